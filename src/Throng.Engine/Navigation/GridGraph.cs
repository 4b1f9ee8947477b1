using System;
using System.Collections.Generic;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// A rectangle of the ground plane cut into square cells, each walkable or blocked. Cell (x, z)
/// covers [Origin.X + x·CellSize, +CellSize) × [Origin.Z + z·CellSize, +CellSize); every point
/// of the graph lies at height <see cref="Origin"/>.Y. Agents move between 8-connected walkable
/// cells and never cut a corner past a blocked cell. Built by the baker or read from bytes
/// (<see cref="GridGraphFormat"/>); owned by whoever added it to a <see cref="PathService"/>.
/// Main thread only.
/// </summary>
public sealed class GridGraph
{
    /// <summary>Largest width or depth in cells a graph may have.</summary>
    public const int MaxSide = 4096;

    private const int _noRegion = 0;

    private readonly bool[] _walkable;
    private int[]? _regions;
    private int _regionsVersion = -1;
    private byte[]? _moves;
    private int _movesVersion = -1;
    private short[]? _jumps;
    private int _jumpsVersion = -1;
    private float[]? _landmarks;
    private int _landmarksVersion = -1;
    private int _version;

    /// <summary>A graph whose cells all start <paramref name="walkable"/> (or all blocked).</summary>
    public GridGraph(Vector3 origin, float cellSize, int width, int depth, bool walkable = true)
        : this(origin, cellSize, width, depth, NewCells(width, depth, walkable))
    {
    }

    internal GridGraph(Vector3 origin, float cellSize, int width, int depth, bool[] cells)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw new ArgumentException($"The origin {origin} is not finite.", nameof(origin));
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive finite number.");
        CheckSide(width, nameof(width));
        CheckSide(depth, nameof(depth));
        if (cells.Length != width * depth)
            throw new ArgumentException($"{cells.Length} cells given for a {width} x {depth} graph.", nameof(cells));
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _walkable = cells;
    }

    /// <summary>The corner of cell (0, 0) with the smallest x and z; its y is the graph's height.</summary>
    public Vector3 Origin { get; }

    public float CellSize { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public int CellCount => _walkable.Length;

    /// <summary>Grows whenever a cell changes.</summary>
    public int Version => _version;

    /// <summary>The cells in row order (index = z·Width + x); read by the search.</summary>
    internal ReadOnlySpan<bool> Cells => _walkable;

    public bool Contains(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>False for blocked cells and for cells outside the graph.</summary>
    public bool IsWalkable(int x, int z) => Contains(x, z) && _walkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!Contains(x, z))
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} x {Depth} graph.");
        ref var cell = ref _walkable[z * Width + x];
        if (cell == walkable)
            return;
        cell = walkable;
        _version++;
    }

    /// <summary>The cell under a point (its height ignored); false when the point is outside the graph.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        var u = (point.X - Origin.X) / CellSize;
        var v = (point.Z - Origin.Z) / CellSize;
        x = (int)MathF.Floor(u);
        z = (int)MathF.Floor(v);
        return u >= 0f && v >= 0f && Contains(x, z);
    }

    /// <summary>Whether the point lies over a walkable cell.</summary>
    public bool IsWalkable(Vector3 point) => TryGetCell(point, out var x, out var z) && _walkable[z * Width + x];

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>The point of the graph's rectangle nearest to <paramref name="point"/>, at the graph's height.</summary>
    public Vector3 ClosestPoint(Vector3 point) => new(
        Math.Clamp(point.X, Origin.X, Origin.X + Width * CellSize),
        Origin.Y,
        Math.Clamp(point.Z, Origin.Z, Origin.Z + Depth * CellSize));

    public int CountWalkable()
    {
        var n = 0;
        foreach (var w in _walkable)
        {
            if (w)
                n++;
        }
        return n;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (measured on the ground plane) within
    /// <paramref name="maxDistance"/>: the point itself, at the graph's height, when it lies on a
    /// walkable cell, else the nearest point of the nearest walkable cell, nudged just inside it.
    /// Also gives that cell. Allocates nothing; the cost grows with the distance searched.
    /// </summary>
    public bool TryGetNearestWalkable(Vector3 point, float maxDistance, out Vector3 nearest, out int cellX, out int cellZ)
    {
        if (TryGetCell(point, out cellX, out cellZ) && _walkable[cellZ * Width + cellX])
        {
            nearest = new Vector3(point.X, Origin.Y, point.Z);
            return true;
        }

        // Ring search around the cell under the point's projection onto the rectangle. Every
        // cell of ring r lies at least (r - 1) cells from any point of the centre cell, and for a
        // cell q of the rectangle |p - q|² ≥ |p - proj p|² + |proj p - q|², so the first ring
        // whose bound passes the best distance found ends the search. (Distances in cells.)
        var u = (point.X - Origin.X) / CellSize;
        var v = (point.Z - Origin.Z) / CellSize;
        var cx = Math.Clamp((int)MathF.Floor(u), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor(v), 0, Depth - 1);
        var outU = u - Math.Clamp(u, 0f, Width);
        var outV = v - Math.Clamp(v, 0f, Depth);
        var outside = outU * outU + outV * outV;
        var limit = maxDistance / CellSize;
        var best = float.PositiveInfinity;
        var bestX = -1;
        var bestZ = -1;
        var maxRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        for (var r = 0; r <= maxRing; r++)
        {
            var ring = Math.Max(r - 1f, 0f);
            var bound = ring * ring + outside;
            if (bound > limit * limit || bound >= best)
                break;
            var z0 = cz - r;
            var z1 = cz + r;
            for (var x = Math.Max(cx - r, 0); x <= Math.Min(cx + r, Width - 1); x++)
            {
                Consider(x, z0);
                if (r > 0)
                    Consider(x, z1);
            }
            for (var z = Math.Max(z0 + 1, 0); z <= Math.Min(z1 - 1, Depth - 1); z++)
            {
                Consider(cx - r, z);
                if (r > 0)
                    Consider(cx + r, z);
            }
        }

        if (bestX < 0 || best > limit * limit)
        {
            nearest = default;
            cellX = cellZ = -1;
            return false;
        }
        cellX = bestX;
        cellZ = bestZ;
        const float inset = 1e-3f;
        nearest = new Vector3(
            Origin.X + Math.Clamp(u, bestX + inset, bestX + 1 - inset) * CellSize,
            Origin.Y,
            Origin.Z + Math.Clamp(v, bestZ + inset, bestZ + 1 - inset) * CellSize);
        return true;

        void Consider(int x, int z)
        {
            if (!IsWalkable(x, z))
                return;
            var dx = u < x ? x - u : u > x + 1 ? u - (x + 1) : 0f;
            var dz = v < z ? z - v : v > z + 1 ? v - (z + 1) : 0f;
            var d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                bestX = x;
                bestZ = z;
            }
        }
    }

    /// <summary>
    /// Whether two walkable cells are joined by some route. Regions are labelled once per
    /// version of the graph.
    /// </summary>
    // PERF: one int per cell and a flood fill after each change buy an O(1) answer for pairs
    // with no route, which would otherwise cost a search of the whole region.
    public bool AreConnected(int ax, int az, int bx, int bz)
    {
        if (!IsWalkable(ax, az) || !IsWalkable(bx, bz))
            return false;
        var regions = Regions();
        return regions[az * Width + ax] == regions[bz * Width + bx];
    }

    /// <summary>
    /// Builds the caches searches use for this version of the graph (regions, steps, runs and landmark distances) now,
    /// rather than in the first search after a load or a change: a loader calls it off play.
    /// </summary>
    public void Prepare()
    {
        Regions();
        Moves();
        Jumps();
        LandmarkDistances();
    }

    /// <summary>
    /// Per cell, one bit for each of the eight steps the search may take from it (bit k is step k
    /// of <see cref="StepX"/> / <see cref="StepZ"/>): into a walkable cell inside the graph, and
    /// for a diagonal step only with both cells beside it walkable. 0 for blocked cells.
    /// </summary>
    // PERF: one byte per cell, rebuilt after a change, spares the search its bounds, walkability
    // and corner tests, whose branches are hard to predict on a scattered grid.
    internal ReadOnlySpan<byte> Moves()
    {
        if (_moves != null && _movesVersion == _version)
            return _moves;
        _moves ??= new byte[_walkable.Length];
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var mask = 0;
                if (_walkable[z * Width + x])
                {
                    for (var k = 0; k < 8; k++)
                    {
                        int nx = x + StepX[k], nz = z + StepZ[k];
                        if (!IsWalkable(nx, nz))
                            continue;
                        if (k >= 4 && (!IsWalkable(nx, z) || !IsWalkable(x, nz)))
                            continue;
                        mask |= 1 << k;
                    }
                }
                _moves[z * Width + x] = (byte)mask;
            }
        }
        _movesVersion = _version;
        return _moves;
    }

    /// <summary>Where each run from each cell ends (<see cref="SearchTables.BuildJumps"/>), for this version of the graph.</summary>
    // PERF: the table (16 bytes per cell, rebuilt after a change) turns each run of the search into one read.
    internal ReadOnlySpan<short> Jumps()
    {
        if (_jumps != null && _jumpsVersion == _version)
            return _jumps;
        _jumps ??= new short[_walkable.Length * 8];
        SearchTables.BuildJumps(Moves(), Width, Depth, _jumps);
        _jumpsVersion = _version;
        return _jumps;
    }

    /// <summary>Distances from the landmark cells (<see cref="SearchTables.BuildLandmarks"/>), for this version of the graph.</summary>
    // PERF: 16 bytes per cell and four shortest-distance fills after a change (about a
    // millisecond on a level's graph) give the search an estimate that is exact along routes
    // near a landmark and much tighter than the straight-line one elsewhere.
    internal ReadOnlySpan<float> LandmarkDistances()
    {
        if (_landmarks != null && _landmarksVersion == _version)
            return _landmarks;
        _landmarks ??= new float[_walkable.Length * SearchTables.Landmarks];
        SearchTables.BuildLandmarks(Moves(), Regions(), Width, _landmarks);
        _landmarksVersion = _version;
        return _landmarks;
    }

    /// <summary>The eight steps between neighbouring cells: four straight, then four diagonal.</summary>
    internal static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];

    internal static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>Indices of the straight steps in <see cref="StepX"/> / <see cref="StepZ"/>.</summary>
    internal const int East = 0, West = 1, North = 2, South = 3;

    /// <summary>The index in <see cref="StepX"/> / <see cref="StepZ"/> of the step (dx, dz).</summary>
    internal static int StepIndex(int dx, int dz)
    {
        for (var k = 0; k < StepX.Length; k++)
            if (StepX[k] == dx && StepZ[k] == dz)
                return k;
        throw new ArgumentOutOfRangeException(nameof(dx), $"({dx}, {dz}) is not a step between neighbouring cells");
    }

    private int[] Regions()
    {
        if (_regions != null && _regionsVersion == _version)
            return _regions;
        _regions ??= new int[_walkable.Length];
        Array.Fill(_regions, _noRegion);
        var stack = new Stack<int>();
        var label = _noRegion;
        for (var start = 0; start < _walkable.Length; start++)
        {
            if (!_walkable[start] || _regions[start] != _noRegion)
                continue;
            label++;
            _regions[start] = label;
            stack.Push(start);
            // A diagonal step needs both cells beside it walkable, so 4-neighbours span a region.
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                var x = i % Width;
                if (x > 0) Visit(i - 1);
                if (x < Width - 1) Visit(i + 1);
                if (i >= Width) Visit(i - Width);
                if (i + Width < _walkable.Length) Visit(i + Width);
            }
        }
        _regionsVersion = _version;
        return _regions;

        void Visit(int n)
        {
            if (_walkable[n] && _regions![n] == _noRegion)
            {
                _regions[n] = label;
                stack.Push(n);
            }
        }
    }

    private static bool[] NewCells(int width, int depth, bool walkable)
    {
        CheckSide(width, nameof(width));
        CheckSide(depth, nameof(depth));
        var cells = new bool[width * depth];
        if (walkable)
            Array.Fill(cells, true);
        return cells;
    }

    private static void CheckSide(int side, string name)
    {
        if (side < 1 || side > MaxSide)
            throw new ArgumentOutOfRangeException(name, side, $"A graph side must be between 1 and {MaxSide} cells.");
    }

    public override string ToString() => $"GridGraph {Width} x {Depth} cells of {CellSize} at {Origin}";
}
