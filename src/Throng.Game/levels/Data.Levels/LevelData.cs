using System;
using System.Collections.Generic;
using Data.Randomization;
using Throng.Engine.Scene;

namespace Data.Levels;

/// <summary>
/// One level's data: identity, the template of its root node (which carries a
/// <c>LevelObject</c>), food, the opponents' mass presets and the serialised
/// navigation graph. Read-only content, shared by reference; the level loader builds the level
/// from it and hands it to every part through <c>Hub.GenerateLevel</c>.
/// </summary>
public sealed class LevelData
{
    private readonly string _id;
    private readonly ObjectTemplate? _levelTemplate;
    private readonly int _softCurrencyReward;
    private readonly float _foodSpawnDelay;
    private readonly TemplateList? _foodTemplates;
    private readonly IntRandomizationPreset? _defaultOpponentPreset;
    private readonly List<MassRndToQuantityData> _opponentPresets;
    private readonly byte[] _graph;
    private readonly Dictionary<ObjectTemplate, int> _pooledPieces;

    public LevelData(string id, ObjectTemplate? levelTemplate, TemplateList? foodTemplates, byte[]? graph,
        float foodSpawnDelay = 1f, int softCurrencyReward = 100,
        IntRandomizationPreset? defaultOpponentPreset = null, IEnumerable<MassRndToQuantityData>? opponentPresets = null,
        IReadOnlyDictionary<ObjectTemplate, int>? pooledPieces = null)
    {
        _id = id;
        _levelTemplate = levelTemplate;
        _foodTemplates = foodTemplates;
        _graph = graph ?? [];
        _foodSpawnDelay = foodSpawnDelay;
        _softCurrencyReward = softCurrencyReward;
        _defaultOpponentPreset = defaultOpponentPreset;
        _opponentPresets = opponentPresets == null ? [] : [.. opponentPresets];
        _pooledPieces = pooledPieces == null ? new(ReferenceEqualityComparer.Instance) : new(pooledPieces, ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// A hash of what shapes the level's navigation graph (its obstacles and arena, where they
    /// stand); the graph's bytes carry the hash they were baked for.
    /// </summary>
    public ulong ObstacleLayoutHash { get; init; }

    /// <summary>Level identity; the key of the per-level passage counter.</summary>
    public string LevelId => _id;

    public ObjectTemplate? LevelTemplate => _levelTemplate;

    /// <summary>The level's own reward. Nothing reads it: the win bonus is a game setting.</summary>
    public int SoftCurrencyReward => _softCurrencyReward;

    /// <summary>Seconds between two food spawns.</summary>
    public float FoodSpawnDelay => _foodSpawnDelay;

    /// <summary>The food variants of this level.</summary>
    public List<ObjectTemplate> FoodTemplates => _foodTemplates?.Templates ?? [];

    /// <summary>Starting-mass preset of every opponent no entry of <see cref="OpponentPresets"/> covers.</summary>
    public IntRandomizationPreset? DefaultOpponentPreset => _defaultOpponentPreset;

    /// <summary>Opponent mass presets, each for a rolled number of opponents.</summary>
    public List<MassRndToQuantityData> OpponentPresets => _opponentPresets;

    /// <summary>The pooled objects one build of the level takes, by template: its pieces and their fakes.</summary>
    public IReadOnlyDictionary<ObjectTemplate, int> PooledPieces => _pooledPieces;

    /// <summary>The serialised path-finding graph of this level.</summary>
    public ReadOnlyMemory<byte> Graph => _graph;

    public override string ToString() => _id;
}
