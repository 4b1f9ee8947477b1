using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Throng.Engine.Navigation;

/// <summary>
/// Shortest routes over the 8-connected walkable cells of a <see cref="GridGraph"/>: straight
/// steps cost one cell, diagonal steps √2 cells, and a diagonal step is allowed only when both
/// cells beside it are walkable (no corner cutting). The search is A* over jump points: from a
/// cell it does not queue every neighbour but runs straight or diagonally for as long as every
/// shortest route would pass through the cells it crosses anyway, and stops only at the goal or
/// at a cell where a route may have to turn (a neighbour that opens up beside the run, or, on a
/// diagonal run, a straight run from that cell that stops). Where each run stops comes from the
/// graph's run table, so a run costs one read. The estimate of the distance left is the larger
/// of the octile distance (exact on an open grid) and the landmark bound from the graph's
/// landmark distances. The routes found are as short as a search of every cell finds; among
/// routes of equal length it may pick another one.
/// <para>
/// The per-cell search state (cost so far, parent, heap slot) lives in one array sized to the
/// largest graph searched; a generation counter marks which entries belong to the current search,
/// so a search neither clears nor allocates anything once the arrays have grown. One instance
/// serves one thread; the <see cref="PathService"/> owns one.
/// </para>
/// </summary>
public sealed class GridPathfinder
{
    private const float _diagonal = 1.41421356f;
    private const int _closed = -1;
    private const int _none = -1;

    /// <summary>The arrival move of the start cell, which has none.</summary>
    private const byte _fromNowhere = 8;

    /// <summary>
    /// The moves worth running from a jump point, by the move that reached it: every move at the
    /// start; after a diagonal run its two straight parts and the diagonal itself; after a
    /// straight run on along it, and to either side, straight or diagonally forward (the sides
    /// are where a route may turn).
    /// </summary>
    private static readonly byte[] _onwardMoves = OnwardMoves();

    private CellState[] _state = [];
    private HeapEntry[] _heap = [];
    private int _heapCount;
    private uint _generation;

    /// <summary>Jump points taken out of the open set by the last search (a measure of its work).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a shortest route between two walkable cells and writes its cell indices
    /// (z·Width + x), start first, every step to a neighbouring cell, into
    /// <paramref name="cells"/>. <paramref name="length"/> is the route's length in world units.
    /// False when either cell is blocked or no route exists.
    /// </summary>
    public bool FindPath(GridGraph graph, int startX, int startZ, int endX, int endZ, List<int> cells, out float length)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(cells);
        cells.Clear();
        length = 0f;
        LastExpanded = 0;
        if (!graph.IsWalkable(startX, startZ) || !graph.IsWalkable(endX, endZ))
            return false;

        Prepare(graph.CellCount);
        var gen = _generation;
        var width = graph.Width;
        var moves = graph.Moves();
        var jumps = graph.Jumps();
        var landmarks = graph.LandmarkDistances();
        var goal = endZ * width + endX;
        var start = startZ * width + startX;
        var goalLandmarks = Vector128.Create<float>(landmarks.Slice(goal * SearchTables.Landmarks, SearchTables.Landmarks));

        var state = _state;
        state[start] = new CellState { Seen = gen, G = 0f, Parent = _none, Arrival = _fromNowhere };
        _heapCount = 0;
        Push(start, Estimate(startX, startZ, endX, endZ, landmarks, start, goalLandmarks), 0f);

        while (_heapCount > 0)
        {
            var current = Pop();
            LastExpanded++;
            if (current == goal)
            {
                length = state[goal].G * graph.CellSize;
                WriteRoute(goal, width, cells);
                return true;
            }

            var cz = current / width;
            var cx = current - cz * width;
            ref var here = ref state[current];
            var gCurrent = here.G;
            var directions = moves[current] & _onwardMoves[here.Arrival];
            var runs = jumps.Slice(current * 8, 8);
            while (directions != 0)
            {
                var k = BitOperations.TrailingZeroCount(directions);
                directions &= directions - 1;
                var steps = RunLength(k, runs[k], endX - cx, endZ - cz);
                if (steps <= 0)
                    continue;
                var dx = GridGraph.StepX[k];
                var dz = GridGraph.StepZ[k];
                var nx = cx + steps * dx;
                var nz = cz + steps * dz;
                var n = nz * width + nx;
                var g = gCurrent + (k < 4 ? steps : steps * _diagonal);
                ref var s = ref state[n];
                if (s.Seen != gen)
                {
                    s.Seen = gen;
                    s.G = g;
                    s.Parent = current;
                    s.Arrival = (byte)k;
                    Push(n, g + Estimate(nx, nz, endX, endZ, landmarks, n, goalLandmarks), g);
                }
                else if (s.HeapSlot != _closed && g < s.G)
                {
                    var slot = s.HeapSlot;
                    var f = _heap[slot].F + (g - s.G);
                    s.G = g;
                    s.Parent = current;
                    s.Arrival = (byte)k;
                    _heap[slot] = new HeapEntry(f, g, n);
                    SiftUp(slot);
                }
            }
        }
        return false;
    }

    /// <summary>
    /// How many steps to take along move <paramref name="k"/> from a cell whose run table entry
    /// is <paramref name="run"/>, with the goal at (<paramref name="toGoalX"/>,
    /// <paramref name="toGoalZ"/>) from it; 0 when the run leads nowhere. A straight run goes to
    /// the goal when it lies on the run; a diagonal run stops where the goal lies straight on
    /// from it (then that straight run reaches it, if anything does); else a run goes to its jump
    /// point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunLength(int k, int run, int toGoalX, int toGoalZ)
    {
        var reach = run > 0 ? run : -run;
        var dx = GridGraph.StepX[k];
        var dz = GridGraph.StepZ[k];
        if (k < 4)
        {
            var ahead = dx != 0 ? toGoalX * dx : toGoalZ * dz;
            var aside = dx != 0 ? toGoalZ : toGoalX;
            if (aside == 0 && ahead > 0 && ahead <= reach)
                return ahead;
        }
        else
        {
            var aheadX = toGoalX * dx;
            var aheadZ = toGoalZ * dz;
            if (aheadX > 0 && aheadZ > 0)
            {
                var turn = Math.Min(aheadX, aheadZ);
                if (turn <= reach)
                    return turn;
            }
        }
        return run;
    }

    /// <summary>
    /// A lower bound of the distance from (x, z) (cell <paramref name="cell"/>) to the goal: the
    /// octile distance or the landmark bound, the larger one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(int x, int z, int endX, int endZ, ReadOnlySpan<float> landmarks, int cell, Vector128<float> goalLandmarks)
    {
        var row = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(landmarks), (nuint)(cell * SearchTables.Landmarks));
        var gap = Vector128.Abs(row - goalLandmarks);
        var bound = MathF.Max(MathF.Max(gap.GetElement(0), gap.GetElement(1)), MathF.Max(gap.GetElement(2), gap.GetElement(3)));
        // Both ends in a region no landmark reaches read Unreached twice: a gap of 0.
        return MathF.Max(bound, Octile(x, z, endX, endZ));
    }

    private static byte[] OnwardMoves()
    {
        var table = new byte[9];
        for (var k = 0; k < 8; k++)
        {
            var dx = GridGraph.StepX[k];
            var dz = GridGraph.StepZ[k];
            int wanted;
            if (dx != 0 && dz != 0)
                wanted = Bit(dx, 0) | Bit(0, dz) | Bit(dx, dz);
            else if (dx != 0)
                wanted = Bit(dx, 0) | Bit(0, 1) | Bit(0, -1) | Bit(dx, 1) | Bit(dx, -1);
            else
                wanted = Bit(0, dz) | Bit(1, 0) | Bit(-1, 0) | Bit(1, dz) | Bit(-1, dz);
            table[k] = (byte)wanted;
        }
        table[_fromNowhere] = 0xff;
        return table;
    }

    /// <summary>The move-mask bit of the step (dx, dz).</summary>
    private static int Bit(int dx, int dz) => 1 << GridGraph.StepIndex(dx, dz);

    /// <summary>The route's cells, start first, filled in along the runs between the jump points.</summary>
    private void WriteRoute(int goal, int width, List<int> cells)
    {
        cells.Add(goal);
        for (var c = goal; _state[c].Parent != _none; c = _state[c].Parent)
        {
            var p = _state[c].Parent;
            int cz = c / width, pz = p / width;
            var step = Math.Sign(pz - cz) * width + Math.Sign(p - pz * width - (c - cz * width));
            for (var n = c + step; ; n += step)
            {
                cells.Add(n);
                if (n == p)
                    break;
            }
        }
        cells.Reverse();
    }

    /// <summary>
    /// Whether a straight segment between two points stays on walkable cells; a segment through
    /// a cell corner needs both cells beside the corner walkable.
    /// </summary>
    public static bool HasLineOfSight(GridGraph graph, Vector3 from, Vector3 to)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var s = graph.CellSize;
        return LineOfSight(graph, (from.X - graph.Origin.X) / s, (from.Z - graph.Origin.Z) / s,
            (to.X - graph.Origin.X) / s, (to.Z - graph.Origin.Z) / s);
    }

    /// <summary>
    /// Pulls the string of a cell route tight: <paramref name="waypoints"/> gets
    /// <paramref name="start"/>, the cell centres where the route has to turn to keep a line of
    /// sight, and <paramref name="end"/>. The start and end points lie in the route's first and
    /// last cell; every segment written has a line of sight.
    /// </summary>
    public static void Smooth(GridGraph graph, Vector3 start, Vector3 end, List<int> cells, List<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(waypoints);
        waypoints.Clear();
        var y = graph.Origin.Y;
        var s = graph.CellSize;
        var ox = graph.Origin.X;
        var oz = graph.Origin.Z;
        waypoints.Add(new Vector3(start.X, y, start.Z));
        var ax = (start.X - ox) / s;
        var az = (start.Z - oz) / s;
        var last = cells.Count - 1;
        // PERF: greedy: each candidate is tested from the current anchor, so a long straight
        // run costs its length squared in cell visits; routes here are a few hundred cells.
        for (var i = 1; i <= last; i++)
        {
            float tx, tz;
            if (i == last)
            {
                tx = (end.X - ox) / s;
                tz = (end.Z - oz) / s;
            }
            else
            {
                CellCoords(cells[i], graph.Width, out tx, out tz);
            }
            if (LineOfSight(graph, ax, az, tx, tz))
                continue;
            // Neighbouring route cells always see each other, so the previous cell becomes the anchor.
            CellCoords(cells[i - 1], graph.Width, out ax, out az);
            waypoints.Add(new Vector3(ox + ax * s, y, oz + az * s));
        }
        waypoints.Add(new Vector3(end.X, y, end.Z));
    }

    private static void CellCoords(int cell, int width, out float x, out float z)
    {
        var cz = cell / width;
        x = cell - cz * width + 0.5f;
        z = cz + 0.5f;
    }

    /// <summary>Walks the cells a segment in cell coordinates crosses (a grid traversal).</summary>
    private static bool LineOfSight(GridGraph graph, float ax, float az, float bx, float bz)
    {
        const float eps = 1e-5f;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!graph.IsWalkable(x, z))
            return false;
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var deltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var nextX = dx > 0f ? (x + 1 - ax) * deltaX : dx < 0f ? (ax - x) * deltaX : float.PositiveInfinity;
        var nextZ = dz > 0f ? (z + 1 - az) * deltaZ : dz < 0f ? (az - z) * deltaZ : float.PositiveInfinity;
        while (x != endX || z != endZ)
        {
            if (MathF.Abs(nextX - nextZ) < eps)
            {
                // Through a corner: both cells beside it must be open as well.
                if (nextX > 1f + eps)
                    break;
                if (!graph.IsWalkable(x + stepX, z) || !graph.IsWalkable(x, z + stepZ))
                    return false;
                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                if (nextX > 1f + eps)
                    break;
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > 1f + eps)
                    break;
                z += stepZ;
                nextZ += deltaZ;
            }
            if (!graph.IsWalkable(x, z))
                return false;
        }
        return true;
    }

    private static float Octile(int x, int z, int endX, int endZ)
    {
        var dx = Math.Abs(x - endX);
        var dz = Math.Abs(z - endZ);
        return dx < dz ? dz + (_diagonal - 1f) * dx : dx + (_diagonal - 1f) * dz;
    }

    private void Prepare(int cellCount)
    {
        if (_state.Length < cellCount)
        {
            _state = new CellState[cellCount];
            _heap = new HeapEntry[cellCount];
            _generation = 0;
        }
        if (_generation == uint.MaxValue)
        {
            Array.Clear(_state);
            _generation = 0;
        }
        _generation++;
    }

    // Everything the search keeps per cell, together so a visit touches one cache line. Entries
    // whose Seen differs from the current generation belong to an earlier search.
    private struct CellState
    {
        public uint Seen;
        public float G;
        public int Parent;
        public int HeapSlot;
        public byte Arrival;
    }

    // The open set: a binary min-heap by f, ties broken towards the larger g (the cell further
    // along). Entries carry their keys so sifting reads one array; each cell's slot is kept so a
    // cheaper route can sift it up in place.
    private readonly record struct HeapEntry(float F, float G, int Cell)
    {
        public bool Before(in HeapEntry other) => F < other.F || (F == other.F && G > other.G);
    }

    private void Push(int cell, float f, float g)
    {
        _heap[_heapCount] = new HeapEntry(f, g, cell);
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    private int Pop()
    {
        var top = _heap[0].Cell;
        _state[top].HeapSlot = _closed;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int slot)
    {
        var heap = _heap;
        var state = _state;
        var entry = heap[slot];
        while (slot > 0)
        {
            var parentSlot = (slot - 1) >> 1;
            ref var parent = ref heap[parentSlot];
            if (!entry.Before(parent))
                break;
            heap[slot] = parent;
            state[parent.Cell].HeapSlot = slot;
            slot = parentSlot;
        }
        heap[slot] = entry;
        state[entry.Cell].HeapSlot = slot;
    }

    private void SiftDown(int slot)
    {
        var heap = _heap;
        var state = _state;
        var count = _heapCount;
        var entry = heap[slot];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= count)
                break;
            if (child + 1 < count && heap[child + 1].Before(heap[child]))
                child++;
            if (!heap[child].Before(entry))
                break;
            heap[slot] = heap[child];
            state[heap[slot].Cell].HeapSlot = slot;
            slot = child;
        }
        heap[slot] = entry;
        state[entry.Cell].HeapSlot = slot;
    }
}
