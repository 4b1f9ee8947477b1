using Crowds;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;

namespace AI.Nodes;

/// <summary>
/// An action of a bot's tree. At its creation it fetches the bot it works for from the tree's
/// own node: the agent and the crowd.
/// </summary>
public abstract class BotAction : ActionTask
{
    protected AbstractAI AI { get; private set; } = null!;

    protected Crowd Crowd { get; private set; } = null!;

    protected PhysicsWorld Physics => Node.World.Physics;

    protected override void OnAwake()
    {
        AI = Node.GetComponent<AbstractAI>()!;
        Crowd = Node.GetComponent<Crowd>()!;
    }
}

/// <summary>
/// A condition of a bot's tree. At its creation it fetches the bot it works for from the tree's
/// own node: the agent and the crowd.
/// </summary>
public abstract class BotConditional : ConditionalTask
{
    protected AbstractAI AI { get; private set; } = null!;

    protected Crowd Crowd { get; private set; } = null!;

    protected PhysicsWorld Physics => Node.World.Physics;

    protected override void OnAwake()
    {
        AI = Node.GetComponent<AbstractAI>()!;
        Crowd = Node.GetComponent<Crowd>()!;
    }
}

/// <summary>How a crowd's mass is compared with a node's mass threshold.</summary>
public enum Comparer
{
    Less = 0,
    LessEqual = 1,
    Greater = 2,
    GreaterEqual = 3,
}
