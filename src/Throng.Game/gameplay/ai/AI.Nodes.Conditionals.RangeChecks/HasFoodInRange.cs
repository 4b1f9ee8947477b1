using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Data.Contracts;
using MaskUtil;
using Referencing;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace AI.Nodes.Conditionals.RangeChecks;

/// <summary>
/// Finds what the bot's crowd could absorb now within <see cref="ExtraDetectionRange"/> of its
/// formation (food in play, and lighter crowds: both are food to a crowd) and lists their
/// transforms in <see cref="EntityTrmsInRange"/>, nearest first; fails when there is nothing. A
/// crowd beyond the seam is seen through its copy on this side, which is listed (the bot then
/// chases the copy over the edge, and the real crowd once across). At
/// most <see cref="BufferSize"/> colliders are looked at per check, the size the agent gives the
/// tree's food list up front.
/// </summary>
public sealed class HasFoodInRange : BotConditional
{
    public const int BufferSize = 128;

    public SharedFloat ExtraDetectionRange = 0f;

    public SharedTransformList EntityTrmsInRange = new();

    private readonly Collider[] _buffer = new Collider[BufferSize];
    private List<Transform>? _list;
    private Comparison<Transform>? _nearestFirst;
    private Vector3 _from;

    protected override void OnAwake()
    {
        base.OnAwake();
        _nearestFirst = (a, b) => Vector3.DistanceSquared(a.Position, _from).CompareTo(Vector3.DistanceSquared(b.Position, _from));
    }

    protected override void OnStart() => _list = EntityTrmsInRange.Value;

    /// <summary>A crowd's copy counts where it has been placed, and never the bot's own.</summary>
    private bool Sensible(IFood food) =>
        food is not FakeCrowd fake || SeamSensing.Senses(fake, Crowd);

    protected override TreeStatus OnUpdate()
    {
        var list = _list!;
        _from = AI.Position;
        var hits = Physics.OverlapSphere(_from, AI.Radius + ExtraDetectionRange.Value, _buffer, Masks.Consumable | Masks.CrowdOnly);
        list.Clear();
        for (var i = 0; i < hits; i++)
        {
            var food = _buffer[i].GetPhysRef<IFood>();
            if (food != null && !ReferenceEquals(food, Crowd) && Crowd.CanConsume(food) && Sensible(food))
                list.Add(food.Transform);
        }
        if (list.Count == 0)
            return TreeStatus.Failure;
        list.Sort(_nearestFirst!);
        return TreeStatus.Success;
    }
}
