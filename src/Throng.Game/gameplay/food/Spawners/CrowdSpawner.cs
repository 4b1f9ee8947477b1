using System.Collections.Generic;
using System.Numerics;
using Crowds;
using Data.Gameplay;
using MaskUtil;
using SignalsFramework;
using Throng.Engine.Physics;

namespace Spawners;

/// <summary>
/// Places a participant's crowd whenever the matchmaker asks (<c>Hub.RequestCrowdToSpawn</c>):
/// at a free random point of the level's crowd areas, away from obstacles and from every crowd in
/// play (also one placed earlier in the same frame), with the participant's identity, look and
/// starting mass; then announces it with <c>Hub.CrowdSpawned</c>, before the request returns. A
/// request that finds no free point is dropped: no crowd, no signal.
/// </summary>
public sealed class CrowdSpawner : InstantSpawnerBase<Crowd>
{
    /// <summary>
    /// How far from obstacles and other crowds the game scene places a crowd: beyond the reach of
    /// a standing crowd's front. The level content is checked against it (every level's crowd
    /// areas must seat a full roster this far apart).
    /// </summary>
    public const float SceneClearance = 6f;

    /// <summary>Candidate points a crowd request tries in the game scene before it is dropped.</summary>
    public const int SceneAttempts = 40;

    private readonly List<Crowd> _spawnedCrowds = [];
    private LayerMask _spawnTestMask;

    /// <summary>The crowd spawn test layers (set at the start step); writing is ignored.</summary>
    public override LayerMask TestMask
    {
        get => _spawnTestMask;
        set { }
    }

    /// <summary>The crowds in play, as the spawn and removal signals report them.</summary>
    public IReadOnlyList<Crowd> SpawnedCrowds => _spawnedCrowds;

    protected override void OnCreate()
    {
        base.OnCreate();
        Hub.RequestCrowdToSpawn.Subscribe(OnCrowdSpawnRequested).BindTo(this);
        Hub.CrowdSpawned.Subscribe(_spawnedCrowds.Add).BindTo(this);
        Hub.CrowdRemoved.Subscribe(crowd => _spawnedCrowds.Remove(crowd)).BindTo(this);
    }

    protected override void SetupMask() => _spawnTestMask = Masks.CrowdSpawnTestMask;

    protected override void PerformBoundsSubscription() => Hub.CrowdSpawnBoundsAdded.Subscribe(Bounds.Add).BindTo(this);

    protected override void Cleanup()
    {
        base.Cleanup();
        _spawnedCrowds.Clear();
    }

    /// <summary>Occupied by a collider of the test layers, or by a crowd in play closer than the overlap-prevention distance.</summary>
    protected override bool CullSpawnPoint(Vector3 point)
    {
        if (base.CullSpawnPoint(point))
            return true;
        foreach (var crowd in _spawnedCrowds)
        {
            if (Vector3.Distance(crowd.Position, point) < OverlapPreventionDistance)
                return true;
        }
        return false;
    }

    private void OnCrowdSpawnRequested(SpawnRequestData data)
    {
        if (FindSpawnPoint(out var point))
            SpawnAt(point, data);
    }

    /// <summary>
    /// The crowd from its pool at <paramref name="point"/>, its life started, its mass the override,
    /// else a roll of the preset, else the template's, plus the extra in every case (the crowd
    /// clamps it to its limit); announced, then remembered.
    /// </summary>
    private void SpawnAt(Vector3 point, SpawnRequestData data)
    {
        var crowd = Spawn(data.Template, point);
        if (crowd == null)
            return;
        crowd.Init(data.Id, data.Template, data.Name, data.Skin);
        crowd.MassPreset = data.OverrideScore > 0 ? null : data.MassRndPreset;
        if (data.OverrideScore > 0)
            crowd.ScoreValue = data.OverrideScore;
        else if (data.MassRndPreset != null)
            crowd.ScoreValue = data.MassRndPreset.Roll;
        crowd.ScoreValue = crowd.Mass + data.ExtraScoreSize;
        Hub.CrowdSpawned.Fire(crowd);
        SpawnedEntities.Add(crowd);
    }
}
