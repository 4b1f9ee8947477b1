using System;
using System.Collections.Generic;
using System.Numerics;
using AI.Data;
using Data.Contracts;
using Referencing;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace AI.Nodes.Conditionals.RangeChecks;

/// <summary>
/// A range check for entities of type <typeparamref name="T"/>, for a game's own checks to
/// derive from: the colliders of <see cref="DetectionMask"/> within
/// <see cref="ExtraDetectionRange"/> of the bot's formation (its own colliders switched off for
/// the query) give the entities of type <typeparamref name="T"/> that
/// <see cref="TestIsEntityValid"/> accepts, into <see cref="EntityInRange"/> and their transforms
/// into <see cref="EntityTrmsInRange"/>, nearest first with <see cref="SortByDistance"/>.
/// Fails when it finds none. At most <see cref="MaxTargets"/> colliders (read at creation) are
/// looked at.
/// </summary>
public abstract class HasTInRange2D<T> : ConditionalTask
    where T : class, ITransformable
{
    public SharedFloat ExtraDetectionRange = 0f;

    public LayerMask DetectionMask;

    public SharedList<T> EntityInRange = new();

    public SharedTransformList EntityTrmsInRange = new();

    public SharedInt MaxTargets = 20;

    /// <summary>Order the entities nearest first.</summary>
    public bool SortByDistance;

    private Collider[] _buffer = [];
    private Comparison<T>? _nearestFirst;
    private Vector3 _from;
    private AbstractAI? _ai;
    private ISelfCollisionPreventer? _self;
    private List<T>? _entities;
    private List<Transform>? _transforms;

    protected override void OnAwake()
    {
        _ai = Node.GetComponent<AbstractAI>();
        _self = Node.GetComponent<ISelfCollisionPreventer>();
        _buffer = new Collider[Math.Max(0, MaxTargets.Value)];
        if (SortByDistance)
            _nearestFirst = (a, b) => Vector3.DistanceSquared(a.Position, _from).CompareTo(Vector3.DistanceSquared(b.Position, _from));
    }

    protected override void OnStart()
    {
        EntityInRange ??= new SharedList<T>();
        EntityTrmsInRange ??= new SharedTransformList();
        _entities = EntityInRange.Value ??= [];
        _transforms = EntityTrmsInRange.Value ??= [];
    }

    /// <summary>Whether a found entity counts; every one does unless a derived check says otherwise.</summary>
    protected virtual bool TestIsEntityValid(T entity) => true;

    protected override TreeStatus OnUpdate()
    {
        _from = _ai!.Position;
        _self?.DisableCollision();
        var hits = Node.World.Physics.OverlapSphere(_from, _ai.Radius + ExtraDetectionRange.Value, _buffer, DetectionMask);
        _self?.RestoreCollision();
        if (hits == 0)
            return TreeStatus.Failure;
        var entities = _entities!;
        entities.Clear();
        for (var i = 0; i < hits; i++)
        {
            var entity = _buffer[i].GetPhysRef<T>();
            if (entity != null && TestIsEntityValid(entity))
                entities.Add(entity);
        }
        if (entities.Count == 0)
            return TreeStatus.Failure;
        if (_nearestFirst != null)
            entities.Sort(_nearestFirst);
        var transforms = _transforms!;
        transforms.Clear();
        for (var i = 0; i < entities.Count; i++)
            transforms.Add(entities[i].Transform);
        return TreeStatus.Success;
    }
}
