using System;
using System.Collections.Generic;
using System.Numerics;
using AI.Data;
using AI.Nodes;
using Crowds;
using Data.Contracts;
using Matchmaking;
using Data.Randomization;
using RuntimeConsts;
using SignalsFramework;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;
using UpdateSys;
using Utility;

namespace AI;

/// <summary>
/// The agent of a bot crowd, on the crowd's root node beside its tree, tree ticker and path
/// requester (the bots' crowd template wires them). The crowd switches it on and off with its
/// control: off from spawn, on at the match start, off when the battle takes over. While on it
/// and its ticker are in the per-frame pass: the ticker thinks, and each frame the agent walks
/// its path and counts its pursuit timers. A destination starts the crowd moving; a target is
/// also told that the crowd pursues it. A pooled crowd keeps its agent and tree for every life:
/// the crowd's commission resets them, its decommission cleans them up, and its spawn applies
/// the tuning of the opponent preset its mass was rolled from.
/// </summary>
public sealed class AIControlledCrowd : AbstractAI, IUpdatable, ICrowdAgent
{
    /// <summary>Room the food list of the tree is given up front: as many entries as the food check can see.</summary>
    public const int InitialListCapacity = 128;

    private Crowd? _crowd;
    private TreeTicker? _treeTicker;
    private SharedInt? _sharedMass;
    private AgentTuning? _tuning;
    private Vector3 _lastPosition;
    private SharedFloat? _huntRange;
    private List<MatchPlayerData>? _roster;
    private float _matchStart;
    private bool _inGrace;
    private bool _endGame;

    // The chase of a lighter crowd under way, and the last one that ended (for a catch that is
    // reported just after the victim left play and so ended the chase).
    private Crowd? _chased;
    private float _chaseStart;
    private Crowd? _ended;
    private float _endedStart;
    private float _endedAt = -1f;

    /// <summary>The crowd this agent steers.</summary>
    public Crowd? Crowd => _crowd;

    /// <summary>The opponent preset whose tuning the agent runs with in this life; none for the template's own.</summary>
    public IntRandomizationPreset? Preset { get; private set; }

    public override float Radius => _crowd?.Pyramid?.Radius ?? 0f;

    public override Vector3 Position => _crowd != null ? _crowd.Position : Transform.Position;

    public override Transform Transform => _crowd != null ? _crowd.Transform : Node.Transform;

    /// <summary>Template wiring: the crowd, the tree with its ticker, the path requester and the tuning.</summary>
    internal void Setup(Crowd crowd, TreeTicker treeTicker, BehaviourTree behaviour, PathRequester pathRequester, AgentTuning tuning)
    {
        _crowd = crowd;
        _treeTicker = treeTicker;
        _tuning = tuning;
        SetupAgent(behaviour, pathRequester, tuning);
    }

    public override void SetDestination(Vector3 point)
    {
        base.SetDestination(point);
        if (_crowd is { IsMovementStarted: false })
            _crowd.StartMovement();
    }

    /// <summary>Chases <paramref name="target"/> and registers the crowd as its pursuer (a previous target keeps its registration).</summary>
    public override void SetTarget(ITargetable? target)
    {
        base.SetTarget(target);
        if (target != null && _crowd != null)
            target.AddCrowdPursuer(_crowd);
        TrackChase(!ForceFollow ? target?.GetRealTarget() as Crowd : null);
    }

    /// <summary>Drops the target, unregistering the crowd from its pursuers.</summary>
    public override void RemoveTarget()
    {
        if (Target != null && _crowd != null)
            Target.RemoveCrowdPursuer(_crowd);
        base.RemoveTarget();
        TrackChase(null);
    }

    /// <summary>
    /// The chase statistics: a chase is the time one lighter crowd (itself or a copy of it) is the
    /// target, outside the battle's forced approach; it is counted once it lasted over
    /// <see cref="BotStats.ChaseCountedAfter"/> seconds, and caught when this crowd absorbs the
    /// victim within <see cref="BotStats.CatchWithin"/> seconds of its start.
    /// </summary>
    private void TrackChase(Crowd? chased)
    {
        if (ReferenceEquals(chased, _chased))
            return;
        var now = Clock.Time;
        if (_chased != null && now - _chaseStart > BotStats.ChaseCountedAfter)
        {
            BotStats.AddChase();
            _ended = _chased;
            _endedStart = _chaseStart;
            _endedAt = now;
        }
        _chased = chased;
        _chaseStart = now;
    }

    /// <summary>This crowd took a crowd's last member: a catch when it ends (or just ended) a counted chase in time.</summary>
    private void OnCrowdConsumed(Crowd victim)
    {
        BotStats.AddCrowdAbsorbed();
        var now = Clock.Time;
        if (ReferenceEquals(victim, _chased))
            TrackChase(null);
        if (ReferenceEquals(victim, _ended) && _endedAt == now && now - _endedStart <= BotStats.CatchWithin)
            BotStats.AddCatch();
        _ended = null;
    }

    /// <summary>
    /// The tree's "HuntRange", if it has one: how far beyond its formation the bot looks for a
    /// crowd to hunt, growing with the match's age and reaching its most once few crowds are left
    /// (the end game, in which a pursuit does not run out).
    /// </summary>
    private void UpdateHuntRange()
    {
        if (_huntRange == null || _tuning?.Hunt is not { } hunt)
            return;
        _endGame = _roster != null && CountAlive(_roster) <= hunt.CrowdsLeft;
        _huntRange.Value = _endGame ? hunt.MaxRange : hunt.RangeAt(Clock.Time - _matchStart);
    }

    /// <summary>Once the match's grace is over, this bot may absorb crowds again, unless a duel has taken that away meanwhile.</summary>
    private void EndGrace()
    {
        if (!_inGrace || Clock.Time - _matchStart < _tuning!.Grace)
            return;
        _inGrace = false;
        _crowd!.InGrace = false;
    }

    private static int CountAlive(List<MatchPlayerData> roster)
    {
        var alive = 0;
        for (var i = 0; i < roster.Count; i++)
        {
            if (roster[i].IsAlive)
                alive++;
        }
        return alive;
    }

    /// <summary>Chasing a mirrored copy: chase the real thing instead (the crowd calls it after a teleport).</summary>
    public void DirectToRealTarget()
    {
        if (Target == null)
            return;
        var real = Target.GetRealTarget();
        if (!ReferenceEquals(real, Target))
            SetTarget(real);
    }

    /// <summary>The crowd's heading: the horizontal part of <paramref name="direction"/>, normalised.</summary>
    public override void SetMovementDirection(Vector3 direction)
    {
        if (_crowd != null)
            _crowd.MovementDirection = MathUtil.NormalizeSafe(new Vector3(direction.X, 0f, direction.Z));
    }

    public override void DisableCollision() => _crowd?.DisableCollision();

    public override void RestoreCollision() => _crowd?.RestoreCollision();

    /// <summary>One frame: the hunt's range, walk the path, count the time-outs down, and the pursuit unless the target is forced or the end game is on.</summary>
    public void OnSystemUpdate(float deltaTime)
    {
        CountTravel();
        EndGrace();
        UpdateHuntRange();
        TraversePath();
        ProcessPursuitTimeouts(deltaTime);
        // In the end game a hunt is not given up: with so few crowds left, letting go only makes
        // the match wander on.
        if (HasTarget && !ForceFollow && !_endGame)
            ProcessPursuitDurationNoCheck(deltaTime);
    }

    /// <summary>
    /// The agent's variables and the ones it shares with the tree: "SelfCrowd", "SelfTransform"
    /// and "SelfAI" set, the "FoodInProximity" list given room for
    /// <see cref="InitialListCapacity"/> entries, "SelfMass" set to the crowd's mass.
    /// </summary>
    protected override void SetupBTVars()
    {
        base.SetupBTVars();
        if (_crowd == null)
            throw new InvalidOperationException("the agent has no crowd");
        RequireVariable<SharedCrowd>(BTConst.SelfCrowd).Value = _crowd;
        RequireVariable<SharedTransform>(BTConst.SelfTransform).Value = _crowd.Transform;
        RequireVariable<SharedAIControlledCrowd>(BTConst.SelfAI).Value = this;
        var food = RequireVariable<SharedTransformList>(BTConst.FoodInProximity).Value
            ?? throw new InvalidOperationException($"the tree's variable \"{BTConst.FoodInProximity}\" holds no list");
        food.EnsureCapacity(InitialListCapacity);
        _sharedMass = RequireVariable<SharedInt>(BTConst.SelfMass);
        _sharedMass.Value = _crowd.Mass;
        _huntRange = Behaviour!.GetVariable(BTConst.HuntRange) as SharedFloat;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_crowd == null)
        {
            this.ComponentNotAssigned();
            return;
        }
        _crowd.MassChanged.Subscribe(OnMassChanged).BindTo(this);
        _crowd.OnCommission.Subscribe(ResetToInitialState).BindTo(this);
        _crowd.OnDecommission.Subscribe(Cleanup).BindTo(this);
        _crowd.FoodEaten.Subscribe(_ => BotStats.AddFoodEaten()).BindTo(this);
        _crowd.CrowdConsumed.Subscribe(OnCrowdConsumed).BindTo(this);
        Hub.CrowdSpawned.Subscribe(OnCrowdSpawned).BindTo(this);
        Hub.PlayersGenerated.Subscribe(roster => _roster = roster).BindTo(this);
    }

    protected override void OnEnable()
    {
        if (!IsReady)
            return;
        if (_treeTicker != null)
            _treeTicker.Enabled = true;
        _lastPosition = Position;
        // Control comes on at the match's start (and only then): the hunt's clock starts with it,
        // and so does the grace in which this bot absorbs no crowd.
        _matchStart = Clock.Time;
        _inGrace = _tuning is { Grace: > 0f } && _crowd != null;
        if (_inGrace)
            _crowd!.InGrace = true;
        UpdateSystem.StartUpdate(this);
    }

    protected override void OnDisable()
    {
        if (_treeTicker != null)
            _treeTicker.Enabled = false;
        UpdateSystem.StopUpdate(this);
    }

    private void OnMassChanged(int mass)
    {
        if (_sharedMass != null)
            _sharedMass.Value = mass;
    }

    /// <summary>A spawned crowd of ours: the tuning of the preset its mass was rolled from, or the template's own.</summary>
    private void OnCrowdSpawned(Crowd crowd)
    {
        if (ReferenceEquals(crowd, _crowd))
            ApplyPreset(crowd.MassPreset);
    }

    /// <summary>
    /// Runs this life with the tuning of <paramref name="preset"/>: its pursuit ranges and tree
    /// values where it has them, the template's own elsewhere (a preset the tuning does not
    /// name, or none, gives the template's own throughout).
    /// </summary>
    public void ApplyPreset(IntRandomizationPreset? preset)
    {
        if (_tuning == null || Behaviour == null)
            return;
        Preset = preset;
        PresetTuning? tuning = null;
        if (preset != null)
            _tuning.Presets.TryGetValue(preset, out tuning);
        SetPursuitRanges(tuning?.PursuitDuration ?? _tuning.PursuitDuration, tuning?.PursuitTimeout ?? _tuning.PursuitTimeout);
        Assign(_tuning.DefaultVariables);
        if (tuning != null)
            Assign(tuning.Variables);
    }

    private void Assign(IReadOnlyList<TreeVariableValue> values)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var variable = Behaviour!.GetVariable(values[i].Name);
            if (variable == null || !variable.TryAssign(values[i].Value, out _))
                Log.Error($"{this.ComponentName()}cannot set tree variable \"{values[i].Name}\" for preset {Preset?.Name ?? "none"}");
        }
    }

    /// <summary>The way walked since the last frame; a jump across the seam is no walk.</summary>
    private void CountTravel()
    {
        var position = Position;
        var step = Vector3.Distance(position, _lastPosition);
        if (step < 1f)
            BotStats.AddTravelled(step);
        _lastPosition = position;
    }
}
