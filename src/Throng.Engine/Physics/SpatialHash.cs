using System;
using System.Collections.Generic;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Physics;

/// <summary>
/// The broadphase: a hash of square cells on the ground plane (x, z). A collider is stored in
/// every cell its bounds touch; one that would span more than <see cref="MaxCellsPerCollider"/>
/// cells (a ground slab, a long edge zone) goes to a short list that every search checks instead.
/// Cells come from a pool, so steady-state play allocates nothing.
/// </summary>
internal sealed class SpatialHash
{
    public const int MaxCellsPerCollider = 256;

    private readonly Dictionary<long, Cell> _cells = [];
    private readonly Stack<Cell> _freeCells = new();
    private readonly List<Collider> _large = [];
    private float _cellSize;
    private float _inverseCellSize;
    private int _mark;

    public SpatialHash(float cellSize) => SetCellSize(cellSize);

    public float CellSize => _cellSize;

    /// <summary>Cell range ever used (grows only); ray walks are clipped to it.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MaxZ { get; private set; } = int.MinValue;

    public IReadOnlyList<Collider> Large => _large;

    public void SetCellSize(float cellSize)
    {
        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public int CellOf(float v) => float.IsNaN(v) ? 0 : (int)MathF.Floor(Math.Clamp(v * _inverseCellSize, -1e9f, 1e9f));

    /// <summary>Stores a collider by its current bounds, or moves it when its cell range changed.</summary>
    public void Update(Collider c)
    {
        var b = c.Bounds;
        var min = b.Min;
        var max = b.Max;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        var large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        if (c.IsHashed)
        {
            if (large && c.InLargeList)
                return;
            if (!large && !c.InLargeList && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)
                return;
            Remove(c);
        }
        c.IsHashed = true;
        c.InLargeList = large;
        c.CellX0 = x0;
        c.CellZ0 = z0;
        c.CellX1 = x1;
        c.CellZ1 = z1;
        if (large)
        {
            _large.Add(c);
            return;
        }
        MinX = Math.Min(MinX, x0);
        MinZ = Math.Min(MinZ, z0);
        MaxX = Math.Max(MaxX, x1);
        MaxZ = Math.Max(MaxZ, z1);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell))
                {
                    cell = _freeCells.Count > 0 ? _freeCells.Pop() : new Cell();
                    _cells.Add(key, cell);
                }
                cell.Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        if (!c.IsHashed)
            return;
        c.IsHashed = false;
        if (c.InLargeList)
        {
            _large.Remove(c);
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
        {
            for (var z = c.CellZ0; z <= c.CellZ1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell))
                    continue;
                cell.Remove(c);
                if (cell.Count == 0)
                {
                    _cells.Remove(key);
                    _freeCells.Push(cell);
                }
            }
        }
    }

    /// <summary>Starts a search: colliders met in it are told apart from earlier searches by a fresh mark.</summary>
    public int NextMark() => ++_mark;

    /// <summary>
    /// Appends to <paramref name="into"/> every stored collider whose bounds overlap
    /// <paramref name="area"/>, each once.
    /// </summary>
    public void Gather(in Bounds area, List<Collider> into)
    {
        var mark = NextMark();
        var min = area.Min;
        var max = area.Max;
        foreach (var c in _large)
        {
            if (c.Bounds.Intersects(area))
            {
                c.QueryMark = mark;
                into.Add(c);
            }
        }
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            // PERF: a search wider than the occupied cells walks the cells instead of the area.
            foreach (var pair in _cells)
                GatherCell(pair.Value, area, mark, into);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var cell))
                    GatherCell(cell, area, mark, into);
            }
        }
    }

    /// <summary>The colliders stored in cell (x, z), or an empty span.</summary>
    public ReadOnlySpan<Collider> CellItems(int x, int z) =>
        _cells.TryGetValue(Key(x, z), out var cell) ? cell.Items.AsSpan(0, cell.Count) : [];

    /// <summary>Rebuilds the hash for a new cell size.</summary>
    public void Rehash(float cellSize, List<Collider> colliders)
    {
        foreach (var c in colliders)
            Remove(c);
        SetCellSize(cellSize);
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
        foreach (var c in colliders)
            Update(c);
    }

    private static void GatherCell(Cell cell, in Bounds area, int mark, List<Collider> into)
    {
        var items = cell.Items;
        for (var i = 0; i < cell.Count; i++)
        {
            var c = items[i];
            if (c.QueryMark == mark)
                continue;
            c.QueryMark = mark;
            if (c.Bounds.Intersects(area))
                into.Add(c);
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private sealed class Cell
    {
        public Collider[] Items = new Collider[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length)
                Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        public void Remove(Collider c)
        {
            for (var i = 0; i < Count; i++)
            {
                if (ReferenceEquals(Items[i], c))
                {
                    Items[i] = Items[--Count];
                    Items[Count] = null!;
                    return;
                }
            }
        }
    }
}
