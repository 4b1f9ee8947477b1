using System;
using System.Collections.Generic;
using System.Numerics;
using Pyramids;
using Throng.Engine.Scene;
using UpdateSys;

namespace Crowds;

/// <summary>
/// A crowd's fighting behaviour in the final duel, one on every crowd template. The battle
/// controller prepares it (<see cref="PrepeareToFight"/>: one flat formation, no absorbing of
/// crowds) and starts its fight (<see cref="FightWith(Crowd, int)"/>): the crowd stands, its
/// obstacle handler and food detection stop, its members walk under physics to the battle
/// destination, and once per frame in the second update pass, every damage delay, each enemy
/// still in play loses one human. When no enemy is left it ends its fight with the victory
/// behaviour. A scripted walk (<see cref="MoveTo"/>) runs in the per-frame pass. Switched off
/// (its crowd leaving play), it leaves both passes. Main thread only.
/// </summary>
public sealed class BattleBrain : Component, IUpdatable, ISecondUpdatable
{
    /// <summary>How close a scripted walk has to come to its destination.</summary>
    private const float _arrivalDistance = 0.2f;

    // Room for a duel and a few more: the first fight of a pooled crowd takes no new memory.
    private readonly List<Crowd> _enemyCrowds = new(4);
    private float _forceMoveSpeed = 1f;
    private Crowd? _crowd;
    private ObstacleHandler? _obstacleHandler;
    private PyramidFormation? _pyramid;
    private bool _destReached;
    private Vector3 _destination;
    private float _nextDamageTime;
    private float _damageDelay = 0.05f;
    private bool _fighting;

    /// <summary>Its crowd's position.</summary>
    public Vector3 Position => _crowd != null ? _crowd.Position : Transform.Position;

    /// <summary>Its crowd is in play and its node switched on.</summary>
    private bool InPlay => _crowd != null && _crowd.CanBeConsumed && Node.ActiveInHierarchy;

    /// <summary>A scripted walk has arrived.</summary>
    public bool DestReached => _destReached;

    /// <summary>Seconds between two damage pulses of the fight under way (or the last one).</summary>
    public float DamageDelay => _damageDelay;

    /// <summary>The fight is on: the brain pulses damage in the second update pass.</summary>
    public bool IsFighting => _fighting;

    /// <summary>The crowds it fights now.</summary>
    public IReadOnlyList<Crowd> EnemyCrowds => _enemyCrowds;

    /// <summary>Template wiring: its crowd, the crowd's obstacle handler and formation, and the speed of a scripted walk.</summary>
    internal void Setup(Crowd crowd, ObstacleHandler obstacleHandler, PyramidFormation pyramid, float forceMoveSpeed = 1f)
    {
        _crowd = crowd;
        _obstacleHandler = obstacleHandler;
        _pyramid = pyramid;
        _forceMoveSpeed = forceMoveSpeed;
    }

    /// <summary>Ready for the duel: one flat formation, and no crowd can be absorbed by this one (food still can). Nothing while its crowd is out of play.</summary>
    public void PrepeareToFight()
    {
        if (!InPlay)
            return;
        _pyramid?.RebuildToOneLevel();
        _crowd!.CanConsumeCrowds = false;
    }

    /// <summary>Fights <paramref name="enemy"/> alone, killing <paramref name="damagePerSecond"/> of its humans a second.</summary>
    public void FightWith(Crowd enemy, int damagePerSecond)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        _damageDelay = 1f / damagePerSecond;
        _enemyCrowds.Clear();
        _enemyCrowds.Add(enemy);
        StartFight();
    }

    /// <summary>Fights every crowd of <paramref name="enemies"/> but its own.</summary>
    public void FightWith(IReadOnlyList<Crowd> enemies, int damagePerSecond)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        _damageDelay = 1f / damagePerSecond;
        _enemyCrowds.Clear();
        for (var i = 0; i < enemies.Count; i++)
        {
            if (!ReferenceEquals(enemies[i], _crowd))
                _enemyCrowds.Add(enemies[i]);
        }
        StartFight();
    }

    /// <summary>
    /// The fight begins: the crowd stands, obstacles and food are no longer minded, the formation
    /// is laid flat again and told the battle is on (its members' physics movers take over), and
    /// the damage pulses start with this frame's second pass. A brain whose crowd is out of play,
    /// or that has no enemy in play, does not fight: it would stay in the pass with its pooled crowd.
    /// </summary>
    public void StartFight()
    {
        _enemyCrowds.RemoveAll(static e => !e.CanBeConsumed);
        if (!InPlay || _enemyCrowds.Count == 0)
        {
            _enemyCrowds.Clear();
            return;
        }
        StopMovement();
        if (_obstacleHandler != null)
            _obstacleHandler.Enabled = false;
        _crowd?.DisableConsumtion();
        _pyramid?.RebuildToOneLevel();
        _pyramid?.OnBattleStarted();
        _nextDamageTime = Clock.Time; // the first pulse comes with the start
        _fighting = true;
        UpdateSystem.StartSecondUpdate(this);
    }

    /// <summary>The crowd stops, and a scripted walk with it.</summary>
    public void StopMovement()
    {
        _crowd?.StopMovement();
        UpdateSystem.StopUpdate(this);
    }

    /// <summary>Every human's battle mover heads for <paramref name="dest"/> (world space).</summary>
    public void SetBattleDestination(Vector3 dest) => _pyramid?.SetBattleDestination(dest);

    /// <summary>Takes the steering away from the user or the bot's agent.</summary>
    public void TakeOverControl() => _crowd?.DisableControl();

    /// <summary>A scripted walk of the whole crowd to <paramref name="destination"/>, at the scripted speed.</summary>
    public void MoveTo(Vector3 destination)
    {
        _destination = destination;
        _destReached = false;
        _crowd?.StartMovement();
        UpdateSystem.StartUpdate(this);
    }

    /// <summary>The scripted walk: heading and position towards the destination until within 0.2 of it.</summary>
    public void OnSystemUpdate(float deltaTime)
    {
        if (_crowd == null)
            return;
        var t = _crowd.Transform;
        var offset = _destination - t.Position;
        var distance = offset.Length();
        if (distance <= _arrivalDistance)
        {
            StopMovement();
            _destReached = true;
            return;
        }
        _crowd.MovementDirection = offset with { Y = 0f };
        var step = _forceMoveSpeed * deltaTime;
        t.Position = distance <= step ? _destination : t.Position + offset / distance * step;
    }

    /// <summary>
    /// A damage pulse when one is due: each enemy still in play loses one human inside
    /// this crowd's food box (or a random one); enemies gone by any cause are dropped. With none
    /// left, the fight ends with the victory behaviour.
    /// </summary>
    public void OnSystemSecondUpdate(float deltaTime)
    {
        // A crowd taken out of play earlier in this pass leaves the pass only at the next one.
        if (_crowd == null || !_crowd.CanBeConsumed)
            return;
        var now = Clock.Time;
        // A pulse that falls due before this frame's middle comes now. The next one is due a delay
        // after this one was, so the rate holds however the delay divides into frames; at most
        // one pulse a frame, and no backlog when the rate outruns the frame rate or a frame is long.
        var frameMiddle = now + deltaTime * 0.5f;
        if (frameMiddle >= _nextDamageTime)
        {
            _nextDamageTime = MathF.Max(_nextDamageTime + _damageDelay, frameMiddle);
            var bounds = _crowd.Bounds;
            for (var i = _enemyCrowds.Count - 1; i >= 0; i--)
            {
                var enemy = _enemyCrowds[i];
                if (enemy.CanBeConsumed)
                    enemy.KillRandomInBounds(bounds);
                else
                    _enemyCrowds.RemoveAt(i);
            }
        }
        if (_enemyCrowds.Count > 0)
            return;
        _pyramid?.OnBattleStoped();
        _pyramid?.OnVictory();
        StopMovement();
        _fighting = false;
        UpdateSystem.StopSecondUpdate(this);
    }

    protected override void OnDisable()
    {
        _fighting = false;
        _enemyCrowds.Clear();
        UpdateSystem.StopUpdate(this);
        UpdateSystem.StopSecondUpdate(this);
    }
}
