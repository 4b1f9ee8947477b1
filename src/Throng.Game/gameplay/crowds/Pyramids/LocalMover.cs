using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using UpdateSys;

namespace Pyramids;

/// <summary>
/// Walks a formation member to its slot and lets it mill about there. Positions are in the
/// member's parent space (the formation). Registered for the per-frame pass only while a move is
/// pending or milling is on. Driven by its <see cref="PyramidElement"/> and the formation.
/// </summary>
public sealed class LocalMover : Component, IUpdatable
{
    /// <summary>Two positions closer than this (squared) are the same.</summary>
    private const float _sqrSamePositionDistance = 1e-10f;

    private float _hightSpeed = 3f;
    private float _normalSpeed = 0.3f;
    private float _moveRadius = 0.3f;
    private float _destChangeDelay = 1f;
    private Transform? _transform;
    private Vector3 _originalPos;
    private Vector3 _dest;
    private float _lastDestChangeTime;
    private bool _rndMovingEnabled;
    private bool _systemUpdateActivated;
    private float _currentSpeed;
    private float _walkingSpeed;

    /// <summary>The anchor: the member's slot, in the parent's space.</summary>
    public Vector3 OriginalPos
    {
        get => _originalPos;
        set => _originalPos = value;
    }

    /// <summary>The current target, in the parent's space.</summary>
    public Vector3 Destination => _dest;

    public float CurrentSpeed => _currentSpeed;

    public bool IsRandomMovingEnabled => _rndMovingEnabled;

    /// <summary>The member told when a walk starts (its speed) and ends (0): its clip follows.</summary>
    internal PyramidElement? Walker { get; set; }

    private Transform Moved => _transform ??= Transform;

    /// <summary>Template tuning; <paramref name="transform"/> null moves the component's own node.</summary>
    internal void Setup(Transform? transform, float hightSpeed = 3f, float normalSpeed = 0.3f, float moveRadius = 0.3f, float destChangeDelay = 1f)
    {
        _transform = transform;
        _hightSpeed = hightSpeed;
        _normalSpeed = normalSpeed;
        _moveRadius = moveRadius;
        _destChangeDelay = destChangeDelay;
    }

    /// <summary>Walks to <paramref name="dest"/> at the high speed; a request for the current target changes nothing.</summary>
    public void MoveTo(Vector3 dest) => MoveTo(dest, _hightSpeed);

    /// <summary>Walks to <paramref name="dest"/> at <paramref name="speed"/>; a request for the current target changes nothing, not even the speed.</summary>
    public void MoveTo(Vector3 dest, float speed)
    {
        if (Same(dest, _dest))
            return;
        _dest = dest;
        _currentSpeed = speed;
        Register();
    }

    /// <summary>Walks back to the anchor at the high speed.</summary>
    public void MoveToOriginal() => MoveTo(_originalPos);

    /// <summary>Picks a milling target in the square of half-width <c>moveRadius</c> around the anchor; does not register.</summary>
    public void RandomChangeDest()
    {
        var u = GameRandom.Range(-_moveRadius, _moveRadius);
        var w = GameRandom.Range(-_moveRadius, _moveRadius);
        _dest = _originalPos + new Vector3(u, 0f, w);
        _lastDestChangeTime = Clock.Time;
        _currentSpeed = _normalSpeed;
    }

    /// <summary>
    /// Milling on. The last target change is put at a random clock value within one delay of
    /// zero, so members switched on together do not pick their next targets in step.
    /// </summary>
    public void EnableRandomMoving()
    {
        _rndMovingEnabled = true;
        _lastDestChangeTime = GameRandom.Range(-_destChangeDelay, _destChangeDelay);
        Register();
    }

    public void DisableRandomMoving() => _rndMovingEnabled = false;

    /// <summary>Leaves the per-frame pass; a later move request or enable brings it back.</summary>
    public void Stop() => Unregister();

    public void OnSystemUpdate(float deltaTime)
    {
        var t = Moved;
        var pos = t.LocalPosition;
        if (!Same(pos, _dest))
        {
            var next = MathUtil.MoveTowards(pos, _dest, _currentSpeed * deltaTime);
            t.LocalPosition = next;
            Walking(Same(next, _dest) ? 0f : _currentSpeed);
            return;
        }
        if (_rndMovingEnabled)
        {
            if (Clock.Time > _lastDestChangeTime + _destChangeDelay)
                RandomChangeDest();
            return;
        }
        Unregister();
    }

    protected override void OnEnable()
    {
        if (_rndMovingEnabled)
            Register();
    }

    protected override void OnDisable() => Unregister();

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < _sqrSamePositionDistance;

    private void Register()
    {
        if (_systemUpdateActivated)
            return;
        _systemUpdateActivated = true;
        UpdateSystem.StartUpdate(this);
    }

    /// <summary>Tells the member when the walk starts, changes speed or ends.</summary>
    private void Walking(float speed)
    {
        if (speed == _walkingSpeed)
            return;
        _walkingSpeed = speed;
        Walker?.OnLocalWalk(speed);
    }

    private void Unregister()
    {
        Walking(0f);
        if (!_systemUpdateActivated)
            return;
        _systemUpdateActivated = false;
        UpdateSystem.StopUpdate(this);
    }
}
