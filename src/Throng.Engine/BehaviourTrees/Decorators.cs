namespace Throng.Engine.BehaviourTrees;

/// <summary>Turns its child's Success into Failure and back; Running stays Running. A condition stays a condition.</summary>
public sealed class Inverter : DecoratorTask
{
    public override bool IsConditional => Child.IsConditional;

    protected internal override TaskStatus OnUpdate() => Child.Execute() switch
    {
        TaskStatus.Success => TaskStatus.Failure,
        TaskStatus.Failure => TaskStatus.Success,
        _ => TaskStatus.Running,
    };
}

/// <summary>Succeeds whenever its child is done, however it ended.</summary>
public sealed class Succeeder : DecoratorTask
{
    protected internal override TaskStatus OnUpdate() =>
        Child.Execute() == TaskStatus.Running ? TaskStatus.Running : TaskStatus.Success;
}

/// <summary>Fails whenever its child is done, however it ended: a selector then goes on to its next child in the same tick.</summary>
public sealed class Failer : DecoratorTask
{
    protected internal override TaskStatus OnUpdate() =>
        Child.Execute() == TaskStatus.Running ? TaskStatus.Running : TaskStatus.Failure;
}

/// <summary>
/// Runs its child again each time it ends, one run per tick at most: <see cref="Count"/> runs
/// (0: for ever), then Success. With <see cref="EndOnFailure"/> a failing run ends the repeat
/// with Failure.
/// </summary>
public sealed class Repeater : DecoratorTask
{
    /// <summary>Runs before the repeat succeeds; 0 repeats for ever.</summary>
    public int Count;

    /// <summary>A failing run ends the repeat with Failure.</summary>
    public bool EndOnFailure;

    private int _runs;

    protected internal override void OnStart() => _runs = 0;

    protected internal override TaskStatus OnUpdate()
    {
        var status = Child.Execute();
        if (status == TaskStatus.Running)
            return TaskStatus.Running;
        if (status == TaskStatus.Failure && EndOnFailure)
            return TaskStatus.Failure;
        _runs++;
        return Count > 0 && _runs >= Count ? TaskStatus.Success : TaskStatus.Running;
    }
}
