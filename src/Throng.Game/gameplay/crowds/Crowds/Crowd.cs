using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Data.Contracts;
using Data.Randomization;
using Effects;
using PlayerControl;
using Pooling;
using Pyramids;
using Referencing;
using RuntimeSettings;
using SignalsFramework;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Transformations;
using UpdateSys;
using Utility;

namespace Crowds;

/// <summary>
/// One participant's body in the arena: a leader on a pyramid of humans that moves as one rigid
/// body, grows by absorbing food and strictly smaller crowds, and leaves play when its last member
/// is taken. Its mass is the number of members (leader included) and is its score.
/// <para>
/// A pooled node made from a crowd template, which wires its companions: the formation (lays the
/// members out), the food trigger (reports what the crowd touches each fixed step), the body scale
/// adjuster (scales the body to the formation), the teleporter target and the real crowd (the
/// wrap-around arena), the obstacle handler, the rigid body and its colliders, and the steering
/// (the user's drag control, or a bot's agent). The crowd spawner takes it from its pool and calls
/// <see cref="Init"/>; it decommissions itself once consumed. Everything runs on the main thread,
/// inside signal handlers and update passes; it is in the fixed pass only while it moves.
/// </para>
/// </summary>
public sealed class Crowd : Component, IGenericPoolElement, IFood, IPursuer, IFixedUpdatable
{
    /// <summary>Shortest time between two haptic pulses caused by crowd contact or damage.</summary>
    private const float _vibroDelay = 0.1f;

    private const string _maxMoveSpeedOption = nameof(DebugOptions.MaxMoveSpeed);
    private const string _dirInterpolationSpeedOption = nameof(DebugOptions.DirInterpolationSpeed);
    private const string _interpolatePlayerDirOption = nameof(DebugOptions.InterpolatePlayerDir);

    // PERF: room for every bot of a full roster up front, so being chased allocates nothing.
    private readonly Pursuers _currentCrowdPursuers = new(16);
    private readonly List<IPursuer> _pursuersBuffer = new(16);
    private readonly List<Collider> _colliders = [];
    private readonly List<Vector3> _humansPosBuffer = [];

    private int _initialMass = 1;
    private int _massLimit = int.MaxValue;
    private float _maxSpeed = 5f;
    private AnimationCurve _massToSpeed = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private bool _interpolateDirection = true;
    private float _minDirInterpolationSpeed = 12f;
    private float _maxDirInterpolationSpeed = 15f;
    private bool _controlledByPlayer;
    private bool _hasAI;

    private ScaleAdjuster? _bodyScaleAdjuster;
    private Rigidbody? _rigidbody;
    private CapsuleDetectionTrigger? _foodTrigger;
    private TeleporterTarget? _teleporterTarget;
    private RealCrowd? _realCrowd;
    private PyramidFormation? _pyramid;
    private float _groundSpeedTold = -1f;
    private ObstacleHandler? _obstacleHandler;
    private ICrowdAgent? _ai;
    private PlayerCrowdControl? _selfPlayer;

    private Vector3 _movementDirection = new(0f, 0f, 1f);
    private Vector3 _currentDirection;
    private float _moveDirInterpolationSpeed = 15f;
    private bool _isMovementStarted;
    private bool _isConsumed;
    private bool _decommissioning;
    private int _mass;
    private float _lastDamageVibroTime = -_vibroDelay;
    private ObjectTemplate? _consumeHumanEffect;

    /// <summary>Fired when the crowd comes into use, after its fakes exist (the bot's agent resets on it).</summary>
    public Signal OnCommission { get; } = new();

    /// <summary>Fired last among the removal signals when the crowd leaves play.</summary>
    public Signal OnDecommission { get; } = new();

    /// <summary>Fired with the new mass on every mass assignment.</summary>
    public Signal<int> MassChanged { get; } = new();

    /// <summary>Fired with the food's position when the crowd eats a food item (its sound listens).</summary>
    public Signal<Vector3> FoodEaten { get; } = new();

    /// <summary>Fired with the number of humans taken over when the crowd absorbs part of a smaller crowd.</summary>
    public Signal<int> CrowdAbsorbed { get; } = new();

    /// <summary>Fired with the victim when the crowd has taken a smaller crowd's last member (the whole crowd).</summary>
    public Signal<Crowd> CrowdConsumed { get; } = new();

    /// <summary>Fired with the number of humans a bigger crowd has just taken from this one.</summary>
    public Signal<int> HumansLost { get; } = new();

    /// <summary>Fired when battle damage kills one of the crowd's members.</summary>
    public Signal MemberKilled { get; } = new();

    /// <summary>Participant id given at the start of a life.</summary>
    public int Id { get; internal set; }

    /// <summary>The template this crowd was made from (given at the start of a life).</summary>
    public ObjectTemplate? Prototype { get; private set; }

    public string Name { get; internal set; } = string.Empty;

    /// <summary>The look of this life's leader, humans and effects.</summary>
    public Skin? Skin { get; internal set; }

    /// <summary>The opponent preset this life's starting mass was rolled from; none when it was not (the user, a revive).</summary>
    public IntRandomizationPreset? MassPreset { get; internal set; }

    /// <summary>The bot's steering agent; none on the user's crowd.</summary>
    public ICrowdAgent? Agent => _ai;

    /// <summary>Current mass (number of members, leader included).</summary>
    public int Mass => _mass;

    /// <summary>The largest mass the crowd can reach.</summary>
    public int MassLimit => _massLimit;

    /// <summary>The mass every life starts with (before a spawn request overrides it).</summary>
    public int InitialMass => _initialMass;

    /// <summary>The user's crowd (its template says so).</summary>
    public bool IsControlledByPlayer
    {
        get => _controlledByPlayer;
        internal set => _controlledByPlayer = value;
    }

    /// <summary>Reading gives the mass; writing sets it and re-lays the formation (the spawner's initial mass).</summary>
    public int ScoreValue
    {
        get => _mass;
        set => SetMass(value, true);
    }

    /// <summary>The speed the crowd moves at now: the top speed times the mass curve at the current mass.</summary>
    public float CurrentSpeed => _maxSpeed * _massToSpeed.Evaluate(_mass);

    /// <summary>The formation's radius.</summary>
    public float BodyRadius => _pyramid != null ? _pyramid.Radius : 0f;

    /// <summary>The food trigger's box: the region this crowd takes a victim's humans from.</summary>
    public Bounds Bounds => _foodTrigger != null ? _foodTrigger.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    public Leader? Leader => _pyramid?.Leader;

    public PyramidFormation? Pyramid => _pyramid;

    public Vector3 Position => Transform.Position;

    /// <summary>The requested heading; setting it stores the normalised value (zero stays zero).</summary>
    public Vector3 MovementDirection
    {
        get => _movementDirection;
        set => _movementDirection = MathUtil.NormalizeSafe(value);
    }

    /// <summary>The heading actually driven, after smoothing.</summary>
    public Vector3 CurrentDirection => _currentDirection;

    /// <summary>This life's turning rate, per second.</summary>
    public float DirectionInterpolationSpeed => _moveDirInterpolationSpeed;

    public bool IsMovementStarted => _isMovementStarted;

    public bool IsConsumed => _isConsumed;

    /// <summary>Whether this crowd may absorb other crowds (food is always allowed); the battle switches it off.</summary>
    public bool CanConsumeCrowds { get; set; }

    /// <summary>The colliders that make up the crowd's body.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public int MaxCrowdPursuers => _currentCrowdPursuers.Max;

    public int CurrentCrowdPursuers => _currentCrowdPursuers.Count;

    public int TargetPriority => 1;

    public bool IsCrowd => true;

    /// <summary>In play: taken from its pool and not consumed in this life.</summary>
    public bool CanBeConsumed => IsCommissioned && !_isConsumed;

    public int PoolRef { get; set; }

    public bool IsCommissioned { get; set; }

    public bool UsesAutoPool { get; set; }

    /// <summary>A crowd is never reclaimed by the automatic pooler.</summary>
    public bool IsAvailable => false;

    /// <summary>Template wiring: the tuning of the template.</summary>
    internal void Configure(CrowdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _initialMass = settings.InitialMass;
        _massLimit = settings.MassLimit;
        _massToSpeed = settings.MassToSpeed;
        _controlledByPlayer = settings.ControlledByPlayer;
        _hasAI = settings.HasAI;
        _currentCrowdPursuers.Max = settings.MaxCrowdPursuers;
        _interpolateDirection = settings.InterpolateDirection;
        _minDirInterpolationSpeed = settings.MinDirInterpolationSpeed;
        _maxDirInterpolationSpeed = settings.MaxDirInterpolationSpeed;
    }

    /// <summary>Template wiring: the body's colliders and how many AI crowds may chase it at once.</summary>
    internal void SetupBody(Collider[] colliders, int maxCrowdPursuers = 2)
    {
        _colliders.Clear();
        if (colliders != null)
            _colliders.AddRange(colliders);
        _currentCrowdPursuers.Max = maxCrowdPursuers;
    }

    /// <summary>Template wiring: the companions the crowd drives (the steering is the user's control or a bot's agent).</summary>
    internal void Setup(Rigidbody rigidbody, ScaleAdjuster bodyScaleAdjuster, CapsuleDetectionTrigger foodTrigger,
        TeleporterTarget teleporterTarget, RealCrowd realCrowd, PyramidFormation pyramid, ObstacleHandler obstacleHandler,
        PlayerCrowdControl? selfPlayer = null, ICrowdAgent? ai = null)
    {
        _rigidbody = rigidbody;
        _bodyScaleAdjuster = bodyScaleAdjuster;
        _foodTrigger = foodTrigger;
        _teleporterTarget = teleporterTarget;
        _realCrowd = realCrowd;
        _pyramid = pyramid;
        _obstacleHandler = obstacleHandler;
        _selfPlayer = selfPlayer;
        _ai = ai;
    }

    /// <summary>The bot's steering agent, once the AI component of the bot template hands itself over.</summary>
    internal void SetAgent(ICrowdAgent? ai) => _ai = ai;

    /// <summary>Starts a life: identity, look, and the initial state (standing, control off, detection on).</summary>
    public void Init(int id, ObjectTemplate? template, string name, Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        Id = id;
        Prototype = template;
        Name = name ?? string.Empty;
        ApplySkin(skin);
        ResetToInitialState();
    }

    /// <summary>
    /// The single place where the mass changes: clamps it to [0, limit], grows or kills formation
    /// members to match when <paramref name="changePyramid"/> (callers that move humans themselves
    /// pass false), then announces it: the hub's mass and score signals, own
    /// <see cref="MassChanged"/>, and on the user's crowd the player's score.
    /// </summary>
    public void SetMass(int mass, bool changePyramid)
    {
        var clamped = Math.Clamp(mass, 0, Math.Max(0, _massLimit));
        if (changePyramid && _pyramid != null)
        {
            var d = clamped - _mass;
            if (d <= 0)
                _pyramid.KillRandom(-d);
            else
                _pyramid.Increase(d);
        }
        _mass = clamped;
        Hub.CrowdMassChanged.Fire(this);
        Hub.CrowdScoreChanged.Fire(this);
        MassChanged.Fire(clamped);
        if (_controlledByPlayer)
            Hub.CurrentPlayerScoreChanged.Fire(clamped);
    }

    /// <summary>Adds up to <paramref name="n"/> members, never beyond the limit.</summary>
    public void IncreaseMass(int n) => SetMass(_mass + Math.Clamp(n, 0, Math.Max(0, _massLimit - _mass)), true);

    /// <summary>Removes <paramref name="n"/> random members, or consumes the crowd when that is all of them.</summary>
    public void ReduceMass(int n)
    {
        n = Math.Max(0, n);
        if (n < _mass)
            SetMass(_mass - n, true);
        else
            Consume();
    }

    /// <summary>Begins moving: the crowd joins the fixed pass. Nothing happens when consumed, already moving or switched off.</summary>
    public void StartMovement()
    {
        if (_isConsumed || _isMovementStarted || !Node.ActiveInHierarchy)
            return;
        UpdateSystem.StartFixedUpdate(this);
        _isMovementStarted = true;
        TellGroundSpeed();
        _pyramid?.OnMovementStarted();
    }

    /// <summary>Stops moving: out of the fixed pass, the body at rest.</summary>
    public void StopMovement()
    {
        UpdateSystem.StopFixedUpdate(this);
        _isMovementStarted = false;
        if (_rigidbody != null)
            _rigidbody.Velocity = Vector3.Zero;
        _pyramid?.OnMovementStoped();
    }

    /// <summary>
    /// One fixed step of movement: the driven heading turns toward the requested one (smoothed,
    /// unless turned off), the members face it, and the body moves along it at the current speed.
    /// The root itself never turns.
    /// </summary>
    public void OnSystemFixedUpdate(float deltaTime)
    {
        // A stop inside this pass takes the crowd out of the pass only at the next one.
        if (!_isMovementStarted)
            return;
        if (_interpolateDirection)
            _currentDirection += (_movementDirection - _currentDirection) * MathUtil.Clamp01(_moveDirInterpolationSpeed * deltaTime);
        else
            _currentDirection = _movementDirection;
        _currentDirection = MathUtil.NormalizeSafe(_currentDirection);
        _pyramid?.SetDirection(_currentDirection);
        if (_rigidbody != null)
            _rigidbody.Velocity = _currentDirection * CurrentSpeed;
        if (CurrentSpeed != _groundSpeedTold)
            TellGroundSpeed();
    }

    /// <summary>Tells the formation the speed the crowd moves at, which its running humans' clips follow.</summary>
    private void TellGroundSpeed()
    {
        _groundSpeedTold = CurrentSpeed;
        _pyramid?.SetGroundSpeed(_groundSpeedTold);
    }

    /// <summary>
    /// Whether this crowd may absorb <paramref name="food"/>: wandering food while it is in play;
    /// a crowd (or a crowd's fake) in play whose mass is strictly smaller, unless this crowd may absorb no crowds now. Equal masses never absorb.
    /// </summary>
    public bool CanConsume(IFood food)
    {
        if (food == null || !food.CanBeConsumed)
            return false;
        return !food.IsCrowd || (CanConsumeCrowds && food.Mass < _mass);
    }

    /// <summary>
    /// Absorbs what the food trigger reported: a smaller crowd gives up the humans inside this
    /// crowd's box, which join this formation where they stood (beyond the mass limit they are
    /// lost); a food item is eaten and, below the limit, joins as one member. Fakes of crowds are
    /// skipped: only the real crowd is absorbed.
    /// </summary>
    public void TryToConsumeFood(IFood food)
    {
        if (!CanConsume(food) || ReferenceEquals(food, this))
            return;
        if (food.IsCrowd)
        {
            if (food is not Crowd victim)
                return;
            victim.ReduceMassOverlap(Bounds, _humansPosBuffer);
            var k = _humansPosBuffer.Count;
            if (_mass + k > _massLimit)
            {
                k = Math.Clamp(k, 0, Math.Max(0, _massLimit - _mass));
                _humansPosBuffer.RemoveRange(k, _humansPosBuffer.Count - k);
            }
            SetMass(_mass + k, false);
            if (k > 0)
            {
                _pyramid?.Increase(_humansPosBuffer);
                PlayConsumptionEffects(isCrowd: true, food.Position);
                CrowdAbsorbed.Fire(k);
            }
            if (victim.IsConsumed)
                CrowdConsumed.Fire(victim);
            return;
        }

        var at = food.Position;
        if (_mass < _massLimit)
        {
            SetMass(_mass + food.Mass, false);
            _humansPosBuffer.Clear();
            _humansPosBuffer.Add(at);
            _pyramid?.Increase(_humansPosBuffer);
        }
        food.Consume();
        PlayConsumptionEffects(isCrowd: false, at);
        FoodEaten.Fire(at);
    }

    /// <summary>
    /// This crowd is being absorbed: it gives up every human inside <paramref name="bounds"/> (and
    /// its leader once no human is left and the leader is inside too), writing their world
    /// positions into <paramref name="positionsBuffer"/>. Losing its last member consumes it.
    /// </summary>
    public void ReduceMassOverlap(Bounds bounds, List<Vector3> positionsBuffer)
    {
        ArgumentNullException.ThrowIfNull(positionsBuffer);
        positionsBuffer.Clear();
        _pyramid?.RemoveOverlap(bounds, positionsBuffer);
        var k = positionsBuffer.Count;
        if (k > 0)
            HumansLost.Fire(k);
        if (k >= _mass)
            Consume();
        else if (k > 0)
            SetMass(_mass - k, false);
        if (k > 0)
            DamagePulse();
    }

    /// <summary>Battle damage: one human inside <paramref name="bounds"/> (else a random member) dies.</summary>
    public void KillRandomInBounds(Bounds bounds)
    {
        SetMass(_mass - 1, false);
        _pyramid?.KillRandomInBounds(bounds);
        AfterDamage();
    }

    /// <summary>Battle damage: one random member dies.</summary>
    public void KillRandom()
    {
        SetMass(_mass - 1, false);
        _pyramid?.KillRandom(1);
        AfterDamage();
    }

    /// <summary>Leaves play at once: the body stops and turns kinematic, sensing stops, and the crowd decommissions.</summary>
    public void Consume()
    {
        _isConsumed = true;
        if (_rigidbody != null)
            _rigidbody.IsKinematic = true;
        _obstacleHandler?.OnConsumed();
        _foodTrigger?.StopDetection();
        StopMovement();
        Decommission();
    }

    /// <summary>Starts the food trigger's detection.</summary>
    public void EnableConsumtion() => _foodTrigger?.StartDetection();

    /// <summary>Stops the food trigger's detection.</summary>
    public void DisableConsumtion() => _foodTrigger?.StopDetection();

    /// <summary>Switches the steering on: a bot's agent, or the user's drag control.</summary>
    public void EnableControl() => SetControl(true);

    /// <summary>Switches the steering off.</summary>
    public void DisableControl() => SetControl(false);

    /// <summary>Shows or hides the leader's crown (the match leader wears it).</summary>
    public void ToggleCrown(bool active)
    {
        HasCrown = active;
        _pyramid?.ToggleLeaderCrown(active);
    }

    /// <summary>Whether the leader wears the crown (as last toggled; every life starts without).</summary>
    public bool HasCrown { get; private set; }

    /// <summary>This crowd's fake nearest to <paramref name="position"/>, or none without fakes.</summary>
    public FakeObject? GetNearestFakeFor(Vector3 position) => _realCrowd?.GetNearestFakeFor(position);

    /// <summary>Whether <paramref name="collider"/> is one of this crowd's body colliders.</summary>
    public bool ContaintsCollider(Collider collider) => _colliders.Contains(collider);

    public void AddCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Add(pursuer);

    public void RemoveCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Remove(pursuer);

    public ITargetable GetRealTarget() => this;

    /// <summary>The bot's agent answers; a crowd without one (the user's) is never barred.</summary>
    public bool HasTimeoutFor(ITargetable target) => _hasAI && _ai != null && _ai.HasTimeoutFor(target);

    /// <summary>Forwarded to the bot's agent; ignored on a crowd without one.</summary>
    public void SetTarget(ITargetable target)
    {
        if (_hasAI)
            _ai?.SetTarget(target);
    }

    public void DisableCollision()
    {
        foreach (var c in _colliders)
            c.Enabled = false;
    }

    public void RestoreCollision()
    {
        foreach (var c in _colliders)
            c.Enabled = true;
    }

    /// <summary>Into use: the fakes are created, then <see cref="OnCommission"/> fires. <see cref="Init"/> follows.</summary>
    public void Commission()
    {
        _realCrowd?.CreateAllFakes();
        OnCommission.Fire();
    }

    /// <summary>
    /// Out of play (only while commissioned): the node goes off, the fakes and the members go back
    /// to their pools, movement and sensing stop; then <c>Hub.CrowdRemoved</c>,
    /// <c>Hub.FoodRemoved</c>, <c>Hub.TargetRemoved</c> and own <see cref="OnDecommission"/> fire,
    /// in this order, and the crowd returns to its pool.
    /// </summary>
    public void Decommission()
    {
        // A removal subscriber may tear the level down, which decommissions this crowd again.
        if (!IsCommissioned || _decommissioning)
            return;
        _decommissioning = true;
        try
        {
            Node.SetActive(false);
            _realCrowd?.DecommissionFakes();
            _pyramid?.Cleanup();
            StopMovement();
            _foodTrigger?.StopDetection();
            Hub.CrowdRemoved.Fire(this);
            Hub.FoodRemoved.Fire(this);
            Hub.TargetRemoved.Fire(this);
            OnDecommission.Fire();
            PoolingExt.ReturnToPool(this);
        }
        finally
        {
            _decommissioning = false;
        }
    }

    protected override void OnCreate()
    {
        _foodTrigger?.Hit.Subscribe(OnFoodTriggerHit).BindTo(this);
        if (_teleporterTarget != null)
        {
            _teleporterTarget.BeforeTeleportOccured.Subscribe(OnBeforeTeleport).BindTo(this);
            _teleporterTarget.AfterTeleportOccured.Subscribe(OnAfterTeleport).BindTo(this);
        }
        _pyramid?.RadiusChanged.Subscribe(OnRadiusChanged).BindTo(this);
        // PERF: member lists, and the buffer of the humans taken from a victim in one step, sized
        // for the mass limit once, not grown while the crowd eats (up to a bound: a crowd without
        // a configured limit grows its lists as it goes).
        _pyramid?.Reserve(Math.Min(_massLimit, 2048));
        _humansPosBuffer.EnsureCapacity(Math.Min(_massLimit, 2048));

        var options = DebugOptions.Current;
        _maxSpeed = options.MaxMoveSpeed;
        Hub.DebugOptionFloatChanged.Subscribe(t => _maxSpeed = t.X2, t => t.X1 == _maxMoveSpeedOption).BindTo(this);
        if (_controlledByPlayer)
        {
            _interpolateDirection = options.InterpolatePlayerDir;
            SetDirInterpolationSpeed(options.DirInterpolationSpeed);
            Hub.DebugOptionFloatChanged.Subscribe(t => SetDirInterpolationSpeed(t.X2), t => t.X1 == _dirInterpolationSpeedOption).BindTo(this);
            Hub.DebugOptionBoolChanged.Subscribe(t => _interpolateDirection = t.X2, t => t.X1 == _interpolatePlayerDirOption).BindTo(this);
        }

        Hub.GameStarted.Subscribe(EnableControl, () => IsCommissioned).BindTo(this);
        Hub.IncreasePlayer.Subscribe(IncreaseMass, _ => IsCommissioned && _controlledByPlayer).BindTo(this);
        Hub.LevelWin.Subscribe(_ => _pyramid?.OnVictory(), _ => IsCommissioned && !_isConsumed).BindTo(this);

        if (_pyramid == null || _rigidbody == null || _foodTrigger == null || _realCrowd == null)
            Log.Error($"{this.ComponentName()}is missing its formation, rigid body, food trigger or real crowd; it cannot play");
    }

    protected override void OnDisable() => UpdateSystem.StopFixedUpdate(this);

    protected override void OnDestroy() => PoolingExt.RemoveFromPool(this);

    private void ApplySkin(Skin skin)
    {
        Skin = skin;
        _consumeHumanEffect = skin.ConsumeHumanEffect;
        _pyramid?.SetSkin(skin);
    }

    /// <summary>The start of every life: standing still with the initial mass laid out, control off, detection on, no crown.</summary>
    private void ResetToInitialState()
    {
        Node.SetActive(true);
        if (_obstacleHandler != null)
            _obstacleHandler.Enabled = true;
        CanConsumeCrowds = true;
        _isMovementStarted = false;
        _isConsumed = false;
        if (_rigidbody != null)
            _rigidbody.IsKinematic = false;
        _moveDirInterpolationSpeed = GameRandom.Range(_minDirInterpolationSpeed, _maxDirInterpolationSpeed);
        _lastDamageVibroTime = -_vibroDelay;
        _currentCrowdPursuers.Clear();
        // A life starts from an empty formation in pyramid form; a crowd started twice without
        // leaving play drops its old members, and one laid flat for a duel is set up again.
        if (_pyramid != null && (_pyramid.Leader != null || _pyramid.Humans.Count > 0 || _pyramid.IsOneLevel || _pyramid.IsBattleStarted))
            _pyramid.Cleanup();
        _mass = 0;
        SetMass(_initialMass, true);
        if (_foodTrigger != null)
        {
            _foodTrigger.SetRadius(BodyRadius);
            _foodTrigger.StartDetection();
        }
        DisableControl();
        ToggleCrown(false);
    }

    private void SetDirInterpolationSpeed(float speed)
    {
        _minDirInterpolationSpeed = speed;
        _maxDirInterpolationSpeed = speed;
        _moveDirInterpolationSpeed = speed;
    }

    private void SetControl(bool enabled)
    {
        if (_hasAI)
        {
            if (_ai != null)
                _ai.Enabled = enabled;
        }
        else if (_selfPlayer != null)
        {
            _selfPlayer.Enabled = enabled;
        }
    }

    private void OnFoodTriggerHit(Node node)
    {
        // The trigger may still report in the pass in which this crowd left play.
        if (!IsCommissioned || _isConsumed)
            return;
        var food = node.GetPhysRef<IFood>();
        if (food != null)
            TryToConsumeFood(food);
    }

    private void OnBeforeTeleport() => Hub.BeforeCrowdTeleported.Fire(this);

    /// <summary>
    /// After the jump to the opposite edge: zones found again at the arrival point, every pursuer
    /// sent to the fake of this crowd nearest to it (they stay registered here), a bot's own
    /// target swapped from a fake to the real thing and its path planned again, then the hub hears it.
    /// </summary>
    private void OnAfterTeleport()
    {
        _realCrowd?.ForceRefindRealZones();
        if (_realCrowd != null && _realCrowd.HasFakes && _currentCrowdPursuers.Count > 0)
        {
            // A pursuer's new target registers it again through the fake: iterate a copy.
            _pursuersBuffer.Clear();
            foreach (var pursuer in _currentCrowdPursuers)
                _pursuersBuffer.Add(pursuer);
            foreach (var pursuer in _pursuersBuffer)
            {
                if (_realCrowd.GetNearestFakeFor(pursuer.Position) is ITargetable fake)
                    pursuer.SetTarget(fake);
            }
            _pursuersBuffer.Clear();
        }
        if (_hasAI && _ai != null)
        {
            _ai.DirectToRealTarget();
            _ai.ForceReapth();
        }
        Hub.AfterCrowdTeleported.Fire(this);
    }

    /// <summary>The body follows the formation: uniform scale of twice its radius, and the food trigger reaches the same radius.</summary>
    private void OnRadiusChanged(float radius)
    {
        _bodyScaleAdjuster?.ForceUpdateScale(new Vector3(2f * radius));
        _foodTrigger?.SetRadius(radius);
    }

    private void AfterDamage()
    {
        MemberKilled.Fire();
        if (_mass == 0)
            Consume();
        DamagePulse();
    }

    /// <summary>Feedback on the user's crowd only: a pulse per food item with a burst in the skin colour; crowd contact pulses at most every 0.1 s.</summary>
    private void PlayConsumptionEffects(bool isCrowd, Vector3 at)
    {
        if (!_controlledByPlayer)
            return;
        if (isCrowd)
        {
            DamagePulse();
            return;
        }
        World.Platform.Haptics.PulseMedium();
        if (_consumeHumanEffect == null)
            return;
        var effect = PoolingExt.Pool<ParticleEffect>(_consumeHumanEffect, at);
        if (effect != null && Skin != null)
            effect.SetColor(Skin.Color);
    }

    /// <summary>A pulse on the user's crowd, held back within 0.1 s of the last one.</summary>
    private void DamagePulse()
    {
        if (!_controlledByPlayer)
            return;
        var now = Clock.Time;
        if (now <= _lastDamageVibroTime + _vibroDelay)
            return;
        World.Platform.Haptics.PulseMedium();
        _lastDamageVibroTime = now;
    }
}
