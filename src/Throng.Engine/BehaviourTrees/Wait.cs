namespace Throng.Engine.BehaviourTrees;

/// <summary>Runs for <see cref="Duration"/> seconds of game time from the tick it is entered, then succeeds.</summary>
public sealed class Wait : ActionTask
{
    /// <summary>Seconds to wait (read when the task is entered).</summary>
    public SharedFloat Duration = 1f;

    private float _until;

    protected internal override void OnStart() => _until = Clock.Time + (Duration?.Value ?? 0f);

    protected internal override TreeStatus OnUpdate() => Clock.Time >= _until ? TreeStatus.Success : TreeStatus.Running;
}
