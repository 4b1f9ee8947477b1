using Throng.Engine.BehaviourTrees;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using UpdateSys;

namespace AI;

/// <summary>
/// Ticks a bot's tree every <c>_tickEach</c> seconds, each interval moved by up to
/// ±<c>_extraRndValue</c> at random so bots do not all think in the same frame. The timer
/// starts at 0, so the first tick comes in the first frame after the ticker is first enabled;
/// disabling it keeps the time left. The agent enables and disables it with itself; it is in the
/// per-frame pass only while enabled and ticks through the world's tree manager, looked up at
/// its start step.
/// </summary>
public sealed class TreeTicker : Component, IUpdatable
{
    private float _tickEach = 0.2f;
    private float _extraRndValue = 0.02f;
    private BehaviourTree? _behavior;
    private BehaviourManager? _manager;
    private float _tickTimer;

    /// <summary>Seconds left before the next tick.</summary>
    public float TimeLeft => _tickTimer;

    /// <summary>Template wiring: the tree and the interval with its jitter.</summary>
    internal void Setup(BehaviourTree behavior, float tickEach, float extraRndValue)
    {
        _behavior = behavior;
        _tickEach = tickEach;
        _extraRndValue = extraRndValue;
    }

    public void OnSystemUpdate(float deltaTime)
    {
        _tickTimer -= deltaTime;
        if (_tickTimer > 0f || _manager == null || _behavior == null)
            return;
        _manager.Tick(_behavior);
        _tickTimer = _tickEach + GameRandom.Range(-_extraRndValue, _extraRndValue);
    }

    protected override void OnStart() => _manager = World.Behaviours;

    protected override void OnEnable() => UpdateSystem.StartUpdate(this);

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);
}
