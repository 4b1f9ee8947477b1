/*
 * Checks the grid pathfinder against a plain brute-force search on seeded random boards, along
 * with line of sight, string pulling and allocation. A test picks a walkable start, computes the
 * distances from it once, then compares many targets with that table through a shared assertion
 * that also walks the route step by step. Cells are passed as z * width + x, and brute-force
 * distances are in cells until multiplied by the cell size. One pathfinder and its lists serve
 * many searches, so state left over from an earlier search would show as a wrong route.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Navigation;
using Xunit;
using Throng.Tests.Support;

namespace Throng.Tests.Engine.Navigation;

public sealed class GridPathfinderTests
{
    /// <summary>
    /// The cost of a diagonal step in cells, used by both the brute-force search and the route
    /// check so that their sums are comparable.
    /// </summary>
    private static readonly float _sqrt2 = MathF.Sqrt(2f);

    [Theory]
    [InlineData(11, 12, 9, 0.15)]
    [InlineData(23, 30, 30, 0.30)]
    [InlineData(37, 17, 41, 0.40)] // near the percolation limit: many pairs have no route
    public void Routes_are_as_short_as_a_brute_force_search_finds_and_take_only_legal_steps(int seed, int width, int depth, double blocked)
    {
        // Boards and pairs draw from this one sequence, so adding or removing a draw changes every
        // board and pair after it.
        var random = new Random(seed);
        var search = new GridPathfinder();
        var cells = new List<int>();
        var waypoints = new List<Vector3>();
        for (var trial = 0; trial < 6; trial++)
        {
            var g = DrawnGrid.Random(random, width, depth, blocked, cellSize: 0.5f);
            var (sx, sz) = RandomWalkable(g, random);
            // Distances run from the start to all cells, so one slow search serves all 25 targets.
            var distances = Dijkstra(g, sx, sz);
            for (var pair = 0; pair < 25; pair++)
            {
                var (ex, ez) = RandomWalkable(g, random);
                var label = $"seed {seed} trial {trial}: ({sx}, {sz}) -> ({ex}, {ez})";
                var found = AssertShortest(search, g, distances, sx, sz, ex, ez, cells, label, out var length);
                // Connectivity is answered separately from the search, and the two have to agree
                // on unreachable pairs as well.
                Assert.True(found == g.AreConnected(sx, sz, ex, ez), $"{label}: region labels disagree");
                if (!found)
                    continue;

                // The pulled string keeps its ends, sees along every segment and is never longer.
                var start = g.CellCenter(sx, sz) + new Vector3(0.1f, 0f, -0.2f);
                // Cells are 0.5 wide, so their edges lie 0.25 from the centre. Offsets of up to
                // 0.2 keep both ends off centre yet inside their own cells.
                var end = g.CellCenter(ex, ez) - new Vector3(0.2f, 0f, 0.1f);
                GridPathfinder.Smooth(g, start, end, cells, waypoints);
                Assert.Equal(start, waypoints[0]);
                Assert.Equal(end, waypoints[^1]);
                var smoothed = 0f;
                for (var i = 1; i < waypoints.Count; i++)
                {
                    Assert.True(GridPathfinder.HasLineOfSight(g, waypoints[i - 1], waypoints[i]), $"{label}: segment {i} is blocked");
                    smoothed += Vector3.Distance(waypoints[i - 1], waypoints[i]);
                }
                // Each end is moved by sqrt(0.1^2 + 0.2^2), about 0.22, so the pulled string may
                // exceed the centre-to-centre route by about 0.45. The allowance is 0.5 * 1.5 =
                // 0.75.
                Assert.True(smoothed <= length + g.CellSize * 1.5f, $"{label}: smoothed {smoothed} > route {length}");
            }
        }
    }

    /// <summary>
    /// Ten thousand pairs on scattered and walled boards (long walls and boxes make the turns a
    /// run must stop at): every route is exactly as long as the brute-force search's shortest,
    /// found whenever one exists, and made of legal steps.
    /// </summary>
    [Fact]
    public void Ten_thousand_routes_on_scattered_and_walled_boards_are_as_short_as_the_brute_force_ones()
    {
        var random = new Random(2027);
        var search = new GridPathfinder();
        var cells = new List<int>();
        // 40 boards with 5 starts and 50 targets each make the ten thousand pairs. Sides run from
        // 8 to 39, since the upper bound of Next is exclusive.
        for (var board = 0; board < 40; board++)
        {
            var (width, depth) = (random.Next(8, 40), random.Next(8, 40));
            // Even boards are scattered with 10 to 40 percent blocked, odd ones walled.
            var g = board % 2 == 0 ? DrawnGrid.Random(random, width, depth, 0.1 + 0.3 * random.NextDouble()) : Walled(random, width, depth);
            for (var source = 0; source < 5; source++)
            {
                var (sx, sz) = RandomWalkable(g, random);
                var distances = Dijkstra(g, sx, sz);
                for (var target = 0; target < 50; target++)
                {
                    var (ex, ez) = RandomWalkable(g, random);
                    AssertShortest(search, g, distances, sx, sz, ex, ez, cells, $"board {board} ({width} x {depth}): ({sx}, {sz}) -> ({ex}, {ez})", out _);
                }
            }
        }
    }

    /// <summary>
    /// A board searched, then changed cell by cell and searched again, five times over: the
    /// search's tables follow every change, so routes stay legal and shortest.
    /// </summary>
    [Fact]
    public void Routes_stay_shortest_after_the_board_changes_between_searches()
    {
        var random = new Random(33);
        var search = new GridPathfinder();
        var cells = new List<int>();
        // The graph and the pathfinder both outlive the changes; a new one of either per round
        // would hide tables that had gone stale.
        var g = DrawnGrid.Random(random, 30, 24, 0.2);
        for (var change = 0; change < 5; change++)
        {
            var (sx, sz) = RandomWalkable(g, random);
            // Has to be recomputed each round, because the flips below make the previous distances
            // wrong.
            var distances = Dijkstra(g, sx, sz);
            for (var pair = 0; pair < 40; pair++)
            {
                var (ex, ez) = RandomWalkable(g, random);
                AssertShortest(search, g, distances, sx, sz, ex, ez, cells, $"change {change}: ({sx}, {sz}) -> ({ex}, {ez})", out _);
            }
            for (var flip = 0; flip < 60; flip++)
            {
                var (x, z) = (random.Next(g.Width), random.Next(g.Depth));
                // Toggles, so cells open as well as close, and a cell drawn twice returns to its
                // former state.
                g.SetWalkable(x, z, !g.IsWalkable(x, z));
            }
        }
    }

    /// <summary>
    /// Searches (sx, sz) to (ex, ez) and checks the route against the brute-force distances from
    /// the start: found exactly when one exists, as short, from start to end, made of legal steps.
    /// </summary>
    private static bool AssertShortest(GridPathfinder search, GridGraph g, float[] distances, int sx, int sz, int ex, int ez, List<int> cells, string label, out float length)
    {
        // Expects distances taken from (sx, sz) on the board as it is now. An unreachable cell
        // holds infinity, which scaling keeps, so finiteness tells whether a route exists.
        var expected = distances[ez * g.Width + ex] * g.CellSize;
        var found = search.FindPath(g, sx, sz, ex, ez, cells, out length);
        Assert.True(found == float.IsFinite(expected), $"{label}: found {found}, brute force {expected}");
        if (!found)
            return false;
        // Several routes can be equally short, so lengths are compared and not cells. The
        // tolerance covers float sums added up in a different order.
        Assert.True(MathF.Abs(length - expected) < 1e-3f, $"{label}: length {length}, shortest {expected}");
        Assert.Equal(sz * g.Width + sx, cells[0]);
        Assert.Equal(ez * g.Width + ex, cells[^1]);
        // Ties the reported length to the cells returned; a right length with a wrong route would
        // pass the check above.
        Assert.True(MathF.Abs(StepCost(g, cells, label) * g.CellSize - length) < 1e-3f, $"{label}: cells do not add up to the length");
        return true;
    }

    /// <summary>A board of long walls with gaps and solid boxes, the rest open.</summary>
    private static GridGraph Walled(Random random, int width, int depth)
    {
        var g = new GridGraph(Vector3.Zero, 1f, width, depth);
        for (var wall = 0; wall < 4; wall++)
        {
            // A wall across runs along x at a fixed z, otherwise along z at a fixed x. The ranges
            // of its position and its gap swap accordingly.
            var across = random.Next(2) == 0;
            var at = random.Next(across ? depth : width);
            var gap = random.Next(across ? width : depth);
            for (var i = 0; i < (across ? width : depth); i++)
            {
                // Leaves the gap cell and its neighbours open: gap 5 opens 4, 5 and 6, while gap 0
                // opens just 0 and 1. Later walls and boxes may close it again.
                if (Math.Abs(i - gap) > 1)
                    g.SetWalkable(across ? i : at, across ? at : i, false);
            }
        }
        for (var box = 0; box < 6; box++)
        {
            // Boxes measure 1 to 4 cells a side. They may overlap and are clipped at the board's
            // edge by the Min in the loops.
            int x0 = random.Next(width), z0 = random.Next(depth), w = random.Next(1, 5), d = random.Next(1, 5);
            for (var z = z0; z < Math.Min(depth, z0 + d); z++)
            {
                for (var x = x0; x < Math.Min(width, x0 + w); x++)
                    g.SetWalkable(x, z, false);
            }
        }
        return g;
    }

    /// <summary>
    /// Sight runs between cell centres. In the last case it goes from (0.5, 0.5) to (3.5, 1.5) and
    /// reaches z = 1 at x = 2, a corner of the blocked cell (1, 1), so it is refused like the
    /// diagonal past one blocked corner.
    /// </summary>
    public static TheoryData<string, string[], bool> SightLines() => new()
    {
        { "open row", ["S..E"], true },
        { "wall in the way", ["S.#E"], false },
        { "diagonal through a pinch between two blocked corners", ["S#", "#E"], false },
        { "diagonal past one blocked corner", ["S.", "#E"], false },
        { "diagonal through open cells", ["S.", ".E"], true },
        { "shallow line passing beside a blocked cell", ["S...", "...E", "#..."], true },
        { "shallow line crossing a sliver of a blocked cell", ["S...", ".#.E"], false },
    };

    [Theory]
    [MemberData(nameof(SightLines))]
    public void Line_of_sight_needs_every_cell_crossed_walkable_and_both_sides_of_a_corner(string name, string[] rows, bool expected)
    {
        var grid = new DrawnGrid(rows);
        Assert.True(expected == GridPathfinder.HasLineOfSight(grid.Graph, grid.Start, grid.End), name);
        // Sight has to be symmetric: walking the line from the other end meets the same cells and
        // corners in reverse order.
        Assert.True(expected == GridPathfinder.HasLineOfSight(grid.Graph, grid.End, grid.Start), name + " (reversed)");
    }

    [Fact]
    public void A_search_allocates_nothing_once_its_arrays_have_grown()
    {
        var random = new Random(5);
        var g = DrawnGrid.Random(random, 64, 64, 0.2);
        var search = new GridPathfinder();
        // 4096 is 64 * 64, the number of cells, so a route that visits no cell twice cannot make
        // the list grow during the measurement.
        var cells = new List<int>(4096);
        var waypoints = new List<Vector3>(4096);
        var pairs = new (int, int, int, int)[50];
        for (var i = 0; i < pairs.Length; i++)
        {
            var (sx, sz) = RandomWalkable(g, random);
            var (ex, ez) = RandomWalkable(g, random);
            pairs[i] = (sx, sz, ex, ez);
        }
        // Runs all pairs before measuring, so the search's arrays reach their size here, and
        // counts the routes for the check below.
        var found = pairs.Count(p => search.FindPath(g, p.Item1, p.Item2, p.Item3, p.Item4, cells, out _));

        var allocated = Allocations.OfSteady(() =>
        {
            foreach (var (sx, sz, ex, ez) in pairs)
            {
                if (search.FindPath(g, sx, sz, ex, ez, cells, out _))
                    GridPathfinder.Smooth(g, g.CellCenter(sx, sz), g.CellCenter(ex, ez), cells, waypoints);
            }
        });

        // Guards against an empty success: with few routes found, the smoothing and the full
        // searches would hardly be measured.
        Assert.True(found > 25, $"only {found} of {pairs.Length} pairs had a route");
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Draws until it hits an open cell, so the board needs at least one or this does not return.
    /// Two calls may give the same cell, which makes a route of length zero.
    /// </summary>
    private static (int X, int Z) RandomWalkable(GridGraph g, Random random)
    {
        while (true)
        {
            var x = random.Next(g.Width);
            var z = random.Next(g.Depth);
            if (g.IsWalkable(x, z))
                return (x, z);
        }
    }

    /// <summary>Sums the steps of a cell route, checking each is a legal move.</summary>
    private static float StepCost(GridGraph g, List<int> cells, string label)
    {
        var cost = 0f;
        // Starts at the second cell, so the first is not checked for being walkable, and a route
        // of one cell costs 0.
        for (var i = 1; i < cells.Count; i++)
        {
            int ax = cells[i - 1] % g.Width, az = cells[i - 1] / g.Width;
            int bx = cells[i] % g.Width, bz = cells[i] / g.Width;
            int dx = bx - ax, dz = bz - az;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1 && (dx, dz) != (0, 0), $"{label}: step {i} is not to a neighbour");
            Assert.True(g.IsWalkable(bx, bz), $"{label}: step {i} enters a blocked cell");
            // A diagonal needs both cells beside it open, the same rule the brute-force search
            // applies.
            if (dx != 0 && dz != 0)
                Assert.True(g.IsWalkable(ax + dx, az) && g.IsWalkable(ax, az + dz), $"{label}: step {i} cuts a corner");
            cost += dx != 0 && dz != 0 ? _sqrt2 : 1f;
        }
        return cost;
    }

    /// <summary>Plain Dijkstra by scanning every cell for the nearest unsettled one.</summary>
    private static float[] Dijkstra(GridGraph g, int sx, int sz)
    {
        // Each round scans all n cells, so the cost grows with n squared; that is affordable on
        // these small boards and keeps the reference free of a heap's subtleties.
        var n = g.Width * g.Depth;
        var dist = new float[n];
        var done = new bool[n];
        Array.Fill(dist, float.PositiveInfinity);
        dist[sz * g.Width + sx] = 0f;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < n; i++)
            {
                if (!done[i] && float.IsFinite(dist[i]) && (best < 0 || dist[i] < dist[best]))
                    best = i;
            }
            // No unsettled cell has a finite distance, so those left cannot be reached and keep
            // infinity.
            if (best < 0)
                return dist;
            done[best] = true;
            int x = best % g.Width, z = best / g.Width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    // Neighbours of an edge cell lie outside the board, so this relies on
                    // IsWalkable answering false there. Otherwise x = -1 would index the end of
                    // the previous row.
                    if ((dx, dz) == (0, 0) || !g.IsWalkable(x + dx, z + dz))
                        continue;
                    if (dx != 0 && dz != 0 && (!g.IsWalkable(x + dx, z) || !g.IsWalkable(x, z + dz)))
                        continue;
                    var next = (z + dz) * g.Width + x + dx;
                    var d = dist[best] + (dx != 0 && dz != 0 ? _sqrt2 : 1f);
                    // Settled cells need no test, since step costs are positive and cannot improve
                    // them. A diagonal neighbour of the start gets 1.414, which beats the 2 of two
                    // straight steps.
                    if (d < dist[next])
                        dist[next] = d;
                }
            }
        }
    }
}
