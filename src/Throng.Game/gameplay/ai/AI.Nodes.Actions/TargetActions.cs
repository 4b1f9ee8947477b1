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

    protected override TaskStatus OnUpdate()
    {
        if (AI.Target is not { } target)
            return TaskStatus.Failure;
        Result.Value = target.Mass;
        return TaskStatus.Success;
    }
}

/// <summary>Drops the agent's target; always succeeds.</summary>
public sealed class RemoveTarget : BotAction
{
    protected override TaskStatus OnUpdate()
    {
        AI.RemoveTarget();
        return TaskStatus.Success;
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

    protected override TaskStatus OnUpdate()
    {
        var destination = TransformDest?.Value;
        if (destination == null)
        {
            var list = TransformList?.Value;
            if (list == null || list.Count == 0 || list[0] == null)
                return TaskStatus.Failure;
            destination = list[0];
        }
        AI.SetDestination(destination.Position);
        return TaskStatus.Success;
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

    protected override TaskStatus OnUpdate()
    {
        var list = Targets.Value;
        if (list == null || list.Count == 0)
            return TaskStatus.Failure;
        if (!ByPriority)
        {
            AI.SetTarget(list[0]?.Node.GetPhysRef<ITargetable>());
            return TaskStatus.Success;
        }
        ITargetable? best = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i]?.Node.GetPhysRef<ITargetable>();
            if (candidate != null && (best == null || candidate.TargetPriority > best.TargetPriority))
                best = candidate;
        }
        AI.SetTarget(best);
        return TaskStatus.Success;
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

    protected override TaskStatus OnUpdate()
    {
        Targets.Value?.Sort(_heaviestFirst!);
        return TaskStatus.Success;
    }

    private static int MassOf(Transform entry) => entry?.Node.GetPhysRef<IFood>()?.Mass ?? 0;
}
