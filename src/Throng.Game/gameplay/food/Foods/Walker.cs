using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Levels;
using ShaderAnimations;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using UpdateSys;

namespace Foods;

/// <summary>
/// Makes a food item stroll around the arena: it draws a destination within a square around
/// itself (clamped to the level square), asks the path service for a route, and follows the
/// route's corners with its rigid body, asking again every few seconds or when it stands on the
/// last corner. It is in the fixed pass only while wandering (<see cref="StartWander"/> to
/// <see cref="StopWander"/>); the food item and its spawner start and stop it.
/// <para>
/// Path answers arrive on the main loop between fixed steps. The walker claims the answer it
/// follows and releases it when the next answer arrives or the node switches off; the corners it
/// follows are its own copy, so they stay valid whatever the service does with released answers.
/// An answer with an error is dropped and the old corners are kept.
/// </para>
/// </summary>
public sealed class Walker : Component, IFixedUpdatable
{
    private readonly List<Vector3> _path = new(16);

    private float _speed = 5f;
    private float _findDestRadius = 10f;
    private float _repathDealy = 5f;
    private float _moveDirInterpolationSpeed = 5f;
    private float _tickDelay = 0.15f;
    private int _runAnimIndex = 2;
    private int _idleAnimIndex;

    private PathRequester? _pathRequester;
    private RealObject? _realObject;
    private ShaderAnimator? _animator;
    private Rigidbody? _rigidbody;

    private float _lastRepathTime;
    private PathResult? _heldPath;
    private bool _hasPath;
    private int _pathIndex;
    private Vector3 _movementDirection;
    private Vector3 _moveDest;
    private float _lastTickTime;
    private bool _isWandering;

    /// <summary>Walking speed in units per second.</summary>
    public float Speed => _speed;

    /// <summary>The unit heading walked now (zero before the first start).</summary>
    public Vector3 MovementDirection => _movementDirection;

    /// <summary>Where the last path request was headed.</summary>
    public Vector3 MoveDestination => _moveDest;

    /// <summary>The route corners being followed (a copy of the held answer's).</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Index of the corner being walked to.</summary>
    public int PathIndex => _pathIndex;

    /// <summary>The path answer claimed now, or null.</summary>
    public PathResult? HeldPath => _heldPath;

    public bool IsWandering => _isWandering;

    /// <summary>Template wiring: the node's path requester, real object, animator and body.</summary>
    internal void Setup(PathRequester pathRequester, RealObject? realObject, ShaderAnimator? animator, Rigidbody rigidbody)
    {
        _pathRequester = pathRequester;
        _realObject = realObject;
        _animator = animator;
        _rigidbody = rigidbody;
    }

    /// <summary>Template tuning; see the content file of the food templates for what each value means.</summary>
    internal void Configure(float speed, float findDestRadius, float repathDelay, float moveDirInterpolationSpeed, float tickDelay,
        int runAnimIndex, int idleAnimIndex)
    {
        _speed = speed;
        _findDestRadius = findDestRadius;
        _repathDealy = repathDelay;
        _moveDirInterpolationSpeed = moveDirInterpolationSpeed;
        _tickDelay = tickDelay;
        _runAnimIndex = runAnimIndex;
        _idleAnimIndex = idleAnimIndex;
    }

    /// <summary>Starts strolling: the heading begins from the node's forward, the run animation plays, the fixed pass takes it.</summary>
    public void StartWander()
    {
        SetMovementDirection(Transform.Forward);
        PlayState(_runAnimIndex);
        _isWandering = true;
        UpdateSystem.StartFixedUpdate(this);
    }

    /// <summary>Stands still: idle animation, out of the fixed pass. The path and the body's velocity stay as they are.</summary>
    public void StopWander()
    {
        PlayState(_idleAnimIndex);
        _isWandering = false;
        UpdateSystem.StopFixedUpdate(this);
    }

    public void EnableKinematic() => SetKinematic(true);

    public void DisableKinematic() => SetKinematic(false);

    /// <summary>The body at rest: the walk it may have been on when it was last stopped ends here.</summary>
    public void ResetVelocity()
    {
        if (_rigidbody == null)
            return;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Plays an animation state on the item and on each of its fakes, so the fakes move in step.</summary>
    public void PlayState(int index)
    {
        _animator?.PlayState(index);
        if (_realObject == null)
            return;
        var fakes = _realObject.Fakes;
        for (var i = 0; i < fakes.Count; i++)
            fakes[i].ShaderAnimator?.PlayState(index);
    }

    /// <summary>
    /// One fixed step while wandering: every tick delay it follows the route (asking for a new
    /// one when due), then drives the body along the heading and faces it.
    /// </summary>
    public void OnSystemFixedUpdate(float deltaTime)
    {
        // Stopped inside this pass (eaten by a crowd that moved first): the pass drops it next time.
        if (!_isWandering)
            return;
        var now = Clock.Time;
        if (now > _lastTickTime + _tickDelay)
        {
            TraversePath(now);
            _lastTickTime = now;
        }
        if (_rigidbody != null)
            _rigidbody.Velocity = _movementDirection * _speed;
        Transform.Forward = _movementDirection;
    }

    /// <summary>
    /// Turns the heading toward <paramref name="moveDir"/> by at most the interpolation speed (the
    /// straight-line distance between the two unit vectors, once per call), then normalises it.
    /// </summary>
    public void SetMovementDirection(Vector3 moveDir)
    {
        var target = MathUtil.NormalizeSafe(moveDir);
        _movementDirection = MathUtil.NormalizeSafe(MathUtil.MoveTowards(_movementDirection, target, _moveDirInterpolationSpeed));
    }

    /// <summary>
    /// A destination for the next request: a uniform point of the square of half-width
    /// <c>findDestRadius</c> around the walker, clamped to the level square, at the centre's height.
    /// </summary>
    public Vector3 FindDestRelativelyToSelf()
    {
        var centre = LevelCenter.Pos;
        var half = LevelCenter.LevelSize / 2f;
        var own = Transform.Position;
        var x = GameRandom.Range(own.X - _findDestRadius, own.X + _findDestRadius);
        var z = GameRandom.Range(own.Z - _findDestRadius, own.Z + _findDestRadius);
        return new Vector3(
            System.Math.Clamp(x, centre.X - half, centre.X + half),
            centre.Y,
            System.Math.Clamp(z, centre.Z - half, centre.Z + half));
    }

    protected override void OnCreate()
    {
        if (_pathRequester != null)
            _pathRequester.Completed = OnPathComplete;
        PlayState(_idleAnimIndex);
    }

    protected override void OnEnable()
    {
        _lastRepathTime = -_repathDealy;
        _lastTickTime = -_tickDelay;
    }

    protected override void OnDisable()
    {
        UpdateSystem.StopFixedUpdate(this);
        _isWandering = false;
        Cleanup();
    }

    /// <summary>A path answer: the held one is given back; a good one is claimed and its corners copied, an error keeps the old corners.</summary>
    private void OnPathComplete(PathResult p)
    {
        Cleanup();
        if (p.HasError)
            return;
        p.CopyWaypointsTo(_path);
        _hasPath = true;
        _pathIndex = 0;
        p.Claim(this);
        _heldPath = p;
    }

    private void Cleanup()
    {
        _heldPath?.Release(this);
        _heldPath = null;
    }

    private void TraversePath(float now)
    {
        if (now > _lastRepathTime + _repathDealy || !_hasPath || _pathIndex == _path.Count - 1)
            Repath(now);
        if (!_hasPath)
            return;
        if (_path.Count > 0 && FindMovementDirection(out var direction))
            SetMovementDirection(direction);
    }

    private void Repath(float now)
    {
        _moveDest = FindDestRelativelyToSelf();
        _pathRequester?.StartPath(Transform.Position, _moveDest);
        _lastRepathTime = now;
    }

    /// <summary>The offset to the first corner from the current index on that lies more than one unit away; corners within a unit are passed.</summary>
    private bool FindMovementDirection(out Vector3 direction)
    {
        direction = Vector3.Zero;
        var own = Transform.Position;
        while (_pathIndex < _path.Count)
        {
            var offset = _path[_pathIndex] - own;
            if (offset.LengthSquared() > 1f)
            {
                direction = offset;
                return true;
            }
            _pathIndex++;
        }
        return false;
    }

    private void SetKinematic(bool kinematic)
    {
        if (_rigidbody != null)
            _rigidbody.IsKinematic = kinematic;
    }
}
