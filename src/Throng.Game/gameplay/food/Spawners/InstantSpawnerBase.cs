using System.Collections.Generic;
using System.Numerics;
using Data.Levels;
using Pooling;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace Spawners;

/// <summary>
/// A spawner that places one entity at a free point whenever it is asked to, inside the spawn
/// areas the level announces while it is built. A point is occupied when
/// <see cref="CullSpawnPoint"/> says so (by default: a collider of <see cref="TestMask"/> within
/// the overlap-prevention distance). Every entity it places is remembered until the level is torn
/// down (<c>Hub.Cleanup</c>), when all of them are decommissioned (those already gone ignore it).
/// One instance per kind lives in the game scene; it subscribes at creation and reads its mask as
/// each level is generated.
/// </summary>
public abstract class InstantSpawnerBase<T> : Component
    where T : class, IGenericPoolElement
{
    private readonly Collider[] _testBuffer = new Collider[1];
    private float _overlapPreventionDistance = 1f;
    private int _maxSpawnAttempts = 3;

    /// <summary>Layers that make a candidate point occupied.</summary>
    public virtual LayerMask TestMask { get; set; }

    /// <summary>Spawn areas of the current level.</summary>
    public List<Bounds> Bounds { get; } = [];

    /// <summary>Every entity placed since the last clean-up.</summary>
    public HashSet<T> SpawnedEntities { get; } = [];

    /// <summary>The level being built, from <c>Hub.GenerateLevel</c>.</summary>
    public LevelData? LevelData { get; private set; }

    public float OverlapPreventionDistance => _overlapPreventionDistance;

    /// <summary>Candidate points tried per spawn.</summary>
    public int MaxSpawnAttempts => _maxSpawnAttempts;

    /// <summary>Scene wiring: the free-space radius and the candidate points tried per spawn.</summary>
    internal void Setup(float overlapPreventionDistance, int maxSpawnAttempts)
    {
        _overlapPreventionDistance = overlapPreventionDistance;
        _maxSpawnAttempts = maxSpawnAttempts;
    }

    protected override void OnCreate()
    {
        Hub.GenerateLevel.Subscribe(OnLevelGeneration).BindTo(this);
        Hub.PostLevelGen.Subscribe(OnPostLevelGeneration).BindTo(this);
        Hub.Cleanup.Subscribe(Cleanup, Hub.Steps.ClearBoard).BindTo(this);
        PerformBoundsSubscription();
    }

    /// <summary>
    /// Sets <see cref="TestMask"/> from the masks the collision system published at its creation;
    /// read as each level is generated, so the spawner need not have started before the level
    /// spawner builds the first level.
    /// </summary>
    protected abstract void SetupMask();

    /// <summary>Subscribes to the signal that announces this spawner's areas.</summary>
    protected abstract void PerformBoundsSubscription();

    protected virtual void OnLevelGeneration(LevelData levelData)
    {
        SetupMask();
        LevelData = levelData;
    }

    protected virtual void OnPostLevelGeneration()
    {
        if (LevelData != null)
            DoSpawningLogic(LevelData);
    }

    /// <summary>Spawns what the level itself asks for; nothing here (entities come on request).</summary>
    protected virtual void DoSpawningLogic(LevelData levelData)
    {
    }

    /// <summary>Decommissions every entity placed since the last clean-up and forgets them and the areas.</summary>
    protected virtual void Cleanup()
    {
        foreach (var entity in SpawnedEntities)
            entity.Decommission();
        SpawnedEntities.Clear();
        Bounds.Clear();
    }

    /// <summary>Whether <paramref name="point"/> is taken: by default, a collider of <see cref="TestMask"/> within the overlap-prevention distance.</summary>
    protected virtual bool CullSpawnPoint(Vector3 point) =>
        World.Physics.OverlapSphere(point, _overlapPreventionDistance, _testBuffer, TestMask) > 0;

    /// <summary>An instance of <paramref name="prototype"/> from its pool at <paramref name="point"/> (commissioned, not remembered yet).</summary>
    protected virtual T? Spawn(ObjectTemplate prototype, Vector3 point) => PoolingExt.Pool<T>(prototype, point);

    /// <summary>A free point of a random area at height 0 within the allowed attempts; false (and the zero vector) when none was free.</summary>
    protected bool FindSpawnPoint(out Vector3 point)
    {
        for (var attempt = 0; attempt < _maxSpawnAttempts && Bounds.Count > 0; attempt++)
        {
            var candidate = SpawnPoints.RandomPoint(Bounds);
            if (!CullSpawnPoint(candidate))
            {
                point = candidate;
                return true;
            }
        }
        point = Vector3.Zero;
        return false;
    }
}
