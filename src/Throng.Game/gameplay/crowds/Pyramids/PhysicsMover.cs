using System.Numerics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Pyramids;

/// <summary>
/// The battle mover of a formation member: between <see cref="Activate"/> and
/// <see cref="Deactivate"/> it steers the member's own rigid body towards the battle destination
/// every fixed step, slowing as it nears it, and keeps the member upright. Idle (kinematic,
/// collider off, out of the fixed pass) the rest of the time.
/// </summary>
public sealed class PhysicsMover : Component, IFixedUpdatable
{
    private float _movementSpeed = 0.7f;
    private Rigidbody? _rigidbody;
    private Collider? _collider;
    private Transform? _transform;
    private Vector3 _dest;
    private float _sqrStopDistance = 0.09f;
    private Vector3 _freezedRotation;
    private bool _registered;

    /// <summary>The battle destination, world space.</summary>
    public Vector3 Destination => _dest;

    public bool IsActivated => _registered;

    private Transform Moved => _transform ??= Transform;

    /// <summary>Template wiring: the member's body and tuning.</summary>
    internal void Setup(Rigidbody? rigidbody, Collider? collider, Transform? transform, float movementSpeed = 0.7f, float sqrStopDistance = 0.09f)
    {
        _rigidbody = rigidbody;
        _collider = collider;
        _transform = transform;
        _movementSpeed = movementSpeed;
        _sqrStopDistance = sqrStopDistance;
    }

    /// <summary>Switches the body on (collider enabled, collisions detected, not kinematic) and joins the fixed pass.</summary>
    public void Activate()
    {
        if (_collider != null)
            _collider.Enabled = true;
        if (_rigidbody != null)
        {
            _rigidbody.DetectCollisions = true;
            _rigidbody.IsKinematic = false;
        }
        if (!_registered)
        {
            _registered = true;
            UpdateSystem.StartFixedUpdate(this);
        }
    }

    /// <summary>Switches the body off again and leaves the fixed pass.</summary>
    public void Deactivate()
    {
        if (_collider != null)
            _collider.Enabled = false;
        if (_rigidbody != null)
        {
            _rigidbody.DetectCollisions = false;
            _rigidbody.IsKinematic = true;
        }
        Unregister();
    }

    public void SetDestination(Vector3 dest) => _dest = dest;

    public void OnSystemFixedUpdate(float deltaTime)
    {
        var t = Moved;
        var delta = _dest - t.Position;
        if (delta.LengthSquared() > _sqrStopDistance)
        {
            t.Forward = delta;
            if (_rigidbody != null)
                _rigidbody.Velocity = delta * _movementSpeed;
        }
        var euler = t.EulerAngles;
        _freezedRotation.Y = euler.Y;
        t.EulerAngles = _freezedRotation;
    }

    protected override void OnDisable() => Unregister();

    private void Unregister()
    {
        if (!_registered)
            return;
        _registered = false;
        UpdateSystem.StopFixedUpdate(this);
    }
}
