using Crowds;
using Data.Contracts;
using Throng.Engine.BehaviourTrees;

namespace AI.Nodes.Conditionals.Checks;

/// <summary>Succeeds while the agent holds a target, or with <see cref="Invert"/> while it holds none.</summary>
public sealed class HasTarget : BotConditional
{
    public SharedBool Invert = false;

    protected override TreeStatus OnUpdate() =>
        AI.HasTarget != Invert.Value ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Succeeds while the agent's target is forced on it (the battle's approach).</summary>
public sealed class IsForceFollow : BotConditional
{
    protected override TreeStatus OnUpdate() => AI.ForceFollow ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Succeeds while the bot's crowd could absorb its target now (food in play, or a lighter crowd).</summary>
public sealed class IsTargetConsumable : BotConditional
{
    protected override TreeStatus OnUpdate() =>
        AI.Target is IFood food && Crowd.CanConsume(food) ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Succeeds while the agent's target is a real crowd (not a mirrored copy of one).</summary>
public sealed class IsTargetCrowd : BotConditional
{
    protected override TreeStatus OnUpdate() => AI.Target is Crowd ? TreeStatus.Success : TreeStatus.Failure;
}
