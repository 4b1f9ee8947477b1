using System.Collections.Generic;
using System.Numerics;
using System;
using Throng.Engine.Collections;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>
/// The physics of one world: the enabled colliders and rigid bodies, the layer-collision matrix,
/// the step that moves and separates bodies and finds trigger contacts, and the layer-masked
/// queries. Owned by its <see cref="Scene.World"/>; colliders and bodies join it while they are
/// active and enabled. Main thread only.
///
/// A collider's move (its node or an ancestor posed by code, or a body stepped) is heard through
/// its transform and queued; queries and the step bring queued colliders up to date first, so a
/// query always sees the current poses and costs nothing for colliders that did not move.
///
/// Separation works in the ground plane. A dynamic body is pushed sideways out of each solid it
/// overlaps (two dynamic bodies move half each) and loses the part of its velocity that goes into
/// the contact; a contact whose normal is nearly vertical (a body resting on or under a solid)
/// pushes nothing, so bodies keep their height. A step looks only at bodies that moved since the
/// last one, at dynamic bodies a moved solid now touches, and at what those push; trigger contacts
/// are re-judged only for colliders that moved or changed. Its cost follows what moves.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Default broadphase cell edge, in world units.</summary>
    public const float DefaultCellSize = 4f;

    // PERF: room up front for a full board (a long match's grown crowds, each human with its
    // mirrored copies, have thousands of colliders, and a crowd's jump across the seam moves all of
    // its own in one frame), so no list doubles in the middle of play.
    private const int _boardColliders = 8192;

    private readonly List<Collider> _colliders = new(_boardColliders);
    private readonly List<Rigidbody> _bodies = new(_boardColliders / 4);
    private readonly List<Collider> _moved = new(_boardColliders);
    private readonly List<Collider> _touched = new(_boardColliders);
    private readonly List<Rigidbody> _active = new(_boardColliders / 4);
    private readonly List<Rigidbody> _unsettled = new(_boardColliders / 4);
    private readonly List<Rigidbody> _passA = new(_boardColliders / 4);
    private readonly List<Rigidbody> _passB = new(_boardColliders / 4);
    private readonly List<Collider> _scratch = new(_boardColliders / 4);
    private readonly List<Collider> _solverScratch = new(_boardColliders / 4);
    private int _collidersMade;
    private int _bodiesMade;
    // Solids and triggers are hashed apart: separation never looks at triggers, and a solid's
    // trigger contacts are looked for among the (few) triggers only.
    private readonly SpatialHash _solids = new(DefaultCellSize);
    private readonly SpatialHash _triggers = new(DefaultCellSize);
    private readonly int[] _collidesWith = new int[32];
    private int _nextId;
    private int _activeMark;
    private int _solverIterations = 2;

    internal PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(_collidesWith, -1);
    }

    public World World { get; }

    /// <summary>The enabled colliders of active nodes, in no particular order (the desktop's outline view walks them).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The enabled rigid bodies of active nodes.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Whether queries report triggers when they are not told (<see cref="QueryTriggers.Default"/>). True at start.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Separation passes per step (1 to 8; 2 at start).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Clamp(value, 1, 8);
    }

    /// <summary>Edge of a broadphase cell in world units; about twice the size of a typical body works best. Changing it rebuilds the hash.</summary>
    public float CellSize
    {
        get => _solids.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"PhysicsWorld:: cell size must be a positive number, got {value}; keeping {_solids.CellSize}");
                return;
            }
            Sync();
            foreach (var c in _colliders)
                Unplace(c);
            _solids.Reset(value);
            _triggers.Reset(value);
            foreach (var c in _colliders)
                Place(c);
        }
    }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again): no push-out and no trigger contacts between them.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (!IsLayer(a) || !IsLayer(b))
        {
            Log.Warning($"PhysicsWorld:: layers must be 0 to 31, got {a} and {b}; the collision matrix is unchanged");
            return;
        }
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
        // Contacts are re-judged with the new matrix at the next step.
        foreach (var c in _colliders)
            Touch(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => IsLayer(a) && IsLayer(b) && (_collidesWith[a] & (1 << b)) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public LayerMask GetCollisionMask(int layer) => IsLayer(layer) ? new LayerMask(_collidesWith[layer]) : LayerMask.None;

    internal bool LayersCollide(int a, int b) => (_collidesWith[a] & (1 << b)) != 0;

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds, run by <see cref="World.Tick"/> right after
    /// the fixed-phase routines: move dynamic bodies by their velocities, push them out of solids,
    /// then find trigger contacts and deliver their exits and enters.
    /// </summary>
    internal void Step(float dt)
    {
        Sync();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsKinematic)
                body.Integrate(dt);
        }
        Sync();
        Separate();
        UpdateTriggerContacts();
        DeliverTriggerEvents();
    }

    // PERF: every collider and body made in the world has room in the lists that can come to hold
    // them all, from the moment it is made, so enabling or moving a pooled object made ahead of
    // play grows none of them. The counts fall again when one is destroyed.
    internal void Reserve(Collider c)
    {
        _collidersMade++;
        _colliders.EnsureCapacity(_collidersMade);
        _moved.EnsureCapacity(_collidersMade);
        _touched.EnsureCapacity(_collidersMade);
    }

    internal void Forget(Collider c) => _collidersMade--;

    internal void Reserve(Rigidbody body)
    {
        _bodiesMade++;
        _bodies.EnsureCapacity(_bodiesMade);
        _active.EnsureCapacity(_bodiesMade);
        _unsettled.EnsureCapacity(_bodiesMade);
        _passA.EnsureCapacity(_bodiesMade);
        _passB.EnsureCapacity(_bodiesMade);
    }

    internal void Forget(Rigidbody body) => _bodiesMade--;

    internal void Register(Collider c)
    {
        if (!RegistryList.Add(_colliders, c))
            return;
        if (c.Id == 0)
            c.Id = ++_nextId;
        var t = c.Transform;
        c.NextOnNode = t.PoseObserver as Collider;
        t.PoseObserver = c;
        c.EnsureShape();
        SetBody(c, c.FindBody());
        Place(c);
        Touch(c);
    }

    internal void Unregister(Collider c)
    {
        if (!RegistryList.Remove(_colliders, c))
            return;
        UnlinkObserver(c);
        Unplace(c);
        SetBody(c, null);
        Leave(c);
    }

    internal void Register(Rigidbody body)
    {
        if (!RegistryList.Add(_bodies, body))
            return;
        for (var i = 0; i < body.AttachedColliders.Count; i++)
            MarkMoved(body.AttachedColliders[i]);
    }

    internal void Unregister(Rigidbody body) => RegistryList.Remove(_bodies, body);

    /// <summary>A body added under colliders that are already enabled takes them over from any farther body.</summary>
    internal void AdoptColliders(Rigidbody body) => AdoptColliders(body.Node);

    /// <summary>Queues a collider whose pose or settings changed; it is brought up to date before the next query or step.</summary>
    internal void MarkMoved(Collider c)
    {
        if (c.InMoved || !c.IsRegistered)
            return;
        c.InMoved = true;
        _moved.Add(c);
    }

    /// <summary>Brings every queued collider's shape, body and broadphase cells up to date.</summary>
    internal void Sync()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.InMoved = false;
            if (!c.IsRegistered)
                continue;
            c.EnsureShape();
            SetBody(c, c.FindBody());
            Place(c);
            Touch(c);
        }
        _moved.Clear();
    }

    private static bool IsLayer(int layer) => (uint)layer < 32;

    /// <summary>Stores a collider in the hash of its kind, moving it across when it became or stopped being a trigger.</summary>
    private void Place(Collider c)
    {
        if (c.IsHashed && c.InTriggerHash != c.IsTrigger)
            Unplace(c);
        c.InTriggerHash = c.IsTrigger;
        (c.IsTrigger ? _triggers : _solids).Update(c);
    }

    private void Unplace(Collider c) => (c.InTriggerHash ? _triggers : _solids).Remove(c);

    /// <summary>Gathers the colliders whose bounds meet <paramref name="area"/>, triggers included when asked.</summary>
    private void Gather(in Bounds area, List<Collider> into, bool withTriggers)
    {
        _solids.Gather(area, into);
        if (withTriggers)
            _triggers.Gather(area, into);
    }

    /// <summary>Marks a collider for the next trigger pass and for the next step's separation.</summary>
    private void Touch(Collider c)
    {
        if (c.InTouched)
            return;
        c.InTouched = true;
        _touched.Add(c);
    }

    private static void SetBody(Collider c, Rigidbody? body)
    {
        var old = c.Body;
        if (ReferenceEquals(old, body))
            return;
        old?.AttachedColliders.Remove(c);
        c.Body = body;
        body?.AttachedColliders.Add(c);
    }

    private void AdoptColliders(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && c.IsRegistered)
                MarkMoved(c);
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            AdoptColliders(children[i].Node);
    }

    private static void UnlinkObserver(Collider c)
    {
        var t = c.Transform;
        if (ReferenceEquals(t.PoseObserver, c))
        {
            t.PoseObserver = c.NextOnNode;
        }
        else
        {
            for (var p = t.PoseObserver as Collider; p != null; p = p.NextOnNode)
            {
                if (ReferenceEquals(p.NextOnNode, c))
                {
                    p.NextOnNode = c.NextOnNode;
                    break;
                }
            }
        }
        c.NextOnNode = null;
    }

    /// <summary>
    /// Pushes dynamic bodies out of solids. Only bodies that moved since the last step, dynamic
    /// bodies near a static or kinematic solid that moved, and bodies still being pushed when the
    /// last step ran out of passes are looked at; bodies they push join in.
    /// </summary>
    private void Separate()
    {
        _active.Clear();
        var mark = ++_activeMark;
        foreach (var body in _unsettled)
            AddActive(body, mark);
        _unsettled.Clear();
        for (var i = 0; i < _touched.Count; i++)
        {
            var c = _touched[i];
            if (!c.IsRegistered || c.IsTrigger || !c.DetectsCollisions)
                continue;
            var body = c.Body;
            if (body != null && body.IsDynamic)
            {
                AddActive(body, mark);
                continue;
            }
            _solverScratch.Clear();
            _solids.Gather(c.Bounds, _solverScratch);
            for (var j = 0; j < _solverScratch.Count; j++)
            {
                var other = _solverScratch[j].Body;
                if (other != null && other.IsDynamic && other.DetectCollisions)
                    AddActive(other, mark);
            }
        }
        _solverScratch.Clear();
        if (_active.Count == 0)
            return;

        // The first pass looks at every body that moved; each later pass only at the bodies the
        // pass before it pushed (a pushed body re-checks all its neighbours).
        var current = _active;
        for (var iteration = 0; iteration < _solverIterations; iteration++)
        {
            var pushed = current == _passB ? _passA : _passB;
            pushed.Clear();
            var pass = ++_activeMark;
            for (var i = 0; i < current.Count; i++)
            {
                var body = current[i];
                if (!body.IsDynamic || !body.DetectCollisions)
                    continue;
                var own = body.AttachedColliders;
                for (var k = 0; k < own.Count; k++)
                {
                    var c = own[k];
                    if (!c.IsTrigger)
                        SeparateCollider(body, c, pass, pushed);
                }
            }
            Sync();
            if (pushed.Count == 0)
                return;
            current = pushed;
        }
        // Out of passes: what the last pass pushed may still overlap, so it is looked at again next step.
        _unsettled.AddRange(current);
    }

    private void AddActive(Rigidbody body, int mark)
    {
        if (body.ActiveMark == mark)
            return;
        body.ActiveMark = mark;
        _active.Add(body);
    }

    private void SeparateCollider(Rigidbody body, Collider c, int pass, List<Rigidbody> pushed)
    {
        _solverScratch.Clear();
        _solids.Gather(c.Bounds, _solverScratch);
        for (var j = 0; j < _solverScratch.Count; j++)
        {
            var o = _solverScratch[j];
            if (o.IsTrigger || ReferenceEquals(o.Body, body) || !o.DetectsCollisions || !LayersCollide(c.Layer, o.Layer))
                continue;
            // A body resting on or under a solid (a steep normal) is neither lifted nor pressed down;
            // one whose core is inside a solid leaves it sideways.
            if (!Narrowphase.Penetration(c.Shape, o.Shape, out var normal, out var depth, sideways: true))
                continue;
            if (MathF.Abs(normal.Y) > Narrowphase.SteepNormalY || depth <= 0f)
                continue;
            // Separate in the ground plane only: nothing is lifted or pressed down.
            var flat = new Vector3(normal.X, 0f, normal.Z);
            var flatLength = flat.Length();
            var dir = flat / flatLength;
            var push = dir * (depth / flatLength);
            var other = o.Body;
            if (other != null && other.IsDynamic)
            {
                body.Transform.Position += push * 0.5f;
                other.Transform.Position -= push * 0.5f;
                var closing = Vector3.Dot(body.Velocity - other.Velocity, dir);
                if (closing < 0f)
                {
                    body.Velocity -= dir * (closing * 0.5f);
                    other.Velocity += dir * (closing * 0.5f);
                }
                MarkPushed(other, pass, pushed);
            }
            else
            {
                body.Transform.Position += push;
                var into = Vector3.Dot(body.Velocity, dir);
                if (into < 0f)
                    body.Velocity -= dir * into;
            }
            MarkPushed(body, pass, pushed);
        }
        _solverScratch.Clear();
    }

    private static void MarkPushed(Rigidbody body, int pass, List<Rigidbody> pushed)
    {
        if (body.PushMark == pass)
            return;
        body.PushMark = pass;
        pushed.Add(body);
    }
}
