using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Collections;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a node. While it is active and enabled it belongs to its world's
/// <see cref="PhysicsWorld"/>: queries find it, dynamic bodies are pushed out of it (when solid)
/// and trigger contacts are tracked for it. Its layer is its node's <see cref="Node.Layer"/>; its
/// shape follows the node's world pose and lossy scale.
/// </summary>
public abstract class Collider : Component, IPoseObserver, IRegistered
{
    private bool _isTrigger;
    private Vector3 _center;
    private ColliderShape _shape;
    private int _poseVersion = -1;
    private int _settingsVersion;
    private int _builtSettingsVersion = -1;
    private Rigidbody? _body;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports contacts but pushes nothing and is not pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            // PERF: a trigger volume (an edge zone, a teleporter) may touch dozens of colliders at
            // once; room up front, so its contact list does not grow in play.
            if (value)
                Contacts.EnsureCapacity(64);
            SettingsChanged();
        }
    }

    /// <summary>Centre of the shape in node space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            SettingsChanged();
        }
    }

    /// <summary>
    /// The node's physics layer. Queries and push-out read it live; trigger contacts see a changed
    /// layer when the collider next moves, changes shape or is enabled again.
    /// </summary>
    public int Layer => Node.Layer;

    /// <summary>The rigid body on this node or the nearest ancestor that has one, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!IsRegistered)
                return FindBody();
            if (InMoved)
                World.Physics.Sync();
            return _body;
        }
    }

    /// <summary>World axis-aligned bounds, in step with the node's pose.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return _shape.Bounds;
        }
    }

    /// <summary>The collider's shape in world space (for queries of its own and for debug outlines).</summary>
    public ColliderShape WorldShape
    {
        get
        {
            EnsureShape();
            return _shape;
        }
    }

    /// <summary>
    /// The world shape without a copy, for the physics world's own loops. An enabled collider's
    /// shape is rebuilt when its transform reports a move (<see cref="InMoved"/>), so the common
    /// case reads no transform at all.
    /// </summary>
    internal ref readonly ColliderShape Shape
    {
        get
        {
            if (InMoved || !IsRegistered)
                EnsureShape();
            return ref _shape;
        }
    }

    /// <summary>The point of the collider closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldShape.ClosestPoint(point);

    /// <summary>Unique within its world from the first time the collider is enabled; 0 before.</summary>
    public int Id { get; internal set; }

    internal int RegistryIndex { get; set; } = -1;

    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }
    internal bool IsRegistered => RegistryIndex >= 0;
    internal bool InMoved { get; set; }
    internal bool InTouched { get; set; }
    internal bool InLeaving { get; set; }
    internal int QueryMark { get; set; }
    internal Collider? NextOnNode { get; set; }

    /// <summary>Colliders this one currently has a trigger contact with; sized up front so that contacts allocate nothing in play.</summary>
    // PERF: a body at a corner of the arena stands in two edge zones, the corner zone, a
    // teleporter and the sensors of crowds around it at once: room for eight.
    internal List<Collider> Contacts { get; } = new(8);

    /// <summary>Broadphase placement: the cell range it is stored in, or the large list.</summary>
    internal int CellX0 { get; set; }
    internal int CellZ0 { get; set; }
    internal int CellX1 { get; set; }
    internal int CellZ1 { get; set; }
    internal bool InLargeList { get; set; }
    internal bool IsHashed { get; set; }
    internal int HashSlot { get; set; }
    internal bool InTriggerHash { get; set; }

    internal Rigidbody? Body
    {
        get => _body;
        set => _body = value;
    }

    /// <summary>True when the collider takes part in trigger contacts and push-out.</summary>
    internal bool DetectsCollisions => _body == null || _body.DetectCollisions;

    /// <summary>Recomputes the world shape when the pose or the collider's own settings changed.</summary>
    internal void EnsureShape()
    {
        var version = Transform.Version;
        if (version == _poseVersion && _builtSettingsVersion == _settingsVersion)
            return;
        _shape = BuildWorldShape(Transform);
        _poseVersion = version;
        _builtSettingsVersion = _settingsVersion;
    }

    internal Rigidbody? FindBody()
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var body = n.GetComponent<Rigidbody>();
            if (body != null && !body.IsDestroyed)
                return body;
        }
        return null;
    }

    /// <summary>Builds the world shape from the node's pose; scale comes from the lossy scale.</summary>
    private protected abstract ColliderShape BuildWorldShape(Transform transform);

    /// <summary>Called by a subclass when its size, centre or orientation settings change.</summary>
    private protected void SettingsChanged()
    {
        _settingsVersion++;
        if (IsRegistered)
            World.Physics.MarkMoved(this);
    }

    private protected static float MaxAbs(float a, float b) => System.MathF.Max(System.MathF.Abs(a), System.MathF.Abs(b));

    protected override void OnCreate() => World.Physics.Reserve(this);

    protected override void OnDestroy() => World.Physics.Forget(this);

    protected override void OnEnable() => World.Physics.Register(this);

    protected override void OnDisable() => World.Physics.Unregister(this);

    void IPoseObserver.OnPoseStale()
    {
        for (var c = this; c != null; c = c.NextOnNode)
            c.World.Physics.MarkMoved(c);
    }
}
