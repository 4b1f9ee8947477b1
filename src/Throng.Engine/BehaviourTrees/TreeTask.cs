using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// One task of a behaviour tree: a leaf (an <see cref="ActionTask"/> or a
/// <see cref="ConditionalTask"/>) or a control task with children (<see cref="CompositeTask"/>,
/// <see cref="DecoratorTask"/>). Each tree instance owns its own task objects, made from the
/// tree's <see cref="TreeTemplate"/>; their public fields are the inputs content sets.
/// <para>
/// Hooks, all on the main thread while the owning <see cref="BehaviourTree"/> is ticked:
/// <see cref="OnAwake"/> once per instance, before the tree's first tick; <see cref="OnStart"/>
/// each time the task is entered; <see cref="OnUpdate"/> on every tick while it is active, its
/// answer deciding what comes next; <see cref="OnEnd"/> when it leaves, by finishing or by being
/// aborted (a higher-priority branch took over, or the tree was restarted).
/// </para>
/// </summary>
public abstract class TreeTask
{
    /// <summary>The tree instance this task belongs to.</summary>
    public BehaviourTree Tree { get; internal set; } = null!;

    /// <summary>The scene node that owns the tree.</summary>
    public Node Node => Tree.Node;

    /// <summary>The clock of the owner's world.</summary>
    public Clock Clock => Tree.Clock;

    /// <summary>An optional label from content, for logs and debugging.</summary>
    public string Label { get; internal set; } = string.Empty;

    /// <summary>The task has been entered and has not left yet.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Whether the task is a condition that composites may evaluate again while a later branch runs
    /// (conditional aborts). Conditionals are; a decorator is when its child is.
    /// </summary>
    public virtual bool IsConditional => false;

    /// <summary>Creation hook: once per instance, before the first tick. Look up collaborators here.</summary>
    protected internal virtual void OnAwake()
    {
    }

    /// <summary>Entry hook: each time the task is entered.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>One tick of work while active.</summary>
    protected internal abstract TreeStatus OnUpdate();

    /// <summary>Exit hook: the task finished, or was aborted while running.</summary>
    protected internal virtual void OnEnd()
    {
    }

    /// <summary>Runs the task for one tick: enters it if it is not active yet, updates it, and leaves it when it is done.</summary>
    internal TreeStatus Execute()
    {
        if (!IsRunning)
        {
            IsRunning = true;
            OnStart();
        }
        var status = OnUpdate();
        if (status != TreeStatus.Running)
        {
            IsRunning = false;
            OnEnd();
        }
        return status;
    }

    /// <summary>
    /// Evaluates a condition afresh (entered, updated, left): the way composites look at an
    /// earlier condition again. A condition still running counts as not holding.
    /// </summary>
    internal TreeStatus Evaluate()
    {
        var status = Execute();
        if (status != TreeStatus.Running)
            return status;
        Abort();
        return TreeStatus.Failure;
    }

    /// <summary>Leaves the task if it is active: its running descendants first, then its own exit hook.</summary>
    internal void Abort()
    {
        if (!IsRunning)
            return;
        AbortChildren();
        IsRunning = false;
        OnEnd();
    }

    /// <summary>Forgets that the task is active without running any hook (after a task threw).</summary>
    internal void ClearRunning() => IsRunning = false;

    internal virtual void AbortChildren()
    {
    }

    public override string ToString() => Label.Length > 0 ? $"{GetType().Name} '{Label}'" : GetType().Name;
}

/// <summary>A leaf that does something: moves, sets, waits.</summary>
public abstract class ActionTask : TreeTask
{
}

/// <summary>
/// A leaf that checks something and answers Success or Failure. Composites with conditional
/// aborts evaluate it again on later ticks, so it must be cheap to enter and leave.
/// </summary>
public abstract class ConditionalTask : TreeTask
{
    public override bool IsConditional => true;
}
