using Data.Contracts;
using Throng.Engine.BehaviourTrees;

namespace AI.Nodes.Actions;

/// <summary>
/// Heads for the agent's target where it is now, on every tick, for as long as the tree stays
/// here (always Running). Guard it with a target check. The time spent following a crowd is
/// counted in the bots' chase seconds.
/// </summary>
public sealed class FollowTarget : BotAction
{
    private float _accountedUntil;

    protected override void OnStart() => _accountedUntil = Clock.Time;

    protected override TreeStatus OnUpdate()
    {
        var target = AI.Target!;
        CountChase();
        AI.SetDestination(target.Transform);
        return TreeStatus.Running;
    }

    protected override void OnEnd() => CountChase();

    private void CountChase()
    {
        var now = Clock.Time;
        if (AI.Target is IFood { IsCrowd: true })
            BotStats.AddChaseSeconds(now - _accountedUntil);
        _accountedUntil = now;
    }
}
