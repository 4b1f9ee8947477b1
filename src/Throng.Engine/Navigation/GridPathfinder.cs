using System;
using System.Collections.Generic;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// A* over the 8-connected walkable cells of a <see cref="GridGraph"/>: straight steps cost one
/// cell, diagonal steps √2 cells, and a diagonal step is allowed only when both cells beside it
/// are walkable (no corner cutting). The heuristic is the octile distance, which is exact on an
/// open grid, so the first time the goal leaves the open set its route is a shortest one.
/// <para>
/// The per-cell search state (cost so far, parent, heap slot) lives in arrays sized to the
/// largest graph searched; a generation counter marks which entries belong to the current search,
/// so a search neither clears nor allocates anything once the arrays have grown. One instance
/// serves one thread; the <see cref="PathService"/> owns one.
/// </para>
/// </summary>
public sealed class GridPathfinder
{
    private const float _diagonal = 1.41421356f;
    private const int _closed = -1;

    private static readonly int[] _stepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] _stepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private float[] _g = [];
    private float[] _f = [];
    private int[] _parent = [];
    private int[] _heapSlot = [];
    private uint[] _seen = [];
    private int[] _heap = [];
    private int _heapCount;
    private uint _generation;

    /// <summary>Cells taken out of the open set by the last search (a measure of its work).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a shortest route between two walkable cells and writes its cell indices
    /// (z·Width + x), start first, into <paramref name="cells"/>. <paramref name="length"/> is
    /// the route's length in world units. False when either cell is blocked or no route exists.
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
        var depth = graph.Depth;
        var walkable = graph.Cells;
        var goal = endZ * width + endX;
        var start = startZ * width + startX;

        _seen[start] = gen;
        _g[start] = 0f;
        _f[start] = Octile(startX, startZ, endX, endZ);
        _parent[start] = -1;
        _heapCount = 0;
        Push(start);

        while (_heapCount > 0)
        {
            var current = Pop();
            LastExpanded++;
            if (current == goal)
            {
                length = _g[goal] * graph.CellSize;
                for (var c = goal; c >= 0; c = _parent[c])
                    cells.Add(c);
                cells.Reverse();
                return true;
            }

            var cz = current / width;
            var cx = current - cz * width;
            var gCurrent = _g[current];
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + _stepX[k];
                var nz = cz + _stepZ[k];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth)
                    continue;
                var n = nz * width + nx;
                if (!walkable[n])
                    continue;
                float step = 1f;
                if (k >= 4)
                {
                    if (!walkable[cz * width + nx] || !walkable[nz * width + cx])
                        continue;
                    step = _diagonal;
                }
                var g = gCurrent + step;
                if (_seen[n] != gen)
                {
                    _seen[n] = gen;
                    _g[n] = g;
                    _f[n] = g + Octile(nx, nz, endX, endZ);
                    _parent[n] = current;
                    Push(n);
                }
                else if (_heapSlot[n] != _closed && g < _g[n])
                {
                    _f[n] += g - _g[n];
                    _g[n] = g;
                    _parent[n] = current;
                    SiftUp(_heapSlot[n]);
                }
            }
        }
        return false;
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
        if (_seen.Length < cellCount)
        {
            _g = new float[cellCount];
            _f = new float[cellCount];
            _parent = new int[cellCount];
            _heapSlot = new int[cellCount];
            _seen = new uint[cellCount];
            _heap = new int[cellCount];
            _generation = 0;
        }
        if (_generation == uint.MaxValue)
        {
            Array.Clear(_seen);
            _generation = 0;
        }
        _generation++;
    }

    // The open set: a binary min-heap of cells by f, ties broken towards the larger g (the cell
    // further along), with each cell's slot kept so a cheaper route can sift it up in place.
    private bool Before(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    private void Push(int cell)
    {
        _heap[_heapCount] = cell;
        _heapSlot[cell] = _heapCount;
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapSlot[top] = _closed;
        _heapCount--;
        if (_heapCount > 0)
        {
            var last = _heap[_heapCount];
            _heap[0] = last;
            _heapSlot[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int slot)
    {
        var cell = _heap[slot];
        while (slot > 0)
        {
            var parentSlot = (slot - 1) >> 1;
            var parent = _heap[parentSlot];
            if (!Before(cell, parent))
                break;
            _heap[slot] = parent;
            _heapSlot[parent] = slot;
            slot = parentSlot;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }

    private void SiftDown(int slot)
    {
        var cell = _heap[slot];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child]))
                child++;
            if (!Before(_heap[child], cell))
                break;
            _heap[slot] = _heap[child];
            _heapSlot[_heap[slot]] = slot;
            slot = child;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }
}
