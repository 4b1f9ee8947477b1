using System.Collections.Generic;
using Data.Contracts;
using Referencing;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Scene;

namespace AI.Nodes.Conditionals.Filters;

/// <summary>
/// The list filters of a bot's tree: each narrows <c>Targets</c> in place, walking it from the
/// last entry to the first, so the entries kept keep their order.
/// </summary>
internal static class TargetList
{
    /// <summary>Removes every entry <paramref name="drop"/> says to; whether entries remain.</summary>
    public static bool RemoveWhere<TState>(List<Transform>? list, TState state, System.Func<TState, Transform, bool> drop)
    {
        if (list == null)
            return false;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (drop(state, list[i]))
                list.RemoveAt(i);
        }
        return list.Count > 0;
    }

    public static TreeStatus Remaining(bool any) => any ? TreeStatus.Success : TreeStatus.Failure;
}

/// <summary>Keeps the entries whose food the bot's crowd can absorb now; fails when none is left.</summary>
public sealed class FilterTargetsByConsumption : BotConditional
{
    public SharedTransformList Targets = new();

    protected override TreeStatus OnUpdate() =>
        TargetList.Remaining(TargetList.RemoveWhere(Targets.Value, Crowd, static (crowd, entry) =>
            entry?.Node.GetPhysRef<IFood>() is not { } food || !crowd.CanConsume(food)));
}

/// <summary>Drops the entries farther from the bot than <see cref="MaxDistance"/> (read once, at creation); never fails.</summary>
public sealed class FilterTargetsByDistance : BotAction
{
    public SharedFloat MaxDistance = 0f;

    public SharedTransformList Targets = new();

    private float _maxDistanceSq;

    protected override void OnAwake()
    {
        base.OnAwake();
        var max = MaxDistance.Value;
        _maxDistanceSq = max * max;
    }

    protected override TreeStatus OnUpdate()
    {
        TargetList.RemoveWhere(Targets.Value, this, static (self, entry) =>
            entry?.Node.GetPhysRef<ITargetable>() is { } target
            && System.Numerics.Vector3.DistanceSquared(target.Position, self.AI.Position) > self._maxDistanceSq);
        return TreeStatus.Success;
    }
}

/// <summary>Keeps the entries that one more crowd may still chase (their pursuer limit not reached); fails when none is left.</summary>
public sealed class FilterTargetsByMaxCrowdPursuerCount : BotConditional
{
    public SharedTransformList Targets = new();

    protected override TreeStatus OnUpdate() =>
        TargetList.Remaining(TargetList.RemoveWhere(Targets.Value, 0, static (_, entry) =>
            entry?.Node.GetPhysRef<ITargetable>() is not { } target || target.MaxCrowdPursuers < target.CurrentCrowdPursuers + 1));
}

/// <summary>Drops the entries the agent has given up on for now (pursuit time-outs); fails when none is left.</summary>
public sealed class FilterTargetsByPursuerTimeouts : BotConditional
{
    public SharedTransformList Targets = new();

    protected override TreeStatus OnUpdate() =>
        TargetList.Remaining(TargetList.RemoveWhere(Targets.Value, AI, static (ai, entry) =>
            entry?.Node.GetPhysRef<ITargetable>() is { } target && ai.HasTimeoutFor(target)));
}
