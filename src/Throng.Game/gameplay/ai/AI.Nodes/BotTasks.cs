using Crowds;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace AI.Nodes;

/// <summary>The bot a node of its tree works for: the agent and the crowd on the tree's own node.</summary>
public readonly record struct BotRefs(AbstractAI AI, Crowd Crowd)
{
    public static BotRefs Of(Node node) => new(node.GetComponent<AbstractAI>()!, node.GetComponent<Crowd>()!);
}

/// <summary>An action of a bot's tree; it fetches its bot at its creation.</summary>
public abstract class BotAction : ActionTask
{
    private BotRefs _bot;

    protected AbstractAI AI => _bot.AI;

    protected Crowd Crowd => _bot.Crowd;

    protected override void OnAwake() => _bot = BotRefs.Of(Node);
}

/// <summary>A condition of a bot's tree; it fetches its bot at its creation.</summary>
public abstract class BotConditional : ConditionalTask
{
    private BotRefs _bot;

    protected AbstractAI AI => _bot.AI;

    protected Crowd Crowd => _bot.Crowd;

    protected PhysicsWorld Physics => Node.World.Physics;

    protected override void OnAwake() => _bot = BotRefs.Of(Node);
}

/// <summary>How a crowd's mass is compared with a node's mass threshold.</summary>
public enum Comparer
{
    Less = 0,
    LessEqual = 1,
    Greater = 2,
    GreaterEqual = 3,
}
