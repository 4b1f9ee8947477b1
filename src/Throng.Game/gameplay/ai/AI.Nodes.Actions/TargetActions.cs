using System;
using System.Collections.Generic;
using Data.Contracts;
using Referencing;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Scene;

namespace AI.Nodes.Actions;

/// <summary>Writes the target's mass to <see cref="Result"/>; fails without a target.</summary>
public sealed class GetTargetMass : BotAction
{
    public SharedFloat Result = new();

    protected override TreeStatus OnUpdate()
    {
        if (AI.Target is not { } target)
            return TreeStatus.Failure;
        Result.Value = target.Mass;
        return TreeStatus.Success;
    }
}

/// <summary>Drops the agent's target; always succeeds.</summary>
public sealed class RemoveTarget : BotAction
{
    protected override TreeStatus OnUpdate()
    {
        AI.RemoveTarget();
        return TreeStatus.Success;
    }
}

/// <summary>
/// Sends the agent to <see cref="TransformDest"/>, or when that holds none to the first entry of
/// <see cref="TransformList"/> (failing when there is none).
/// </summary>
public sealed class SetMovementDestination : BotAction
{
    public SharedTransform TransformDest = new();

    public SharedTransformList TransformList = new();

    protected override TreeStatus OnUpdate()
    {
        var destination = TransformDest?.Value;
        if (destination == null)
        {
            var list = TransformList?.Value;
            if (list == null || list.Count == 0 || list[0] == null)
                return TreeStatus.Failure;
            destination = list[0];
        }
        AI.SetDestination(destination.Position);
        return TreeStatus.Success;
    }
}

/// <summary>
/// Makes the head of <see cref="Targets"/> the agent's target: with <see cref="ByPriority"/> the
/// entry of highest target priority (the earlier on a tie: crowds before food), otherwise the
/// first entry. Fails on an empty list.
/// </summary>
public sealed class SetTargetFromList : BotAction
{
    /// <summary>Pick by target priority rather than list order.</summary>
    public bool ByPriority;

    public SharedTransformList Targets = new();

    protected override TreeStatus OnUpdate()
    {
        var list = Targets.Value;
        if (list == null || list.Count == 0)
            return TreeStatus.Failure;
        if (!ByPriority)
        {
            AI.SetTarget(list[0]?.Node.GetPhysRef<ITargetable>());
            return TreeStatus.Success;
        }
        ITargetable? best = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i]?.Node.GetPhysRef<ITargetable>();
            if (candidate != null && (best == null || candidate.TargetPriority > best.TargetPriority))
                best = candidate;
        }
        AI.SetTarget(best);
        return TreeStatus.Success;
    }
}

/// <summary>Orders <see cref="Targets"/> by the mass of each entry's food, heaviest first; always succeeds.</summary>
public sealed class SortTargetsByMass : BotAction
{
    public SharedTransformList Targets = new();

    private Comparison<Transform>? _heaviestFirst;

    protected override void OnAwake()
    {
        base.OnAwake();
        _heaviestFirst = static (a, b) => MassOf(b).CompareTo(MassOf(a));
    }

    protected override TreeStatus OnUpdate()
    {
        Targets.Value?.Sort(_heaviestFirst!);
        return TreeStatus.Success;
    }

    private static int MassOf(Transform entry) => entry?.Node.GetPhysRef<IFood>()?.Mass ?? 0;
}
