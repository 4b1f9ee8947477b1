using System.Collections.Generic;
using System.Numerics;
using Crowds;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using UpdateSys;
using Utility;

namespace Battle;

/// <summary>
/// Turns the end of a match into a duel. One in the game scene. When the matchmaker asks for the
/// battle (the user and one bot left) it picks the surviving bot, sets its agent on the user's
/// crowd without time limit and lays both formations flat; after at least a second of approach,
/// once the two formations' rims are closer than the start distance, it starts the fight: both
/// crowds stand, their humans walk to the meeting point and each side kills the other's at the
/// damage rate (<see cref="BattleBrain"/>). The crowd that is emptied leaves play, which the
/// matchmaker turns into the win or the fail. In the per-frame pass only during the approach.
/// </summary>
public sealed class BattleController : Component, IUpdatable
{
    private const string _damagePerSecondOption = nameof(DebugOptions.DamagePerSecond);

    /// <summary>The approach lasts at least this long, however close the crowds already are.</summary>
    private const float _approachSeconds = 1f;

    private readonly List<Crowd> _opponentCrowds = [];
    private float _distanceToStartBattle;
    private int _damagePerSecond = 17;
    private Crowd? _player;
    private Crowd? _opponent;
    private BattleBrain? _playerBrain;
    private BattleBrain? _opponentBrain;
    private float _prepeareStartTime;
    private bool _approaching;

    /// <summary>Scene wiring: the gap between the formations' rims below which the fight starts.</summary>
    internal void Setup(float distanceToStartBattle) => _distanceToStartBattle = distanceToStartBattle;

    /// <summary>The two crowds are walking at each other; the fight has not started yet.</summary>
    public bool IsApproaching => _approaching;

    /// <summary>The bot of the duel under way or last fought, or none.</summary>
    public Crowd? Opponent => _opponent;

    /// <summary>Humans each side kills per second in fights started from now on.</summary>
    public int DamagePerSecond => _damagePerSecond;

    protected override void OnCreate()
    {
        SetDamagePerSecond(DebugOptions.Current.DamagePerSecond);
        Hub.Cleanup.Subscribe(Cleanup).BindTo(this);
        Hub.CrowdSpawned.Subscribe(OnCrowdSpawned).BindTo(this);
        Hub.CrowdRemoved.Subscribe(crowd => _opponentCrowds.Remove(crowd)).BindTo(this);
        Hub.RequestToStartBattle.Subscribe(PrepeareToBattle).BindTo(this);
        Hub.DebugOptionIntChanged.Subscribe(p => SetDamagePerSecond(p.X2), p => p.X1 == _damagePerSecondOption).BindTo(this);
    }

    protected override void OnDisable() => StopApproach();

    /// <summary>
    /// The approach: the first bot still in play becomes the opponent, its agent chases the user's
    /// crowd without time limit, and both formations are laid flat (neither can absorb the other).
    /// Nothing happens without a bot or a user's crowd in play.
    /// </summary>
    private void PrepeareToBattle()
    {
        _prepeareStartTime = Clock.Time;
        _opponent = null;
        foreach (var crowd in _opponentCrowds)
        {
            if (crowd.CanBeConsumed)
            {
                _opponent = crowd;
                break;
            }
        }
        if (_opponent == null || _player == null || !_player.CanBeConsumed)
            return;
        _opponentBrain = _opponent.GetComponent<BattleBrain>();
        if (_opponentBrain == null || _playerBrain == null)
        {
            Log.Error($"{this.ComponentName()}the crowds of the duel need a battle brain each; the match goes on without the battle");
            return;
        }
        _opponent.Agent?.ForceFollowTarget(_player);
        _opponentBrain.PrepeareToFight();
        _playerBrain.PrepeareToFight();
        _approaching = true;
        UpdateSystem.StartUpdate(this);
    }

    /// <summary>
    /// The start check, every frame: after the first second, the fight starts once the gap between
    /// the rims is below the start distance. The rims are where the members stand now (they spread
    /// out as the formations are laid flat), and the gap is measured the short way, to the copy of
    /// the bot nearest the user's crowd, so two crowds that meet across the arena's seam start too.
    /// </summary>
    public void OnSystemUpdate(float deltaTime)
    {
        if (_player == null || _opponent == null || !_player.CanBeConsumed || !_opponent.CanBeConsumed)
        {
            StopApproach();
            return;
        }
        if (Clock.Time < _prepeareStartTime + _approachSeconds)
            return;
        var gap = Vector3.Distance(_player.Position, NearestImage(_opponent, _player.Position)) - (Rim(_opponent) + Rim(_player));
        if (gap < _distanceToStartBattle)
        {
            StopApproach();
            StartBattle();
        }
    }

    /// <summary>Where <paramref name="crowd"/> or the copy of it beyond the seam nearest to <paramref name="from"/> stands.</summary>
    private static Vector3 NearestImage(Crowd crowd, Vector3 from)
    {
        var real = crowd.Position;
        if (crowd.GetNearestFakeFor(from) is not { } fake)
            return real;
        return Vector3.DistanceSquared(fake.Position, from) < Vector3.DistanceSquared(real, from) ? fake.Position : real;
    }

    private static float Rim(Crowd crowd) => crowd.Pyramid?.CurrentRim() ?? crowd.BodyRadius;

    /// <summary>
    /// The fight: on equal masses the bot loses one human first (no tie), which may leave it with
    /// none: then there is no fight. Otherwise each side's control is taken away, its humans are
    /// sent to its midpoint and its brain fights the other crowd; then the battle start is
    /// announced with the user's midpoint, and the camera is told about the bot.
    /// </summary>
    private void StartBattle()
    {
        var player = _player!;
        var opponent = _opponent!;
        // Each side walks to the midpoint between itself and the nearest copy of the other (the
        // same point when they do not meet across the seam).
        var meetingPoint = (player.Position + NearestImage(opponent, player.Position)) * 0.5f;
        var opponentMeetingPoint = (opponent.Position + NearestImage(player, opponent.Position)) * 0.5f;
        if (player.Mass == opponent.Mass)
            opponent.KillRandom();
        // The tie-break may take the bot's last human: the match is decided, and no fight starts
        // with a side already gone (its brain would fight on from its pool into the next level).
        if (!player.CanBeConsumed || !opponent.CanBeConsumed)
            return;

        player.DisableControl();
        _playerBrain!.SetBattleDestination(meetingPoint);
        _playerBrain.FightWith(opponent, _damagePerSecond);

        opponent.DisableControl();
        _opponentBrain!.SetBattleDestination(opponentMeetingPoint);
        _opponentBrain.FightWith(player, _damagePerSecond);

        Hub.BattleStarted.Fire(meetingPoint);
        Hub.CameraTrackCrowd.Fire(opponent);
    }

    private void OnCrowdSpawned(Crowd crowd)
    {
        if (crowd.IsControlledByPlayer)
        {
            _player = crowd;
            _playerBrain = crowd.GetComponent<BattleBrain>();
        }
        else
        {
            _opponentCrowds.Add(crowd);
        }
    }

    /// <summary>The level is torn down: its bots are forgotten, and an approach under way ends with it.</summary>
    private void Cleanup()
    {
        _opponentCrowds.Clear();
        StopApproach();
    }

    private void StopApproach()
    {
        _approaching = false;
        UpdateSystem.StopUpdate(this);
    }

    /// <summary>A rate below one a second would make a fight that never ends: it is raised to one, with a warning.</summary>
    private void SetDamagePerSecond(int value)
    {
        if (value < 1)
        {
            Log.Warning($"{this.ComponentName()}DamagePerSecond must be at least 1, got {value}; fights kill 1 human a second");
            value = 1;
        }
        _damagePerSecond = value;
    }
}
