using System;
using System.Numerics;
using MaskUtil;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Crowds;

/// <summary>
/// A crowd's food trigger. While detection runs it finds, every fixed step, the consumable
/// colliders (<see cref="Masks.Consumable"/>) overlapping an upright capsule around its node and
/// fires <see cref="Hit"/> once per collider with that collider's node, at most 25 per step in the
/// order the physics reports them. Its box (<see cref="Bounds"/>) is also the region an absorbing
/// crowd takes a victim's humans from. The crowd sets the radius to its formation's radius on every
/// formation change; the capsule is that radius plus the addition, never below the minimum.
/// </summary>
public sealed class CapsuleDetectionTrigger : Component, IFixedUpdatable
{
    private const int _maxHits = 25;

    private readonly RaycastHit[] _hitsBuffer = new RaycastHit[_maxHits];
    private float _startRadius = 1f;
    private float _minRadius = 2.5f;
    private float _maxRadius = 999f;
    private float _radiusAddition = 0.5f;
    private float _height = 5f;
    private Transform? _transform;
    private Bounds _bounds;
    private float _radius;
    private float _offsetToEnd;
    private Vector3 _size;

    /// <summary>Fired once per detected collider with its node; handlers run one hit at a time.</summary>
    public Signal<Node> Hit { get; } = new();

    /// <summary>The trigger's box: centred where detection last ran (or where the trigger was created), 2·radius wide, as tall as the nominal height.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>The capsule's current radius.</summary>
    public float Radius => _radius;

    /// <summary>
    /// Half the distance between the capsule's two sphere centres, taken from the nominal height:
    /// negative when the radius outgrows it, which makes the capsule taller than the height.
    /// </summary>
    public float OffsetToEnd => _offsetToEnd;

    private Transform Centre => _transform ?? Transform;

    /// <summary>Template wiring: the node the capsule is centred on and the tuning.</summary>
    internal void Setup(Transform? centre = null, float startRadius = 1f, float minRadius = 2.5f, float maxRadius = 999f,
        float radiusAddition = 0.5f, float height = 5f)
    {
        _transform = centre;
        _startRadius = startRadius;
        _minRadius = minRadius;
        _maxRadius = maxRadius;
        _radiusAddition = radiusAddition;
        _height = height;
    }

    /// <summary>Starts reporting, from the next fixed pass on.</summary>
    public void StartDetection() => UpdateSystem.StartFixedUpdate(this);

    /// <summary>Stops reporting; the box stays where it was last placed.</summary>
    public void StopDetection() => UpdateSystem.StopFixedUpdate(this);

    /// <summary>Radius = <paramref name="radius"/> + the addition, kept within [min, max]; resizes the box around its current centre.</summary>
    public void SetRadius(float radius)
    {
        // Min wins over max when content gives them the wrong way round.
        _radius = MathF.Max(_minRadius, MathF.Min(_maxRadius, radius + _radiusAddition));
        _size = new Vector3(2f * _radius, _height, 2f * _radius);
        _bounds = new Bounds(_bounds.Center, _size);
        _offsetToEnd = (_height - 2f * _radius) / 2f;
    }

    public void OnSystemFixedUpdate(float deltaTime)
    {
        var centre = Centre;
        var position = centre.Position;
        _bounds = new Bounds(position, _size);
        var toEnd = new Vector3(0f, _offsetToEnd, 0f);
        var count = World.Physics.CapsuleCast(position - toEnd, position + toEnd, _radius, centre.Forward, _hitsBuffer, 0f, Masks.Consumable);
        for (var i = 0; i < count; i++)
            Hit.Fire(_hitsBuffer[i].Collider.Node);
    }

    protected override void OnCreate()
    {
        // The addition is applied here and again inside SetRadius: with the defaults the capsule
        // starts at clamp(1 + 0.5 + 0.5) = the minimum 2.5.
        SetRadius(_startRadius + _radiusAddition);
        _bounds = new Bounds(Centre.Position, _size);
    }

    protected override void OnDisable() => StopDetection();
}
