using System.Collections.Generic;

namespace Throng.Engine.BehaviourTrees;

/// <summary>A task that runs other tasks: composites (several children) and decorators (one).</summary>
public abstract class ParentTask : TreeTask
{
    private readonly List<TreeTask> _children = [];

    public IReadOnlyList<TreeTask> Children => _children;

    /// <summary>Fewest and most children the task takes (checked when a tree is loaded).</summary>
    internal abstract int MinChildren { get; }

    internal abstract int MaxChildren { get; }

    internal void AddChild(TreeTask child) => _children.Add(child);

    internal override void AbortChildren()
    {
        for (var i = 0; i < _children.Count; i++)
            _children[i].Abort();
    }
}

/// <summary>
/// Which conditions of a composite are looked at again while one of its later branches runs.
/// <see cref="Self"/>: the composite's own earlier conditional children, while it runs a later
/// child; one that changes ends the running child (a sequence then fails, a selector succeeds).
/// <see cref="LowerPriority"/>: as a child of a selector, the composite's leading conditions,
/// while the selector runs a later (lower-priority) child; once they hold, that child is aborted
/// and the selector enters this composite. <see cref="Both"/>: both.
/// </summary>
public enum AbortType
{
    None,
    Self,
    LowerPriority,
    Both,
}

/// <summary>A task with one or more children run in an order of its own.</summary>
public abstract class CompositeTask : ParentTask
{
    /// <summary>Conditional aborts of this composite (content field "AbortType").</summary>
    public AbortType AbortType;

    internal override int MinChildren => 1;

    internal override int MaxChildren => int.MaxValue;

    internal bool AbortsSelf => AbortType is AbortType.Self or AbortType.Both;

    internal bool AbortsLowerPriority => AbortType is AbortType.LowerPriority or AbortType.Both;

    /// <summary>
    /// Whether this composite would now get past its leading conditional children (evaluated
    /// afresh, in order): a selector-parent asks it while a lower-priority branch runs. A
    /// composite without leading conditions never claims the turn.
    /// </summary>
    internal abstract bool GuardPasses();

    /// <summary>The leading conditions all hold (and there is at least one).</summary>
    private protected bool LeadingConditionsAllHold()
    {
        var children = Children;
        var i = 0;
        for (; i < children.Count && children[i].IsConditional; i++)
        {
            if (children[i].Evaluate() != TreeStatus.Success)
                return false;
        }
        return i > 0;
    }
}

/// <summary>A task with exactly one child whose answer it changes or repeats.</summary>
public abstract class DecoratorTask : ParentTask
{
    internal override int MinChildren => 1;

    internal override int MaxChildren => 1;

    protected TreeTask Child => Children[0];
}
