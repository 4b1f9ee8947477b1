/*
 * Checks that the navigation graphs stored in a level's bytes join the world's path graphs when
 * the level is generated and leave them again at cleanup. Each test creates its own TestWorld,
 * writes small grids to bytes with GridGraphFormat, wraps them in a LevelData and drives a
 * GraphLoader through the Hub.GenerateLevel and Hub.Cleanup signals, in one test after a Preload
 * call. The outcome is read from the loader's LoadedGraphs, the world's Paths.Graphs and the log
 * sink.
 */
using System.Numerics;
using AI;
using Data.Levels;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

[Collection(SceneCollection.Name)]
public sealed class GraphLoaderTests
{
    private static LevelData Level(string id, byte[]? graph) => new(id, null, null, graph);

    /// <summary>
    /// Origins lie 20 apart along X, so a graph's index can be told from its origin: Graphs(2, 0f)
    /// gives origins at x = 0 and x = 20.
    /// </summary>
    private static byte[] Graphs(int count, float x)
    {
        var graphs = new GridGraph[count];
        for (var i = 0; i < count; i++)
            graphs[i] = new GridGraph(new Vector3(x + 20f * i, 0f, 0f), 1f, 4, 4);
        return GridGraphFormat.Write(graphs);
    }

    [Fact]
    public void Each_level_adds_its_graphs_and_cleanup_removes_exactly_those()
    {
        using var tw = TestWorld.Create();
        var paths = tw.World.Paths;
        var own = new GridGraph(new Vector3(-50f, 0f, 0f), 1f, 2, 2); // added by someone else
        paths.AddGraph(own);
        var loader = tw.World.CreateNode("graph loader").AddComponent<GraphLoader>();

        var level = Level("two graphs", Graphs(2, 0f));
        Hub.GenerateLevel.Fire(level);
        Assert.Equal(2, loader.LoadedGraphs.Count);
        Assert.Equal([own, loader.LoadedGraphs[0], loader.LoadedGraphs[1]], paths.Graphs);
        Assert.Equal(new Vector3(20f, 0f, 0f), loader.LoadedGraphs[1].Origin);
        // Copied into a new list because the cleanup below empties LoadedGraphs, and the second
        // build is compared with these same graph objects.
        var first = loader.LoadedGraphs.ToList();

        Hub.Cleanup.Fire();
        Assert.Empty(loader.LoadedGraphs);
        Assert.Equal([own], paths.Graphs);

        // The same level built again gets the graphs read the first time, without reading or allocating.
        Hub.GenerateLevel.Fire(level);
        Assert.Equal([own, .. first], paths.Graphs);
        Hub.Cleanup.Fire();
        // The level has been built and cleaned up twice by now, so its graphs are already read and
        // the measured cycle should allocate nothing.
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            Hub.GenerateLevel.Fire(level);
            Hub.Cleanup.Fire();
        }));
        Assert.Equal([own], paths.Graphs);

        Hub.GenerateLevel.Fire(Level("one graph", Graphs(1, 100f)));
        Hub.Cleanup.Fire();
        Hub.Cleanup.Fire(); // a second clean-up has nothing left to remove
        Assert.Equal([own], paths.Graphs);
    }

    [Fact]
    public void A_level_read_ahead_adds_its_graphs_at_its_first_build_without_reading_or_allocating()
    {
        using var tw = TestWorld.Create();
        var node = tw.World.CreateNode("graph loader");
        // The node stays inactive until Preload has run, so the levels are read ahead before the
        // loader becomes active.
        node.SetActive(false);
        var loader = node.AddComponent<GraphLoader>();
        var warm = Level("one graph", Graphs(1, 100f));
        var level = Level("two graphs", Graphs(2, 0f));
        var damaged = Graphs(1, 0f);
        // Inverting the last byte keeps the length but breaks the checksum, which is the error the
        // log is expected to name.
        damaged[^1] ^= 0xFF;
        loader.Preload([warm, level, Level("empty", null), Level("damaged", damaged)]);
        node.SetActive(true);
        Assert.Empty(tw.LogSink.Entries); // bytes that are no graph are reported when their level is built
        // A different preloaded level runs the build and cleanup code first, so one-time costs of
        // that code stay out of the single measurement of the other level.
        Hub.GenerateLevel.Fire(warm); // the code's first run
        Hub.Cleanup.Fire();

        // The level's very first build, measured once.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Hub.GenerateLevel.Fire(level);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, loader.LoadedGraphs.Count);
        Assert.Equal(new Vector3(20f, 0f, 0f), loader.LoadedGraphs[1].Origin);
    }

    [Fact]
    public void A_level_with_missing_or_damaged_graph_bytes_is_logged_and_loads_nothing()
    {
        using var tw = TestWorld.Create();
        var loader = tw.World.CreateNode("graph loader").AddComponent<GraphLoader>();
        var damaged = Graphs(1, 0f);
        damaged[^1] ^= 0xFF;

        Hub.GenerateLevel.Fire(Level("empty", null));
        Hub.GenerateLevel.Fire(Level("damaged", damaged));

        Assert.Empty(tw.World.Paths.Graphs);
        Assert.Empty(loader.LoadedGraphs);
        Assert.Contains(tw.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("GraphLoader:: (graph loader) level empty has no navigation graph", System.StringComparison.Ordinal));
        Assert.Contains(tw.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("level damaged: Navigation graph bytes: checksum mismatch", System.StringComparison.Ordinal));
    }
}
