using System.Collections.Generic;
using System.IO;
using Data.Levels;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace AI;

/// <summary>
/// Puts each level's navigation graphs into the world's path service: on
/// <c>Hub.GenerateLevel</c> it adds the graphs serialised in <see cref="LevelData.Graph"/> and
/// remembers them; on <c>Hub.Cleanup</c> it removes exactly those graphs again, leaving any
/// other graph of the service alone. One instance lives in the game scene.
/// </summary>
public sealed class GraphLoader : Component
{
    private readonly List<GridGraph> _buffer = [];
    private PathService? _pathfinding;

    /// <summary>The graphs this loader added and has not removed yet.</summary>
    public IReadOnlyList<GridGraph> LoadedGraphs => _buffer;

    protected override void OnCreate()
    {
        _pathfinding = World.Paths;
        Hub.GenerateLevel.Subscribe(Load).BindTo(this);
        Hub.Cleanup.Subscribe(Unload).BindTo(this);
    }

    private void Load(LevelData levelData)
    {
        var bytes = levelData.Graph.Span;
        if (bytes.IsEmpty)
        {
            Log.Warning($"GraphLoader:: ({Node.Name}) level {levelData.LevelId} has no navigation graph; bots will find no paths.");
            return;
        }
        try
        {
            _buffer.AddRange(_pathfinding!.AddGraphs(bytes));
        }
        catch (InvalidDataException ex)
        {
            // The level still plays; path requests answer with an error until a graph is loaded.
            Log.Error($"GraphLoader:: ({Node.Name}) level {levelData.LevelId}: {ex.Message}");
        }
    }

    private void Unload()
    {
        foreach (var graph in _buffer)
            _pathfinding!.RemoveGraph(graph);
        _buffer.Clear();
    }
}
