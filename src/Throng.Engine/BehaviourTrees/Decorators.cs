namespace Throng.Engine.BehaviourTrees;

/// <summary>Turns its child's Success into Failure and back; Running stays Running. A condition stays a condition.</summary>
public sealed class Inverter : DecoratorTask
{
    public override bool IsConditional => Child.IsConditional;

    protected internal override TreeStatus OnUpdate() => Child.Execute() switch
    {
        TreeStatus.Success => TreeStatus.Failure,
        TreeStatus.Failure => TreeStatus.Success,
        _ => TreeStatus.Running,
    };
}

/// <summary>Succeeds whenever its child is done, however it ended.</summary>
public sealed class Succeeder : DecoratorTask
{
    protected internal override TreeStatus OnUpdate() =>
        Child.Execute() == TreeStatus.Running ? TreeStatus.Running : TreeStatus.Success;
}

/// <summary>Fails whenever its child is done, however it ended: a selector then goes on to its next child in the same tick.</summary>
public sealed class Failer : DecoratorTask
{
    protected internal override TreeStatus OnUpdate() =>
        Child.Execute() == TreeStatus.Running ? TreeStatus.Running : TreeStatus.Failure;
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

    protected internal override TreeStatus OnUpdate()
    {
        var status = Child.Execute();
        if (status == TreeStatus.Running)
            return TreeStatus.Running;
        if (status == TreeStatus.Failure && EndOnFailure)
            return TreeStatus.Failure;
        _runs++;
        return Count > 0 && _runs >= Count ? TreeStatus.Success : TreeStatus.Running;
    }
}
