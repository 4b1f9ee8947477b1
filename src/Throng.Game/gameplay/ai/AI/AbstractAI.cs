using System;
using System.Collections.Generic;
using System.Numerics;
using Data.Contracts;
using EditorExtensions.Data;
using RuntimeConsts;
using SignalsFramework;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;
using Utility;

namespace AI;

/// <summary>
/// The executing half of a bot: holds its target and destination, asks the path service for a
/// path, walks the bot along the path's waypoints, limits how long one target is chased (pursuit
/// duration, not counted while the target is forced) and bars a target it gave up on for a while
/// (pursuit time-out). Its behaviour tree decides; the tree's nodes call the operations here and
/// share the tree variables the agent sets up at its creation. The concrete agent drives the
/// path walk and the timers from its update pass; everything runs on the main thread.
/// </summary>
public abstract class AbstractAI : Component, ITransformable, ISelfCollisionPreventer
{
    // PERF: room for the targets a bot bars at once, so giving up on one allocates nothing.
    private readonly HashSet<ITargetable> _timeouts = new(16);
    private readonly List<PursuitTimeoutData> _timeoutQueue = new(16);
    private readonly List<Vector3> _path = new(32);

    private RangedFloat _minMaxPursuitDuration = new(5f, 5f, 0f, 100f);
    private RangedFloat _minMaxPursuitTimeout = new(5f, 5f, 0f, 100f);
    private float _repathRate = 0.15f;
    private float _delayBeforeRepathToSamePoint = 1f;
    private BehaviourTree? _behaviour;
    private PathRequester? _pathRequester;
    private bool _forceFollow;
    private Vector3 _moveDest;
    private bool _shouldRepath;
    private float _lastRepath;
    private PathResult? _heldPath;
    private int _pathIndex;

    /// <summary>The current target; none when the agent chases nothing.</summary>
    public ITargetable? Target { get; private set; }

    /// <summary>The current target is forced (the battle's approach): its pursuit does not run out.</summary>
    public bool ForceFollow => _forceFollow;

    public bool HasTarget => Target != null;

    /// <summary>The tree's "PursuitDuration" variable: seconds left on the current target.</summary>
    protected SharedFloat? PursuitDuration { get; private set; }

    /// <summary>Targets barred for now.</summary>
    public IReadOnlyCollection<ITargetable> Timeouts => _timeouts;

    /// <summary>The barred targets with their seconds left, in the order they were barred.</summary>
    public IReadOnlyList<PursuitTimeoutData> TimeoutQueue => _timeoutQueue;

    /// <summary>The destination whose path end was reached last, and the game time it happened.</summary>
    public Vector3 LastEndPointReached { get; private set; }

    public float LastReachedTime { get; private set; }

    /// <summary>Where the agent is heading.</summary>
    public Vector3 MoveDestination => _moveDest;

    /// <summary>The waypoints being walked (a copy of the last good path answer).</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Game time of the last path request.</summary>
    public float LastRepathTime => _lastRepath;

    /// <summary>The agent's tree (template wiring).</summary>
    public BehaviourTree? Behaviour => _behaviour;

    /// <summary>The agent's tree and its variables are set up: it can run.</summary>
    public bool IsReady { get; private set; }

    public abstract float Radius { get; }

    public abstract Vector3 Position { get; }

    /// <summary>The transform of the body the agent steers (the crowd's root).</summary>
    public new abstract Transform Transform { get; }

    /// <summary>Template wiring: the tree and the path requester of this node, and the tuning.</summary>
    internal void SetupAgent(BehaviourTree behaviour, PathRequester pathRequester, AgentTuning tuning)
    {
        _behaviour = behaviour;
        _pathRequester = pathRequester;
        _repathRate = tuning.RepathRate;
        _delayBeforeRepathToSamePoint = tuning.DelayBeforeRepathToSamePoint;
        SetPursuitRanges(tuning.PursuitDuration, tuning.PursuitTimeout);
    }

    /// <summary>How long one target may be chased, and how long a given-up target stays barred (rolled per target).</summary>
    public void SetPursuitRanges(RangedFloat pursuitDuration, RangedFloat pursuitTimeout)
    {
        _minMaxPursuitDuration = pursuitDuration ?? throw new ArgumentNullException(nameof(pursuitDuration));
        _minMaxPursuitTimeout = pursuitTimeout ?? throw new ArgumentNullException(nameof(pursuitTimeout));
    }

    public RangedFloat PursuitDurationRange => _minMaxPursuitDuration;

    public RangedFloat PursuitTimeoutRange => _minMaxPursuitTimeout;

    /// <summary>Heads for <paramref name="point"/>; path requests are allowed from the first destination on.</summary>
    public virtual void SetDestination(Vector3 point)
    {
        _moveDest = point;
        _shouldRepath = true;
    }

    public void SetDestination(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        SetDestination(transform.Position);
    }

    /// <summary>Steers the body along <paramref name="direction"/>.</summary>
    public abstract void SetMovementDirection(Vector3 direction);

    /// <summary>Chases <paramref name="target"/> (none: nothing); a new target gets a fresh roll of the pursuit duration.</summary>
    public virtual void SetTarget(ITargetable? target)
    {
        Target = target;
        if (target != null && PursuitDuration != null)
            PursuitDuration.Value = _minMaxPursuitDuration.Roll;
    }

    /// <summary>Chases <paramref name="target"/> without time limit until <see cref="DisableForceFollow"/>.</summary>
    public void ForceFollowTarget(ITargetable target)
    {
        _forceFollow = true;
        SetTarget(target);
    }

    public void DisableForceFollow() => _forceFollow = false;

    public virtual void RemoveTarget() => Target = null;

    /// <summary>Whether <paramref name="target"/> is barred for now (a crowd is barred with its copies).</summary>
    public bool HasTimeoutFor(ITargetable target) => target != null && _timeouts.Contains(target.GetRealTarget());

    /// <summary>With a target: heads for where it is now and asks for a path at once, whatever the repath rate (after a teleport).</summary>
    public void ForceReapth()
    {
        if (Target == null)
            return;
        SetDestination(Target.Position);
        CalculatePath();
    }

    /// <summary>
    /// A path answer: the answer held before is given back; a good answer is held and its
    /// waypoints are walked from the first; an answer with an error is dropped and the waypoints
    /// walked so far stay. The waypoints are copied, so they never depend on an answer given back.
    /// </summary>
    public void OnPathComplete(PathResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        ReleaseHeldPath();
        if (result.HasError)
            return;
        result.CopyWaypointsTo(_path);
        _pathIndex = 0;
        result.Claim(this);
        _heldPath = result;
    }

    public abstract void DisableCollision();

    public abstract void RestoreCollision();

    /// <summary>A new life: no target, no time-outs, no forced follow, nothing to walk; the tree starts again from its root.</summary>
    public virtual void ResetToInitialState()
    {
        _timeouts.Clear();
        _timeoutQueue.Clear();
        RemoveTarget();
        _forceFollow = false;
        _shouldRepath = false;
        _path.Clear();
        _pathIndex = 0;
        _behaviour?.Restart();
    }

    /// <summary>The end of a life: the target dropped, the held path given back, the running branch left.</summary>
    public virtual void Cleanup()
    {
        RemoveTarget();
        ReleaseHeldPath();
        LastReachedTime = 0f;
        _behaviour?.Restart();
    }

    /// <summary>
    /// Reads the variables the agent works with: "PursuitDuration" must be a float variable.
    /// </summary>
    /// <exception cref="InvalidOperationException">A variable is missing or of another type.</exception>
    protected virtual void SetupBTVars() => PursuitDuration = RequireVariable<SharedFloat>(BTConst.PursuitDuration);

    /// <summary>The tree variable <paramref name="name"/>, which must be a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">It is missing or of another type.</exception>
    protected T RequireVariable<T>(string name)
        where T : SharedVariable
    {
        var variable = _behaviour?.GetVariable(name)
            ?? throw new InvalidOperationException($"the tree has no variable \"{name}\"");
        return variable as T
            ?? throw new InvalidOperationException($"the tree's variable \"{name}\" is a {variable.GetType().Name}, a {typeof(T).Name} is needed");
    }

    protected override void OnCreate()
    {
        try
        {
            SetupBTVars();
            IsReady = true;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"{this.ComponentName()}cannot set up its tree: {ex.Message}");
        }
        if (_pathRequester != null)
            _pathRequester.Completed = OnPathComplete;
        Hub.TargetRemoved.Subscribe(OnTargetRemoved).BindTo(this);
    }

    /// <summary>
    /// Walks the path: just after reaching the end of the path to this same destination it does
    /// nothing (the body keeps its heading); otherwise it asks for a new path once the repath rate
    /// allows, and steers toward the first waypoint not yet reached.
    /// </summary>
    protected void TraversePath()
    {
        var t = Clock.Time;
        if (t - LastReachedTime < _delayBeforeRepathToSamePoint && _moveDest == LastEndPointReached)
            return;
        if (_shouldRepath && t - _lastRepath > _repathRate)
            CalculatePath();
        if (_path.Count > 0 && FindMovementDirection(out var direction))
            SetMovementDirection(direction);
    }

    /// <summary>Counts the time-outs down (last first) and lifts those that ran out.</summary>
    protected void ProcessPursuitTimeouts(float deltaTime)
    {
        for (var i = _timeoutQueue.Count - 1; i >= 0; i--)
        {
            var entry = _timeoutQueue[i];
            var left = entry.Timeout - deltaTime;
            if (left <= 0f)
            {
                _timeouts.Remove(entry.Target);
                _timeoutQueue.RemoveAt(i);
            }
            else
            {
                _timeoutQueue[i] = entry with { Timeout = left };
            }
        }
    }

    /// <summary>Counts the current target's pursuit down; once it runs out the target is barred and dropped.</summary>
    protected void ProcessPursuitDurationNoCheck(float deltaTime)
    {
        if (PursuitDuration == null)
            return;
        var v = PursuitDuration.Value;
        if (v - deltaTime <= 0f)
            AddPursuitTimeout();
        PursuitDuration.Value = v - deltaTime;
    }

    private void AddPursuitTimeout()
    {
        // Barred by the real thing: a crowd given up on is not chased again through a copy.
        var target = Target?.GetRealTarget();
        if (target == null)
            return;
        if (_timeouts.Add(target))
            _timeoutQueue.Add(new PursuitTimeoutData(target, _minMaxPursuitTimeout.Roll));
        RemoveTarget();
    }

    private void CalculatePath()
    {
        _lastRepath = Clock.Time;
        _pathRequester?.StartPath(Position, _moveDest);
    }

    /// <summary>The offset to the first waypoint farther than the radius; passing the last one records the arrival.</summary>
    private bool FindMovementDirection(out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (_pathIndex >= _path.Count)
            return false;
        var r = Radius;
        var position = Position;
        for (; _pathIndex < _path.Count; _pathIndex++)
        {
            var offset = _path[_pathIndex] - position;
            if (offset.LengthSquared() > r * r)
            {
                direction = offset;
                return true;
            }
        }
        LastEndPointReached = _moveDest;
        LastReachedTime = Clock.Time;
        return false;
    }

    private void ReleaseHeldPath()
    {
        _heldPath?.Release(this);
        _heldPath = null;
    }

    /// <summary>
    /// A target that left play is dropped, also when it was followed through its copy beyond the
    /// seam; a forced follow ends with it, so the tree's approach branch lets the others run.
    /// </summary>
    private void OnTargetRemoved(ITargetable removed)
    {
        var target = Target;
        if (target == null || !(ReferenceEquals(removed, target) || ReferenceEquals(removed, target.GetRealTarget())))
            return;
        RemoveTarget();
        _forceFollow = false;
    }
}
