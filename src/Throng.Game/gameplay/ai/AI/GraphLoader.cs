using System;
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
/// <para>
/// PERF: a level's bytes are read into graphs once, their search caches built at once (not in
/// the first search of play); building the same level again (a restart, the next visit) adds the
/// graphs read the first time, so a rebuild allocates nothing for navigation. Nothing in play
/// changes a graph. The scene reads every level of its list that way while it is built
/// (<see cref="Preload"/>), so even a level's first visit in a session reads nothing.
/// </para>
/// </summary>
public sealed class GraphLoader : Component
{
    private readonly List<GridGraph> _buffer = [];
    private readonly Dictionary<LevelData, IReadOnlyList<GridGraph>> _read = new(ReferenceEqualityComparer.Instance);
    private PathService? _pathfinding;

    /// <summary>The graphs this loader added and has not removed yet.</summary>
    public IReadOnlyList<GridGraph> LoadedGraphs => _buffer;

    protected override void OnCreate()
    {
        _pathfinding = World.Paths;
        Hub.GenerateLevel.Subscribe(Load).BindTo(this);
        Hub.Cleanup.Subscribe(Unload).BindTo(this);
    }

    /// <summary>
    /// Reads the graphs of <paramref name="levels"/> now, with their search caches, for the
    /// levels' builds to add. Bytes that are not a graph are left for the build to report.
    /// </summary>
    public void Preload(IEnumerable<LevelData> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
        {
            if (level.Graph.IsEmpty || _read.ContainsKey(level))
                continue;
            try
            {
                Read(level);
            }
            catch (InvalidDataException)
            {
                // Reported when the level is built, as for a level not read ahead.
            }
        }
    }

    private void Load(LevelData levelData)
    {
        if (levelData.Graph.IsEmpty)
        {
            Log.Warning($"GraphLoader:: ({Node.Name}) level {levelData.LevelId} has no navigation graph; bots will find no paths.");
            return;
        }
        if (!_read.TryGetValue(levelData, out var graphs))
        {
            try
            {
                graphs = Read(levelData);
            }
            catch (InvalidDataException ex)
            {
                // The level still plays; path requests answer with an error until a graph is loaded.
                Log.Error($"GraphLoader:: ({Node.Name}) level {levelData.LevelId}: {ex.Message}");
                return;
            }
        }
        for (var i = 0; i < graphs.Count; i++)
            _pathfinding!.AddGraph(graphs[i]);
        _buffer.AddRange(graphs);
    }

    /// <summary>Reads a level's graphs with their search caches and keeps them for its builds.</summary>
    private IReadOnlyList<GridGraph> Read(LevelData level)
    {
        var graphs = GridGraphFormat.Read(level.Graph.Span);
        foreach (var graph in graphs)
            graph.Prepare();
        _read.Add(level, graphs);
        return graphs;
    }

    private void Unload()
    {
        foreach (var graph in _buffer)
            _pathfinding!.RemoveGraph(graph);
        _buffer.Clear();
    }
}
