/*
 * Exercises path requests from the component that asks to the world service that answers, along
 * with the graphs, result pool and nearest-point query behind it. A test adds graphs to the
 * world's path service, starts requests and steps the world; answers arrive through the
 * requester's callback during a step. Results are pooled, so a callback must copy what it needs or
 * claim the result to keep it. Reference values come from hand-drawn grids and from a plain search
 * over all cells.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Navigation;

[Collection(SceneCollection.Name)]
public sealed class PathServiceTests
{
    private static readonly float _sqrt2 = MathF.Sqrt(2f);

    /// <summary>A requester on its own node that records every answer it gets.</summary>
    private sealed class Agent
    {
        public Agent(World world, string name = "agent")
        {
            Node = world.CreateNode(name);
            Requester = Node.AddComponent<PathRequester>();
            Requester.Completed = r =>
            {
                // The waypoints are copied because an unclaimed result goes back to the pool after
                // the callback and may be refilled. The answer is recorded before OnAnswer runs,
                // so a hook already finds it in the list.
                Answers.Add((r.Error, r.RequestedEnd, new List<Vector3>(r.Waypoints)));
                OnAnswer?.Invoke(r);
            };
        }

        public Node Node { get; }
        public PathRequester Requester { get; }
        public List<(PathError Error, Vector3 End, List<Vector3> Waypoints)> Answers { get; } = [];
        public Action<PathResult>? OnAnswer { get; set; }
    }

    /// <summary>
    /// Lengths are in cells of size 1. In the gap case the straight line from corner to corner is 4
    /// * sqrt 2, about 5.66, while moving cell by cell without cutting blocked corners takes four
    /// straight and two diagonal steps, about 6.83. In the last case the start moves from x = 1.5
    /// to the open cell's edge at x = 2, which leaves 1.5 to the end at 3.5.
    /// </summary>
    public static TheoryData<string, string[], PathError, float, float> DrawnCases() => new()
    {
        // name, grid, error, shortest any-angle length, longest acceptable length (the 8-connected route)
        { "open", ["S...E"], PathError.None, 4f, 4f },
        {
            "wall with a gap",
            [
                "S.#..",
                "..#..",
                ".....",
                "..#..",
                "..#.E",
            ],
            PathError.None, 4f * _sqrt2, 4f + 2f * _sqrt2
        },
        {
            "no route",
            [
                "S.#..",
                "..#..",
                "..#.E",
            ],
            PathError.NoRoute, 0f, 0f
        },
        { "no squeezing between two blocked corners", ["S#", "#E"], PathError.NoRoute, 0f, 0f },
        {
            "start blocked, nothing walkable near",
            [
                "###..",
                "#s#.E",
                "###..",
            ],
            PathError.StartNotWalkable, 0f, 0f
        },
        {
            "end blocked, nothing walkable near",
            [
                "S.###",
                "..#e#",
                "..###",
            ],
            PathError.EndNotWalkable, 0f, 0f
        },
        {
            "start blocked, moved onto the open cell beside it",
            [
                "#s.E",
            ],
            PathError.None, 1.5f, 1.5f
        },
    };

    [Theory]
    [MemberData(nameof(DrawnCases))]
    public void Paths_on_drawn_grids_have_the_expected_error_or_a_short_clear_route(
        string name, string[] rows, PathError error, float shortest, float longest)
    {
        using var tw = TestWorld.Create();
        var grid = new DrawnGrid(rows);
        tw.World.Paths.AddGraph(grid.Graph);
        tw.World.Paths.MaxSnapDistance = 0.75f; // reaches the next cell's edge, not beyond
        var agent = new Agent(tw.World);

        agent.Requester.StartPath(grid.Start, grid.End);
        tw.Step();

        var (got, _, points) = Assert.Single(agent.Answers);
        Assert.True(error == got, $"{name}: {got}");
        // A failed request still answers, but with no waypoints, so the route checks below do not
        // apply.
        if (error != PathError.None)
        {
            Assert.Empty(points);
            return;
        }
        var length = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            Assert.True(GridPathfinder.HasLineOfSight(grid.Graph, points[i - 1], points[i]), $"{name}: segment {i} is blocked");
            length += Vector3.Distance(points[i - 1], points[i]);
        }
        // The first waypoint is checked just for being walkable, because a blocked start is moved.
        // The end is open in the cases that succeed, so the last waypoint must be exactly the
        // requested one.
        Assert.True(grid.Graph.IsWalkable(points[0]), $"{name}: starts on a blocked cell at {points[0]}");
        Assert.Equal(grid.End, points[^1]);
        Assert.InRange(length, shortest - 0.01f, longest + 0.01f);
        // Where the two bounds differ, the route must beat the cell-by-cell length by at least
        // 0.1, which shows that corners were smoothed away. Where they are equal there is nothing
        // to shorten.
        if (longest > shortest)
            Assert.True(length < longest - 0.1f, $"{name}: {length} is the unsmoothed route");
    }

    [Fact]
    public void Answers_come_in_the_update_phase_after_the_request_never_inside_it()
    {
        using var tw = TestWorld.Create();
        var grid = new DrawnGrid("S..E");
        tw.World.Paths.AddGraph(grid.Graph);
        var agent = new Agent(tw.World);
        var framesAtAnswer = new List<int>();
        var again = true;
        agent.OnAnswer = _ =>
        {
            framesAtAnswer.Add(tw.World.Clock.FrameCount);
            if (again)
            {
                again = false;
                agent.Requester.StartPath(grid.End, grid.Start); // from inside the callback
                // Still one answer here: a request made inside the callback must not be served
                // before that callback returns.
                Assert.Single(agent.Answers);
            }
        };

        agent.Requester.StartPath(grid.Start, grid.End);
        Assert.Empty(agent.Answers);
        Assert.True(agent.Requester.IsPending);

        // The first step answers the original request, the second the one made in the callback,
        // and the third shows that no further answer follows.
        tw.Step();
        tw.Step();
        tw.Step();

        Assert.Equal([1, 2], framesAtAnswer);
        Assert.Equal([grid.End, grid.Start], [agent.Answers[0].End, agent.Answers[1].End]);
        Assert.False(agent.Requester.IsPending);
    }

    [Fact]
    public void A_new_request_replaces_the_pending_one_and_disabling_or_destroying_cancels()
    {
        using var tw = TestWorld.Create();
        var grid = new DrawnGrid("S..E");
        tw.World.Paths.AddGraph(grid.Graph);
        var replaced = new Agent(tw.World, "replaced");
        var disabled = new Agent(tw.World, "disabled");
        var switchedOff = new Agent(tw.World, "switched off");
        var destroyed = new Agent(tw.World, "destroyed");
        // Differs from the grid's end, so the recorded end tells which of the two requests was
        // answered.
        var far = new Vector3(2.5f, 0f, 0.5f);

        replaced.Requester.StartPath(grid.Start, grid.End);
        replaced.Requester.StartPath(grid.Start, far);
        foreach (var a in new[] { disabled, switchedOff, destroyed })
            a.Requester.StartPath(grid.Start, grid.End);
        disabled.Node.SetActive(false);
        switchedOff.Requester.Enabled = false;
        tw.World.Destroy(destroyed.Node);
        tw.Step();
        // Switching back on and stepping again shows that the requests were cancelled, not merely
        // held until the requester was enabled.
        disabled.Node.SetActive(true);
        switchedOff.Requester.Enabled = true;
        tw.Step();

        Assert.Equal(far, Assert.Single(replaced.Answers).End);
        Assert.Empty(disabled.Answers);
        Assert.Empty(switchedOff.Answers);
        Assert.Empty(destroyed.Answers);
        Assert.Equal(0, tw.World.Paths.PendingCount);

        // A requester that was switched off and on accepts new requests. Disabling its node clears
        // the pending state at once, without a step, and a request made while disabled returns
        // false and logs a warning.
        Assert.True(disabled.Requester.StartPath(grid.Start, grid.End));
        disabled.Node.SetActive(false);
        Assert.False(disabled.Requester.IsPending);
        Assert.False(disabled.Requester.StartPath(grid.Start, grid.End));
        Assert.Contains(tw.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("requested while disabled", StringComparison.Ordinal));
    }

    [Fact]
    public void Results_go_back_to_the_pool_when_unclaimed_or_on_the_last_release_and_are_reused()
    {
        using var tw = TestWorld.Create();
        var grid = new DrawnGrid("S..E");
        var paths = tw.World.Paths;
        paths.AddGraph(grid.Graph);
        var agent = new Agent(tw.World);
        var holderA = new object();
        var holderB = new object();
        PathResult? last = null;
        var claim = false;
        agent.OnAnswer = r =>
        {
            last = r;
            if (claim)
            {
                r.Claim(holderA);
                r.Claim(holderA); // counts once
                r.Claim(holderB);
            }
        };

        agent.Requester.StartPath(grid.Start, grid.End);
        tw.Step();
        // The reference is kept past the callback just to inspect the pooling; its contents may be
        // overwritten by a later answer.
        var first = last!;
        Assert.True(first.IsRecycled, "an unclaimed result goes back after its callback");

        claim = true;
        agent.Requester.StartPath(grid.Start, grid.End);
        tw.Step();
        // The same instance comes back, which proves reuse. This time the callback claims it, and
        // the two claims by holderA count as one, giving a count of 2 with holderB.
        Assert.Same(first, last);
        var held = last!;
        Assert.False(held.IsRecycled);
        Assert.Equal(2, held.ClaimCount);

        // While held, the next answer comes from a fresh result and the held one keeps its points.
        claim = false;
        agent.Requester.StartPath(grid.End, grid.Start);
        tw.Step();
        Assert.NotSame(held, last);
        Assert.Equal(grid.End, held.RequestedEnd);
        Assert.Equal(grid.End, held.Waypoints[^1]);

        held.Release(holderA);
        Assert.False(held.IsRecycled, "one claim is still out");
        // holderA has already let go, so this second release is answered with a warning. The claim
        // of holderB is the one that still has to be released.
        held.Release(holderA);
        Assert.Contains(tw.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("does not hold", StringComparison.Ordinal));
        held.Release(holderB);
        Assert.True(held.IsRecycled);
        // Two results were needed in total: the one that was held and the fresh one that served
        // the request made meanwhile. Both are back.
        Assert.Equal(2, paths.PooledResults);
    }

    [Fact]
    public void Added_graphs_are_reported_removed_ones_no_longer_answer_and_each_request_uses_the_graph_at_its_start()
    {
        using var tw = TestWorld.Create();
        var paths = tw.World.Paths;
        // Large enough for the start to reach either graph, at 8 and 22 units, but too small for
        // the end at x = -15 to reach the east graph, whose near edge at x = 20 is 35 away.
        paths.MaxSnapDistance = 25f;
        var agent = new Agent(tw.World);
        // The start (12, 5) lies 8 from the east graph and 22 from the west one; the end is on the west one.
        var west = new GridGraph(new Vector3(-20f, 0f, 0f), 1f, 10, 10);
        var east = new GridGraph(new Vector3(20f, 2f, 0f), 1f, 10, 10);

        // No graph has been added yet, so this request gives the first NoGraph answer.
        agent.Requester.StartPath(Vector3.Zero, Vector3.One);
        tw.Step();
        // The graphs make a round trip through the file format, so the service holds the instances
        // that were read. Removal below must use those, with the west graph at index 0 and the
        // east one at 1.
        IReadOnlyList<GridGraph> added = GridGraphFormat.Read(GridGraphFormat.Write([west, east]));
        foreach (var graph in added)
            paths.AddGraph(graph);
        Assert.Equal(2, added.Count);
        Assert.Equal(added, paths.Graphs);

        agent.Requester.StartPath(new Vector3(12f, 0f, 5f), new Vector3(-15f, 0f, 5f));
        tw.Step();
        Assert.True(paths.RemoveGraph(added[1]));
        Assert.False(paths.RemoveGraph(added[1]));
        agent.Requester.StartPath(new Vector3(12f, 0f, 5f), new Vector3(-15f, 0f, 5f));
        tw.Step();
        paths.RemoveGraph(added[0]);
        agent.Requester.StartPath(new Vector3(12f, 0f, 5f), new Vector3(-15f, 0f, 5f));
        tw.Step();

        Assert.Equal(PathError.NoGraph, agent.Answers[0].Error);
        // With both graphs the nearer east one serves and the end is out of its reach; without it
        // the start moves across onto the west graph.
        Assert.Equal(PathError.EndNotWalkable, agent.Answers[1].Error);
        Assert.Equal(PathError.None, agent.Answers[2].Error);
        // The west graph runs from x = -20 to -10, so the point nearest to the start at x = 12 is
        // on the edge at x = -10.
        Assert.Equal(new Vector3(-10f, 0f, 5f), agent.Answers[2].Waypoints[0], new Vector3Tolerance(0.01f));
        Assert.Equal(PathError.NoGraph, agent.Answers[3].Error);
    }

    [Theory]
    [InlineData(9, 0.6)]
    [InlineData(10, 0.95)] // walkable cells far apart: the answer often lies several rings out
    public void The_nearest_point_matches_a_search_of_every_cell_and_honours_the_constraint(int seed, double blocked)
    {
        using var tw = TestWorld.Create();
        var random = new Random(seed);
        // The seed makes a failing case repeatable. The grid measures 20 * 0.5 = 10 by 15 * 0.5 =
        // 7.5 units, and the sample ranges below are those sizes plus 3 on either side.
        var graph = DrawnGrid.Random(random, 20, 15, blocked, cellSize: 0.5f);
        var paths = tw.World.Paths;
        paths.AddGraph(graph);
        var anyPoint = new NearestConstraint { WalkableOnly = false };
        for (var i = 0; i < 500; i++)
        {
            // Points over the graph and up to 3 units beyond its rectangle.
            var p = graph.Origin + new Vector3(random.NextSingle() * 16f - 3f, 5f, random.NextSingle() * 13.5f - 3f);
            var expected = BruteNearest(graph, p);

            Assert.True(paths.TryGetNearest(p, null, out var nearest), $"point {p}");
            Assert.True(graph.IsWalkable(nearest), $"{p} -> {nearest} is not walkable");
            // The query point lies 5 above the graph, so this shows that the answer takes the
            // graph's height and not the point's.
            Assert.Equal(graph.Origin.Y, nearest.Y);
            Assert.True(MathF.Abs(Planar(p, nearest) - expected) < 0.01f, $"{p}: {Planar(p, nearest)} away, the nearest walkable is {expected}");

            // A limit of 90% of the true distance must find nothing. Points already over a
            // walkable cell are left out, because their distance is 0 and so is the limit.
            var tight = new NearestConstraint { MaxDistance = expected * 0.9f };
            Assert.True(expected == 0f || !paths.TryGetNearest(p, tight, out _), $"{p}: found beyond the limit {tight.MaxDistance}");

            // With WalkableOnly off, blocked cells no longer matter and the answer is simply the
            // closest point of the graph's rectangle.
            Assert.True(paths.TryGetNearest(p, anyPoint, out var onRect));
            Assert.Equal(graph.ClosestPoint(p), onRect);
        }
    }

    [Fact]
    public void Steady_state_requests_allocate_nothing()
    {
        using var tw = TestWorld.Create();
        var random = new Random(4);
        var graph = DrawnGrid.Random(random, 64, 64, 0.2);
        tw.World.Paths.AddGraph(graph);
        var agents = new List<(PathRequester Requester, List<Vector3> Path)>();
        for (var i = 0; i < 16; i++)
        {
            var requester = tw.World.CreateNode("agent " + i).AddComponent<PathRequester>();
            // Room for 512 points up front, so that copying a path does not have to grow the list
            // while allocations are being measured.
            var path = new List<Vector3>(512);
            PathResult? held = null;
            requester.Completed = r =>
            {
                // The previous result is released before the new one is claimed, so an agent holds
                // at most one and the pool stops growing. Clearing the variable keeps a failed
                // answer from leading to a second release of the same result.
                held?.Release(requester);
                held = null;
                if (r.HasError)
                    return;
                r.Claim(requester);
                held = r;
                r.CopyWaypointsTo(path);
            };
            agents.Add((requester, path));
        }
        var points = new Vector3[256];
        for (var i = 0; i < points.Length; i++)
            points[i] = graph.Origin + new Vector3(random.NextSingle() * 64f, 0f, random.NextSingle() * 64f);

        var next = 0;
        void Frame()
        {
            foreach (var (requester, _) in agents)
            {
                // Start and end are 97 places apart in a ring of 256 points. A frame uses 16
                // starts, so the requests repeat after 16 frames: the 400 warm-up frames go round
                // 25 times, and the 40 measured ones ask for nothing new.
                requester.StartPath(points[next % points.Length], points[(next + 97) % points.Length]);
                next++;
            }
            tw.Step();
        }
        for (var i = 0; i < 400; i++)
            Frame();

        var allocated = Allocations.OfSteady(() =>
        {
            for (var i = 0; i < 40; i++)
                Frame();
        });

        // At least one path must have a bend, so the zero below is not won by requests that all
        // fail or run straight.
        Assert.Contains(agents, a => a.Path.Count > 2);
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Distance on the ground plane, ignoring height, which is how nearness to a graph is measured
    /// here.
    /// </summary>
    private static float Planar(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Reference answer found without any search order: the point is clamped to the square of every
    /// walkable cell and the smallest distance wins. It is 0 over a walkable cell and infinity if
    /// the grid has none.
    /// </summary>
    private static float BruteNearest(GridGraph g, Vector3 p)
    {
        var best = float.PositiveInfinity;
        for (var z = 0; z < g.Depth; z++)
        {
            for (var x = 0; x < g.Width; x++)
            {
                if (!g.IsWalkable(x, z))
                    continue;
                // Half a cell is taken off all three axes, but the y part is never used. For a
                // cell of size 0.5 centred at x = 0.25 the range is 0 to 0.5, so a point at x = -1
                // is clamped to 0.
                var min = g.CellCenter(x, z) - new Vector3(g.CellSize / 2f);
                var q = new Vector3(Math.Clamp(p.X, min.X, min.X + g.CellSize), p.Y, Math.Clamp(p.Z, min.Z, min.Z + g.CellSize));
                best = MathF.Min(best, Planar(p, q));
            }
        }
        return best;
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal though their components differ, so a
        /// constant is the one hash that agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
