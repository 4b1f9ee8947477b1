using System.Collections.Generic;
using System.Numerics;
using Data.Levels;
using Pooling;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using UpdateSys;

namespace Spawners;

/// <summary>
/// A spawner that lays out entities when a level is built and, while a match runs, keeps the
/// arena topped up to a maximum, one entity per spawn delay. It draws points from the spawn areas
/// the level announces while it is built (the concrete spawner subscribes to them) and rejects a
/// point when a collider of <see cref="TestMask"/> lies within the overlap-prevention distance.
/// Entities come from the pools; the spawner remembers them and decommissions all of them when
/// the level is torn down (<c>Hub.Cleanup</c>).
/// <para>
/// One instance per kind lives in the game scene for the whole run. It subscribes at creation,
/// reads its mask as each level is generated (so its place beside the level spawner does not
/// matter), and refills from the per-frame pass between <c>Hub.GameStarted</c> and the
/// next clean-up or until it is disabled.
/// </para>
/// </summary>
public abstract class ContinuousSpawnerBase<T> : Component, IUpdatable
    where T : class, IGenericPoolElement
{
    private readonly Collider[] _testBuffer = new Collider[1];
    private float _overlapPreventionDistance = 1f;
    private int _maxSpawnAttempts = 3;
    private float _spawnDelay = 1f;

    /// <summary>Layers that make a candidate point occupied.</summary>
    public virtual LayerMask TestMask { get; set; }

    /// <summary>Templates to spawn from, one chosen at random per entity.</summary>
    public List<ObjectTemplate> EntityPrototypes { get; } = [];

    /// <summary>Spawn areas registered for the current level.</summary>
    public List<Bounds> Bounds { get; } = [];

    /// <summary>Entities spawned and not forgotten yet.</summary>
    public HashSet<T> SpawnedEntities { get; } = [];

    /// <summary>Seconds left until the next refill.</summary>
    public float NextSpawnDelay { get; protected set; }

    /// <summary>Entities laid out when the level is built.</summary>
    public int InitialEntityCount { get; protected set; }

    /// <summary>Refilling waits while this many entities are remembered.</summary>
    public int MaxEntityCount { get; protected set; }

    /// <summary>True from <c>Hub.GameStarted</c> until the spawner stops.</summary>
    public bool MatchInProgress { get; private set; }

    /// <summary>Seconds between refills.</summary>
    public float SpawnDelay
    {
        get => _spawnDelay;
        protected set => _spawnDelay = value;
    }

    public float OverlapPreventionDistance => _overlapPreventionDistance;

    /// <summary>Scene wiring: the free-space radius and the candidate points tried per spawn.</summary>
    internal void Setup(float overlapPreventionDistance, int maxSpawnAttempts)
    {
        _overlapPreventionDistance = overlapPreventionDistance;
        _maxSpawnAttempts = maxSpawnAttempts;
    }

    /// <summary>Whether a refill may run now.</summary>
    protected abstract bool SpawnCondition { get; }

    protected override void OnCreate()
    {
        Hub.GenerateLevel.Subscribe(OnLevelGeneration).BindTo(this);
        Hub.PostLevelGen.Subscribe(PostLevelGeneration).BindTo(this);
        Hub.GameStarted.Subscribe(StartSpawning).BindTo(this);
        Hub.Cleanup.Subscribe(Cleanup, Hub.Steps.ClearBoard).BindTo(this);
        PerformBoundsSubscription();
    }

    protected override void OnDisable() => StopSpawning();

    /// <summary>
    /// Sets <see cref="TestMask"/> from the masks the collision system published at its creation;
    /// read as each level is generated, so the spawner need not have started before the level
    /// spawner builds the first level.
    /// </summary>
    protected abstract void SetupMask();

    /// <summary>Subscribes to the signal that announces this spawner's areas.</summary>
    protected abstract void PerformBoundsSubscription();

    /// <summary>A level is being built: its templates (and whatever else the kind reads from it).</summary>
    protected virtual void OnLevelGeneration(LevelData levelData)
    {
        SetupMask();
        SetPrototypes(levelData);
    }

    /// <summary>Fills <see cref="EntityPrototypes"/> from the level.</summary>
    protected abstract void SetPrototypes(LevelData levelData);

    /// <summary>Runs before the initial layout; nothing here.</summary>
    protected virtual void BeforeSpawn()
    {
    }

    /// <summary>The initial layout: <see cref="InitialEntityCount"/> spawns, whatever the maximum; a failed search gives one entity fewer.</summary>
    protected virtual void PostLevelGeneration()
    {
        BeforeSpawn();
        for (var i = 0; i < InitialEntityCount; i++)
            Spawn();
    }

    /// <summary>
    /// The level is gone: spawning stops first (so removals fired by the entities leave the set
    /// alone), every remembered entity is decommissioned, and entities and areas are forgotten.
    /// </summary>
    protected virtual void Cleanup()
    {
        StopSpawning();
        foreach (var entity in SpawnedEntities)
            entity.Decommission();
        SpawnedEntities.Clear();
        Bounds.Clear();
    }

    protected virtual void StartSpawning()
    {
        MatchInProgress = true;
        UpdateSystem.StartUpdate(this);
    }

    protected virtual void StopSpawning()
    {
        MatchInProgress = false;
        UpdateSystem.StopUpdate(this);
    }

    public void OnSystemUpdate(float deltaTime) => DoSpawningLogic(deltaTime);

    /// <summary>While a match runs and there is room, counts the delay down and spawns once it runs out (at most one per frame).</summary>
    protected virtual void DoSpawningLogic(float deltaTime)
    {
        if (!MatchInProgress || !SpawnCondition)
            return;
        NextSpawnDelay -= deltaTime;
        if (NextSpawnDelay <= 0f)
            Spawn();
    }

    /// <summary>One spawn: the delay starts over (also when the search fails), then an entity at a free point, or null when none was found.</summary>
    protected virtual T? Spawn()
    {
        NextSpawnDelay = _spawnDelay;
        return FindSpawnPoint(out var point) ? SpawnAt(point) : null;
    }

    /// <summary>An entity of a random prototype from its pool at <paramref name="point"/>, remembered; null when the pool gives none.</summary>
    protected virtual T? SpawnAt(Vector3 point)
    {
        if (EntityPrototypes.Count == 0)
            return null;
        var prototype = EntityPrototypes[GameRandom.Range(0, EntityPrototypes.Count)];
        var entity = PoolingExt.Pool<T>(prototype, point);
        if (entity == null)
            return null;
        SpawnedEntities.Add(entity);
        AfterSpawn(entity);
        return entity;
    }

    /// <summary>Runs for every entity <see cref="SpawnAt"/> placed; nothing here.</summary>
    protected virtual void AfterSpawn(T entity)
    {
    }

    /// <summary>A free point of a random area at height 0 within the allowed attempts; false (and the zero vector) when none was free.</summary>
    protected bool FindSpawnPoint(out Vector3 point)
    {
        for (var attempt = 0; attempt < _maxSpawnAttempts && Bounds.Count > 0; attempt++)
        {
            var candidate = SpawnPoints.RandomPoint(Bounds);
            if (World.Physics.OverlapSphere(candidate, _overlapPreventionDistance, _testBuffer, TestMask) == 0)
            {
                point = candidate;
                return true;
            }
        }
        point = Vector3.Zero;
        return false;
    }
}
