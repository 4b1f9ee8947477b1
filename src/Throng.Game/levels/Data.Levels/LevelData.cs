using System;
using System.Collections.Generic;
using Throng.Engine.Scene;

namespace Data.Levels;

/// <summary>The food (or other) templates of a level, as one shareable asset.</summary>
public sealed class TemplateList
{
    private readonly List<ObjectTemplate> _templates;

    public TemplateList(IEnumerable<ObjectTemplate> templates) => _templates = [.. templates];

    public List<ObjectTemplate> Templates => _templates;
}

/// <summary>One level's data: identity, root template, food, rewards and the serialised navigation graph.</summary>
public sealed class LevelData
{
    private readonly string _id;
    private readonly ObjectTemplate? _levelTemplate;
    private readonly int _softCurrencyReward;
    private readonly float _foodSpawnDelay;
    private readonly TemplateList? _foodTemplates;
    private readonly byte[] _graph;

    public LevelData(string id, ObjectTemplate? levelTemplate, TemplateList? foodTemplates, byte[]? graph,
        float foodSpawnDelay = 1f, int softCurrencyReward = 100)
    {
        _id = id;
        _levelTemplate = levelTemplate;
        _foodTemplates = foodTemplates;
        _graph = graph ?? [];
        _foodSpawnDelay = foodSpawnDelay;
        _softCurrencyReward = softCurrencyReward;
    }

    public string LevelId => _id;
    public ObjectTemplate? LevelTemplate => _levelTemplate;
    public int SoftCurrencyReward => _softCurrencyReward;
    public float FoodSpawnDelay => _foodSpawnDelay;
    public List<ObjectTemplate> FoodTemplates => _foodTemplates?.Templates ?? [];

    /// <summary>The serialised path-finding graph of this level.</summary>
    public ReadOnlyMemory<byte> Graph => _graph;

    public override string ToString() => _id;
}
