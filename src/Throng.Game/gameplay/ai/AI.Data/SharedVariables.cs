using System.Collections.Generic;
using Crowds;
using Throng.Engine.BehaviourTrees;

namespace AI.Data;

/// <summary>A tree variable holding a bot's agent (the tree's "SelfAI" can be read as one).</summary>
public sealed class SharedAI : SharedVariable<AbstractAI?>
{
    public SharedAI()
    {
    }

    public SharedAI(AbstractAI? value) : base(value)
    {
    }

    public static implicit operator SharedAI(AbstractAI? value) => new(value);
}

/// <summary>A tree variable holding a bot crowd's agent; the agent puts itself in "SelfAI".</summary>
public sealed class SharedAIControlledCrowd : SharedVariable<AIControlledCrowd?>
{
    public SharedAIControlledCrowd()
    {
    }

    public SharedAIControlledCrowd(AIControlledCrowd? value) : base(value)
    {
    }

    public static implicit operator SharedAIControlledCrowd(AIControlledCrowd? value) => new(value);
}

/// <summary>A tree variable holding a list of crowds (the crowd checks fill it, the flee node reads it); a new one holds an empty list.</summary>
public sealed class SharedCrowdList : SharedVariable<List<Crowd>>
{
    public SharedCrowdList() : base([])
    {
    }

    public SharedCrowdList(List<Crowd> value) : base(value)
    {
    }

    public static implicit operator SharedCrowdList(List<Crowd> value) => new(value);
}

/// <summary>A tree variable holding a list of <typeparamref name="T"/>; a new one holds an empty list.</summary>
public sealed class SharedList<T> : SharedVariable<List<T>>
{
    public SharedList() : base([])
    {
    }

    public SharedList(List<T> value) : base(value)
    {
    }

    public static implicit operator SharedList<T>(List<T> value) => new(value);
}
