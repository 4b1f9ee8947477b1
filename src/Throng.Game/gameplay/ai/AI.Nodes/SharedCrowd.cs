using Crowds;
using Throng.Engine.BehaviourTrees;

namespace AI.Nodes;

/// <summary>A tree variable holding one crowd; the agent puts its own crowd in "SelfCrowd".</summary>
public sealed class SharedCrowd : SharedVariable<Crowd?>
{
    public SharedCrowd()
    {
    }

    public SharedCrowd(Crowd? value) : base(value)
    {
    }

    public static implicit operator SharedCrowd(Crowd? value) => new(value);
}
