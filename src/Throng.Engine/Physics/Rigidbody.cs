using System.Collections.Generic;
using System.Numerics;
using System;
using Throng.Engine.Collections;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>World axes a body's rotation can be held on.</summary>
[Flags]
public enum FrozenAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// A physics body carrying the colliders on its node and on descendants that have no nearer body.
/// While active and enabled, a dynamic body (not kinematic) is moved by its velocity in every
/// physics step and pushed out of solid colliders of layers that collide with its own; two dynamic
/// bodies share the separation. There is no gravity: the body keeps its height unless its velocity
/// has a y component. A kinematic body, or a disabled one, moves only when code moves its node.
/// </summary>
public sealed class Rigidbody : Component, IRegistered
{
    // PERF: room for the colliders a body usually carries, made with the body, so a pooled
    // object's first life in play (long after its clone was made) adds its colliders without growing the list.
    private readonly List<Collider> _colliders = new(4);
    private bool _detectCollisions = true;
    private bool _isKinematic;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World angular velocity in radians per second (the axis is the direction, the rate its length).</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>A kinematic body is neither moved by its velocity nor pushed, but pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            TouchColliders();
        }
    }

    /// <summary>
    /// When off, the body's colliders push nothing, are not pushed and end their trigger contacts
    /// at the next step (queries still find them); the body still moves by its velocity.
    /// </summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value)
                return;
            _detectCollisions = value;
            TouchColliders();
        }
    }

    /// <summary>Linear damping per second: each step scales the velocity by max(0, 1 - Drag * dt). 0 keeps it.</summary>
    public float Drag { get; set; }

    /// <summary>World axes about which the angular velocity does not turn the body.</summary>
    public FrozenAxes FreezeRotation { get; set; }

    /// <summary>The enabled colliders attached to this body.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            World.Physics.Sync();
            return _colliders;
        }
    }

    internal List<Collider> AttachedColliders => _colliders;
    internal int RegistryIndex { get; set; } = -1;

    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }
    internal int ActiveMark { get; set; }
    internal int PushMark { get; set; }

    /// <summary>Moved by its velocity and pushed out of solids.</summary>
    internal bool IsDynamic => RegistryIndex >= 0 && !_isKinematic;

    /// <summary>Applies drag and moves the node by one step of velocity and angular velocity.</summary>
    internal void Integrate(float dt)
    {
        if (Drag > 0f)
            Velocity *= MathF.Max(0f, 1f - Drag * dt);
        var v = Velocity;
        if (v != Vector3.Zero)
            Transform.Position += v * dt;
        var w = AngularVelocity;
        var frozen = FreezeRotation;
        if ((frozen & FrozenAxes.X) != 0)
            w.X = 0f;
        if ((frozen & FrozenAxes.Y) != 0)
            w.Y = 0f;
        if ((frozen & FrozenAxes.Z) != 0)
            w.Z = 0f;
        var rate = w.Length();
        if (rate > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / rate, rate * dt);
            Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, turn);
        }
    }

    protected override void OnCreate()
    {
        World.Physics.Reserve(this);
        World.Physics.AdoptColliders(this);
    }

    protected override void OnDestroy() => World.Physics.Forget(this);

    protected override void OnEnable() => World.Physics.Register(this);

    protected override void OnDisable() => World.Physics.Unregister(this);

    private void TouchColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
            World.Physics.MarkMoved(_colliders[i]);
    }
}
