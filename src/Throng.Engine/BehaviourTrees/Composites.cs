namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// Runs its children in order until one fails (Failure) or all have succeeded (Success). A
/// running child resumes at the next tick; with self aborts the conditional children before it
/// are evaluated again first, and one that fails now ends the sequence with Failure.
/// </summary>
public sealed class Sequence : CompositeTask
{
    private int _current;

    protected internal override void OnStart() => _current = 0;

    protected internal override TreeStatus OnUpdate()
    {
        var children = Children;
        if (_current > 0 && AbortsSelf)
        {
            for (var i = 0; i < _current; i++)
            {
                if (children[i].IsConditional && children[i].Evaluate() == TreeStatus.Failure)
                {
                    children[_current].Abort();
                    return TreeStatus.Failure;
                }
            }
        }
        for (; _current < children.Count; _current++)
        {
            var status = children[_current].Execute();
            if (status != TreeStatus.Success)
                return status;
        }
        return TreeStatus.Success;
    }

    internal override bool GuardPasses() => LeadingConditionsAllHold();
}

/// <summary>
/// Tries its children in order, highest priority first, until one does not fail: its answer is
/// the selector's (Failure when all fail). A running child resumes at the next tick; before it
/// does, the earlier children that may abort lower priorities are asked again (their leading
/// conditions), and so are the selector's own earlier conditionals with self aborts: the first
/// that holds now aborts the running child and the selector carries on from there.
/// </summary>
public sealed class Selector : CompositeTask
{
    private int _current;

    protected internal override void OnStart() => _current = 0;

    protected internal override TreeStatus OnUpdate()
    {
        var children = Children;
        if (_current > 0)
        {
            for (var i = 0; i < _current; i++)
            {
                var child = children[i];
                var takesOver = child.IsConditional
                    ? AbortsSelf && child.Evaluate() == TreeStatus.Success
                    : child is CompositeTask { AbortsLowerPriority: true } composite && composite.GuardPasses();
                if (!takesOver)
                    continue;
                children[_current].Abort();
                _current = i;
                break;
            }
        }
        for (; _current < children.Count; _current++)
        {
            var status = children[_current].Execute();
            if (status != TreeStatus.Failure)
                return status;
        }
        return TreeStatus.Failure;
    }

    internal override bool GuardPasses()
    {
        var children = Children;
        for (var i = 0; i < children.Count && children[i].IsConditional; i++)
        {
            if (children[i].Evaluate() == TreeStatus.Success)
                return true;
        }
        return false;
    }
}

/// <summary>
/// Runs all its children on every tick, side by side: fails as soon as one fails (the others are
/// aborted), succeeds once every child has succeeded; a child that succeeded is not run again
/// until the parallel is entered anew.
/// </summary>
public sealed class Parallel : CompositeTask
{
    private bool[] _done = [];

    protected internal override void OnAwake() => _done = new bool[Children.Count];

    protected internal override void OnStart() => System.Array.Clear(_done);

    protected internal override TreeStatus OnUpdate()
    {
        var children = Children;
        var allDone = true;
        for (var i = 0; i < children.Count; i++)
        {
            if (_done[i])
                continue;
            var status = children[i].Execute();
            if (status == TreeStatus.Failure)
            {
                AbortChildren();
                return TreeStatus.Failure;
            }
            if (status == TreeStatus.Success)
                _done[i] = true;
            else
                allDone = false;
        }
        return allDone ? TreeStatus.Success : TreeStatus.Running;
    }

    internal override bool GuardPasses() => LeadingConditionsAllHold();
}
