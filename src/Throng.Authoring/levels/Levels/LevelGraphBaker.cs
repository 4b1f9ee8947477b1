using System;
using System.Collections.Generic;
using Content;
using Data.Levels;
using MaskUtil;
using Pooling;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Levels;

/// <summary>
/// Bakes a level's navigation graph from the level itself: the level is laid out from its pools,
/// the footprints of its solid obstacle colliders are taken from the physics world, grown by the
/// agent radius and rasterised over the arena square its centre element gives, widened on every
/// side by a margin: a crowd beyond an edge, on its way into the teleporter, still stands on the
/// graph, so paths to a target across the seam lead over the edge rather than back from it. The
/// grid, the radius and the margin come from <see cref="SettingsFile"/>
/// (<c>{ "cellSize": 1, "agentRadius": 1, "margin": 12 }</c>). A
/// tool for content, run in a world of its own: it sets the world's layers and registers its own
/// collision system and generic pooler.
/// </summary>
public sealed class LevelGraphBaker
{
    public const string SettingsFile = "levels/navigation.json";

    private readonly World _world;
    private readonly float _cellSize;
    private readonly float _agentRadius;
    private readonly float _margin;
    private readonly List<ObstacleFootprint> _footprints = [];

    private LevelGraphBaker(World world, float cellSize, float agentRadius, float margin)
    {
        _world = world;
        _cellSize = cellSize;
        _agentRadius = agentRadius;
        _margin = margin;
        // The level as the game sees it: its layers, its masks (mirrored pieces find their zones
        // through them) and a pooler for its pieces.
        GameLayers.Configure(world.Physics);
        var managers = world.CreateNode("Bake");
        managers.SetActive(false);
        GameLayers.ApplyMasks(managers.AddComponent<CollisionSystem>());
        managers.AddComponent<GenericPooler>();
        managers.SetActive(true);
    }

    /// <summary>A baker over <paramref name="world"/>, with the grid settings of the content.</summary>
    /// <exception cref="ContentException">The settings file is missing or wrong.</exception>
    public static LevelGraphBaker Create(World world, ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(SettingsFile);
        return new LevelGraphBaker(world, root.PositiveFloatAtMost("cellSize", 100f), root.NonNegativeFloat("agentRadius"), root.NonNegativeFloat("margin", 0f));
    }

    /// <summary>The graph bytes of <paramref name="level"/>, stamped with its id and obstacle layout; the level is taken down again afterwards.</summary>
    /// <exception cref="InvalidOperationException">The level has no centre element.</exception>
    public byte[] Bake(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var node = _world.Instantiate(level.LevelTemplate ?? throw new InvalidOperationException($"Level {level.LevelId} has no template."));
        var levelObject = node.GetComponent<LevelObject>() ?? throw new InvalidOperationException($"Level {level.LevelId} has no level object.");
        try
        {
            levelObject.ConstructLevel();
            LevelCenter? centre = null;
            foreach (var element in levelObject.SpawnedLevelElements)
                centre ??= element as LevelCenter;
            if (centre == null)
                throw new InvalidOperationException($"Level {level.LevelId} has no centre element to bake around.");
            _footprints.Clear();
            ColliderFootprints.Collect(_world.Physics, GameLayers.NavigationObstacles, _footprints);
            var settings = NavBakeSettings.Square(centre.Position, centre.Size + 2f * _margin, _cellSize, _agentRadius);
            return NavGraphBaker.BakeBytes(settings, _footprints, new NavGraphStamp(level.LevelId, level.ObstacleLayoutHash));
        }
        finally
        {
            levelObject.DecommissionLevel();
            _world.Destroy(node);
        }
    }
}
