/*
 * Times four ways of finding a path over one random grid and prints a row for each with the median
 * time, bytes allocated and cells expanded. Run builds the grid and the connected pairs, has
 * CheckAgreement compare route lengths between the engine and the reference search, and only then
 * measures. Each scenario goes through Report, which takes the search as a delegate returning its
 * expansion count. The engine search, its cell and waypoint lists and the requester are shared by
 * all rows, so the measurements reuse them rather than starting fresh.
 */
using System.Diagnostics;
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Throng.Bench;

/// <summary>
/// Path search on a 128 x 128 grid with 20 % of its cells blocked at random: corner to corner and
/// random connected pairs, for the engine's search (alone and with string pulling) and for a
/// plain A* on the standard library's PriorityQueue and dictionaries. Prints the median
/// microseconds per path and the managed bytes allocated per path.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- paths [seed]
/// </summary>
public static class PathBench
{
    private const int _side = 128;
    private const double _blocked = 0.2;
    private const int _randomPairs = 400;
    private const int _rounds = 7;

    public static void Run(int seed)
    {
        // The seed that produced the grid can be higher than the one asked for, so it is the one
        // printed and used to derive the pairs; passing it back as the argument gives the same
        // grid and pairs.
        var (graph, usedSeed) = MakeGraph(seed);
        var random = new Random(usedSeed + 1);
        var pairs = new List<(int, int, int, int)>();
        // Unconnected draws are thrown away, so every pair has a route and no timing covers a
        // failed search. Repeated pairs and pairs with equal ends are kept.
        while (pairs.Count < _randomPairs)
        {
            var (sx, sz) = RandomWalkable(graph, random);
            var (ex, ez) = RandomWalkable(graph, random);
            if (graph.AreConnected(sx, sz, ex, ez))
                pairs.Add((sx, sz, ex, ez));
        }
        (int, int, int, int)[] corner = [(0, 0, _side - 1, _side - 1)];

        var engine = new GridPathfinder();
        var cells = new List<int>(4096);
        var waypoints = new List<Vector3>(1024);
        var reference = new ReferenceAStar(graph);
        // Must stay ahead of the reports: a disagreement throws before any figure is printed.
        CheckAgreement(graph, engine, reference, pairs, cells);
        using var world = new World();
        world.Paths.AddGraph(graph);
        var requester = world.CreateNode("agent").AddComponent<PathRequester>();
        var answered = 0;
        requester.Completed = r => answered += r.HasError ? 0 : 1;

        Console.WriteLine($"{_side} x {_side} cells, {_blocked:P0} blocked at random (seed {usedSeed}), {graph.CountWalkable()} walkable; median of at least {_rounds} rounds and 100 timings per row");
        Console.WriteLine($"{"scenario",-14} {"search",-40} {"median us",10} {"bytes/path",11} {"expanded",9}");
        foreach (var (name, set) in new[] { ("corner-corner", corner), ("random pairs", pairs.ToArray()) })
        {
            Report(name, "engine A* (heap, generations)", set, p =>
            {
                engine.FindPath(graph, p.Item1, p.Item2, p.Item3, p.Item4, cells, out _);
                return engine.LastExpanded;
            });
            Report(name, "engine A* + string pulling", set, p =>
            {
                engine.FindPath(graph, p.Item1, p.Item2, p.Item3, p.Item4, cells, out _);
                GridPathfinder.Smooth(graph, graph.CellCenter(p.Item1, p.Item2), graph.CellCenter(p.Item3, p.Item4), cells, waypoints);
                return engine.LastExpanded;
            });
            // Returns 0 because this row has no expansion count; Report then prints "-" in that
            // column.
            Report(name, "service: request, answer, pooled result", set, p =>
            {
                requester.StartPath(graph.CellCenter(p.Item1, p.Item2), graph.CellCenter(p.Item3, p.Item4));
                world.Paths.AnswerPending();
                return 0; // the service's search is its own
            });
            Report(name, "reference A* (PriorityQueue+Dictionary)", set, p =>
            {
                reference.FindPath(p.Item1, p.Item2, p.Item3, p.Item4, out _);
                return reference.LastExpanded;
            });
        }
        // Completed also fires during warm-up, so this count covers untimed requests too. Zero
        // means the service row measured no successful path at all.
        if (answered == 0)
            throw new InvalidOperationException("The service answered no request with a route.");
    }

    private static void Report(string scenario, string search, (int, int, int, int)[] set, Func<(int, int, int, int), int> run)
    {
        // Warm-up for half a second, so the measured code is the fully optimised tier.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        while (Stopwatch.GetTimestamp() < warmUntil)
        {
            foreach (var p in set)
                run(p);
        }
        // The single corner pair gets max(7, 101 / 1) = 101 rounds; 400 random pairs get max(7,
        // 101 / 400 = 0) = 7 rounds, or 2800 timings.
        var rounds = Math.Max(_rounds, 101 / set.Length); // at least about a hundred timings
        // Sized up front so that adding a timing never grows the list.
        var times = new List<double>(set.Length * rounds);
        long expanded = 0;
        long bytes = 0;
        for (var round = 0; round < rounds; round++)
        {
            foreach (var p in set)
            {
                // The allocation counter is read outside the two timestamps, before the first and
                // after the second, so its own cost stays out of the measured time.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                expanded += run(p);
                var t1 = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            }
        }
        times.Sort();
        var n = set.Length * rounds;
        var work = expanded > 0 ? (expanded / (double)n).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        // Takes the upper middle value when n is even: index 50 of 101 timings, index 1400 of
        // 2800.
        Console.WriteLine($"{scenario,-14} {search,-40} {times[n / 2],10:F1} {bytes / (double)n,11:F0} {work,9}");
    }

    /// <summary>
    /// Compares lengths only, since two searches may choose different cells for equally short
    /// routes. The tolerance allows for float sums added up in a different order.
    /// </summary>
    private static void CheckAgreement(GridGraph graph, GridPathfinder engine, ReferenceAStar reference, List<(int, int, int, int)> pairs, List<int> cells)
    {
        foreach (var (sx, sz, ex, ez) in pairs)
        {
            engine.FindPath(graph, sx, sz, ex, ez, cells, out var a);
            reference.FindPath(sx, sz, ex, ez, out var b);
            if (MathF.Abs(a - b) > 1e-3f)
                throw new InvalidOperationException($"The searches disagree on ({sx}, {sz}) -> ({ex}, {ez}): {a} against {b}.");
        }
    }

    /// <summary>
    /// Returns the grid with the seed that made it. If seeds 1 and 2 leave the corners apart and 3
    /// joins them, the result carries 3.
    /// </summary>
    private static (GridGraph, int) MakeGraph(int seed)
    {
        // Draw graphs until the two corners are joined.
        for (var s = seed; ; s++)
        {
            var random = new Random(s);
            var g = new GridGraph(Vector3.Zero, 1f, _side, _side);
            for (var z = 0; z < _side; z++)
            {
                for (var x = 0; x < _side; x++)
                    g.SetWalkable(x, z, random.NextDouble() >= _blocked);
            }
            // The corners are opened after the random fill, as a blocked one could never be joined
            // to the other.
            g.SetWalkable(0, 0, true);
            g.SetWalkable(_side - 1, _side - 1, true);
            if (g.AreConnected(0, 0, _side - 1, _side - 1))
                return (g, s);
        }
    }

    /// <summary>
    /// Draws until it hits a walkable cell, so a grid without one would loop forever; MakeGraph's
    /// two open corners rule that out.
    /// </summary>
    private static (int, int) RandomWalkable(GridGraph g, Random random)
    {
        while (true)
        {
            var x = random.Next(g.Width);
            var z = random.Next(g.Depth);
            if (g.IsWalkable(x, z))
                return (x, z);
        }
    }

    /// <summary>A* as one would first write it: the standard priority queue with stale entries skipped, dictionaries for costs and parents.</summary>
    private sealed class ReferenceAStar(GridGraph graph)
    {
        private static readonly (int Dx, int Dz)[] _steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

        public int LastExpanded { get; private set; }

        /// <summary>
        /// Cells are numbered z * width + x. The result runs from start to goal, both included;
        /// without a route it is null and length is 0.
        /// </summary>
        public List<int>? FindPath(int sx, int sz, int ex, int ez, out float length)
        {
            var w = graph.Width;
            var start = sz * w + sx;
            var goal = ez * w + ex;
            var open = new PriorityQueue<int, float>();
            var g = new Dictionary<int, float> { [start] = 0f };
            var parent = new Dictionary<int, int>();
            var closed = new HashSet<int>();
            open.Enqueue(start, H(sx, sz));
            LastExpanded = 0;
            while (open.TryDequeue(out var current, out _))
            {
                // A cell is queued again whenever a cheaper way to it is found, so later copies of
                // a closed cell are dropped here and not counted as expanded.
                if (!closed.Add(current))
                    continue;
                LastExpanded++;
                if (current == goal)
                {
                    length = g[goal];
                    var path = new List<int> { goal };
                    // The walk back stops at the start, which never gets a parent because its cost
                    // of 0 cannot be beaten.
                    while (parent.TryGetValue(path[^1], out var p))
                        path.Add(p);
                    path.Reverse();
                    return path;
                }
                int cx = current % w, cz = current / w;
                foreach (var (dx, dz) in _steps)
                {
                    int nx = cx + dx, nz = cz + dz;
                    // Neighbours of an edge cell can lie off the grid, such as x = -1, so this
                    // relies on IsWalkable refusing them; their index would otherwise land in
                    // another row.
                    if (!graph.IsWalkable(nx, nz))
                        continue;
                    var diagonal = dx != 0 && dz != 0;
                    // A diagonal step needs both cells beside it open, so a path never cuts a
                    // blocked corner.
                    if (diagonal && (!graph.IsWalkable(cx + dx, cz) || !graph.IsWalkable(cx, cz + dz)))
                        continue;
                    var n = nz * w + nx;
                    var cost = g[current] + (diagonal ? MathF.Sqrt(2f) : 1f);
                    if (g.TryGetValue(n, out var known) && known <= cost)
                        continue;
                    g[n] = cost;
                    parent[n] = current;
                    open.Enqueue(n, cost + H(nx, nz));
                }
            }
            length = 0f;
            return null;

            // Length of the shortest eight-way route on an empty grid: offsets 3 and 1 give 3 +
            // 0.414 = 3.414. Obstacles only lengthen a route, so this never overestimates and the
            // first arrival at the goal is the shortest.
            float H(int x, int z)
            {
                var dx = Math.Abs(x - ex);
                var dz = Math.Abs(z - ez);
                return Math.Max(dx, dz) + (MathF.Sqrt(2f) - 1f) * Math.Min(dx, dz);
            }
        }
    }
}
