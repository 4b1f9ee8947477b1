using System;
using System.Collections.Generic;
using System.Numerics;
using AI;
using Crowds;
using Data.Gameplay;
using Levels;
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
/// <para>
/// In the game scene starts are also fair (<see cref="SetupSpacing"/>): crowds start at least the
/// spacing apart, measured across the arena's seam too, so nobody is within reach of anybody in
/// the first seconds; and the user's crowd (placed after the bots) starts farther still from every
/// heavier crowd, the farther the heavier it is; nobody starts on food (it would be eaten in the
/// lobby). When no tried point keeps every distance, the
/// free point that comes nearest to keeping them is taken: the user always gets a crowd.
/// </para>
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

    /// <summary>Fewest units between two crowds at their start in the game scene (about three seconds' walk at top speed).</summary>
    public const float SceneSpacing = 14f;

    /// <summary>Units the user's crowd starts farther from a heavier crowd per human of the difference, in the game scene.</summary>
    public const float SceneSpacingPerMass = 1f;

    /// <summary>The most the distance from a heavier crowd grows to, in the game scene (some eight seconds at top speed).</summary>
    public const float SceneSpacingMax = 30f;

    /// <summary>How far from food a crowd starts in the game scene: beyond its food trigger's least reach (4.5 for the user's crowd).</summary>
    public const float FoodClearance = 5f;

    /// <summary>The user's fair start tries this many times the points a crowd's request does.</summary>
    private const int _userAttemptsFactor = 10;

    private readonly Collider[] _foodBuffer = new Collider[1];
    private readonly List<Crowd> _spawnedCrowds = [];
    private LayerMask _spawnTestMask;
    private float _spacing;
    private float _spacingPerMass;
    private float _spacingMax;

    /// <summary>The crowd spawn test layers (set at the start step); writing is ignored.</summary>
    public override LayerMask TestMask
    {
        get => _spawnTestMask;
        set { }
    }

    /// <summary>The crowds in play, as the spawn and removal signals report them.</summary>
    public IReadOnlyList<Crowd> SpawnedCrowds => _spawnedCrowds;

    /// <summary>
    /// Scene wiring of fair starts: crowds <paramref name="spacing"/> apart at least (wrapped across
    /// the seam), the user's crowd <paramref name="perMass"/> farther per human from each heavier
    /// crowd, up to <paramref name="max"/>. All 0 (the default) keeps only the overlap-prevention distance.
    /// </summary>
    internal void SetupSpacing(float spacing, float perMass, float max)
    {
        _spacing = spacing;
        _spacingPerMass = perMass;
        _spacingMax = Math.Max(spacing, max);
    }

    /// <summary>
    /// How far a crowd of <paramref name="mass"/> that is the user's (<paramref name="isUser"/>)
    /// must start from <paramref name="other"/>: the spacing, and from a heavier crowd than the
    /// user's the spacing plus the per-mass distance for the difference, up to the most.
    /// </summary>
    public float RequiredDistance(int mass, bool isUser, Crowd other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!isUser || other.Mass <= mass)
            return _spacing;
        return Math.Min(_spacingMax, _spacing + _spacingPerMass * (other.Mass - mass));
    }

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
        if (base.CullSpawnPoint(point) || Occupied(point, self: null))
            return true;
        // Bots are placed before the user, and the masses a bot's preset rolls are not known yet:
        // here only the spacing between any two crowds, for the user's crowd its start is
        // checked once its mass is set (Place).
        return _spacing > 0f && (OnFood(point) || Shortfall(point, 0, isUser: false, except: null) > 0f);
    }

    /// <summary>Food within a standing crowd's reach of <paramref name="point"/>: a crowd placed there would eat it in the lobby, before anyone plays.</summary>
    private bool OnFood(Vector3 point) => World.Physics.OverlapSphere(point, FoodClearance, _foodBuffer, Masks.FoodOnly) > 0;

    /// <summary>How much nearer than it should be <paramref name="point"/> lies to the crowd it is nearest to breaking the distance from; 0 when it keeps them all.</summary>
    private float Shortfall(Vector3 point, int mass, bool isUser, Crowd? except)
    {
        var worst = 0f;
        foreach (var crowd in _spawnedCrowds)
        {
            if (ReferenceEquals(crowd, except) || !crowd.CanBeConsumed)
                continue;
            var gap = RequiredDistance(mass, isUser, crowd) - SeamSensing.GroundDistance(crowd.Position, point);
            worst = Math.Max(worst, gap);
        }
        return worst;
    }

    /// <summary>
    /// The user's crowd, its mass now set, moved to a fair start when its point is too near a
    /// heavier crowd: the first of the tried points that keeps every distance, else the free one
    /// that comes nearest; it stays where it is when none of them is better.
    /// </summary>
    private void Place(Crowd crowd)
    {
        if (!crowd.IsControlledByPlayer || _spacing <= 0f)
            return;
        var best = crowd.Position;
        var bestShortfall = Shortfall(best, crowd.Mass, isUser: true, except: crowd);
        // PERF: the user's start is searched once a match, so it may try many points.
        for (var attempt = 0; attempt < MaxSpawnAttempts * _userAttemptsFactor && bestShortfall > 0f && Bounds.Count > 0; attempt++)
        {
            var candidate = SpawnPoints.RandomPoint(Bounds);
            if (base.CullSpawnPoint(candidate) || Occupied(candidate, crowd) || OnFood(candidate))
                continue;
            var shortfall = Shortfall(candidate, crowd.Mass, isUser: true, except: crowd);
            if (shortfall < bestShortfall)
            {
                best = candidate;
                bestShortfall = shortfall;
            }
        }
        crowd.Transform.Position = best;
    }

    /// <summary>A crowd in play other than <paramref name="self"/> within the overlap-prevention distance of <paramref name="point"/>.</summary>
    private bool Occupied(Vector3 point, Crowd? self)
    {
        foreach (var crowd in _spawnedCrowds)
        {
            if (!ReferenceEquals(crowd, self) && Vector3.Distance(crowd.Position, point) < OverlapPreventionDistance)
                return true;
        }
        return false;
    }

    /// <summary>A free point that keeps the spacing, else (a crowded board) one that is only free.</summary>
    private void OnCrowdSpawnRequested(SpawnRequestData data)
    {
        if (FindSpawnPoint(out var point))
        {
            SpawnAt(point, data);
            return;
        }
        if (_spacing <= 0f)
            return;
        var spacing = _spacing;
        _spacing = 0f;
        var found = FindSpawnPoint(out point);
        _spacing = spacing;
        if (found)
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
        Place(crowd);
        Hub.CrowdSpawned.Fire(crowd);
        SpawnedEntities.Add(crowd);
    }
}
