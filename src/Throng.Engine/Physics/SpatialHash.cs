using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Physics;

/// <summary>
/// The broadphase: a hash of square cells on the ground plane (x, z). A collider is stored in
/// every cell its bounds touch; one that would span more than <see cref="MaxCellsPerCollider"/>
/// cells (a ground slab, a long edge zone) goes to a short list that every search checks instead.
///
/// Each stored collider has a slot in one dense array holding its bounds and search mark, so a
/// search walks arrays and touches a collider object only once its bounds pass.
///
/// Storage allocates nothing in steady play: each cell is a chain through one shared entry pool,
/// which grows only with the total number of (collider, cell) placements; a cell that empties
/// keeps its key, so play over a bounded arena adds keys only the first time it reaches a cell.
/// Empty keys are pruned only when they far outnumber the occupied ones.
///
/// The cells within <see cref="Window"/> cells of the origin each way (the arena, its margins and
/// the mirrored copies beyond them) keep their chain heads in one dense array instead of the map:
/// the searches of a step look up thousands of cells, and an array indexed by cell stays in the
/// cache where the map's scattered entries do not once a board grows.
/// </summary>
internal sealed class SpatialHash
{
    public const int MaxCellsPerCollider = 256;

    private const int _noEntry = -1;

    /// <summary>Cells each way from the origin whose chain heads live in the dense array.</summary>
    public const int Window = 32;

    private const int _gridSide = 2 * Window;

    // PERF: the chain heads of the cells near the origin, indexed by cell (see the class remarks).
    private readonly int[] _grid = NewGrid();

    // PERF: room up front for every cell of a 100-unit board, its wrap-around margins and the
    // places mirrored copies stand beyond them at the default cell size (a big crowd's fake
    // volumes reach well over a thousand cells in a long match), so the first time a body reaches
    // a cell the key fits without growing the map in the middle of play.
    private readonly Dictionary<long, int> _heads = new(4096);
    private readonly List<Collider> _large = [];
    // PERF: room up front for a full board's placements (a big crowd's body and sensors alone
    // touch a few hundred cells each), so the pool of cell entries does not double in play.
    private Entry[] _entries = new Entry[16384];
    private int _freeEntry = _noEntry;
    private int _usedEntries;
    // PERF: room up front for every collider of a full board at once (a long match's grown crowds
    // have over a thousand in the hash), so the slots do not double in the middle of play.
    private Slot[] _slots = new Slot[4096];
    private int _freeSlot = _noEntry;
    private int _usedSlots;
    private float _cellSize;
    private float _inverseCellSize;
    private int _mark;
    private int _emptyCells;

    public SpatialHash(float cellSize) => SetCellSize(cellSize);

    public float CellSize => _cellSize;

    /// <summary>Cell range ever used (grows only); ray walks are clipped to it.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MaxZ { get; private set; } = int.MinValue;

    public IReadOnlyList<Collider> Large => _large;

    public int CellOf(float v) => float.IsNaN(v) ? 0 : (int)MathF.Floor(Math.Clamp(v * _inverseCellSize, -1e9f, 1e9f));

    /// <summary>Stores a collider by its current bounds, or moves it when its cell range changed.</summary>
    public void Update(Collider c)
    {
        var b = c.Shape.Bounds;
        var min = b.Min;
        var max = b.Max;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        var large = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerCollider;
        if (c.IsHashed)
        {
            _slots[c.HashSlot].Bounds = b;
            if (large && c.InLargeList)
                return;
            if (!large && !c.InLargeList && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)
                return;
            Remove(c);
        }
        var slot = Take(ref _slots, ref _freeSlot, ref _usedSlots);
        _slots[slot] = new Slot { Bounds = b, Collider = c };
        c.HashSlot = slot;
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
                var entry = Take(ref _entries, ref _freeEntry, ref _usedEntries);
                _entries[entry].Slot = slot;
                if (InWindow(x, z))
                {
                    ref var cell = ref _grid[GridIndex(x, z)];
                    _entries[entry].Next = cell;
                    cell = entry;
                    continue;
                }
                ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(_heads, Key(x, z), out var existed);
                if (!existed)
                    head = _noEntry;
                else if (head == _noEntry)
                    _emptyCells--;
                _entries[entry].Next = head;
                head = entry;
            }
        }
    }

    public void Remove(Collider c)
    {
        if (!c.IsHashed)
            return;
        c.IsHashed = false;
        var slot = c.HashSlot;
        Give(_slots, ref _freeSlot, slot);
        if (c.InLargeList)
        {
            _large.Remove(c);
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
        {
            for (var z = c.CellZ0; z <= c.CellZ1; z++)
            {
                var inWindow = InWindow(x, z);
                ref var head = ref inWindow ? ref _grid[GridIndex(x, z)] : ref CollectionsMarshal.GetValueRefOrNullRef(_heads, Key(x, z));
                if (Unsafe.IsNullRef(ref head))
                    continue;
                // Unlink c from the cell's chain.
                ref var link = ref head;
                while (link != _noEntry)
                {
                    var e = link;
                    if (_entries[e].Slot == slot)
                    {
                        link = _entries[e].Next;
                        Give(_entries, ref _freeEntry, e);
                        break;
                    }
                    link = ref _entries[e].Next;
                }
                if (head == _noEntry && !inWindow)
                    _emptyCells++;
            }
        }
        if (_emptyCells > 1024 && _emptyCells > 3 * (_heads.Count - _emptyCells))
            PruneEmptyCells();
    }


    /// <summary>
    /// Appends to <paramref name="into"/> every stored collider whose bounds overlap
    /// <paramref name="area"/>, each once.
    /// </summary>
    public void Gather(in Bounds area, List<Collider> into)
    {
        var mark = ++_mark;
        var min = area.Min;
        var max = area.Max;
        foreach (var c in _large)
        {
            ref var s = ref _slots[c.HashSlot];
            s.Mark = mark;
            if (s.Bounds.Intersects(area))
                into.Add(c);
        }
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > _heads.Count + _grid.Length)
        {
            // PERF: a search wider than the stored cells walks the cells instead of the area.
            for (var i = 0; i < _grid.Length; i++)
                GatherChain(_grid[i], area, mark, into);
            foreach (var pair in _heads)
                GatherChain(pair.Value, area, mark, into);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
                GatherChain(FirstEntry(x, z), area, mark, into);
        }
    }

    /// <summary>The first entry of cell (x, z), or -1; walk on with <see cref="NextEntry"/>.</summary>
    public int FirstEntry(int x, int z)
    {
        if (InWindow(x, z))
            return _grid[GridIndex(x, z)];
        return _heads.TryGetValue(Key(x, z), out var head) ? head : _noEntry;
    }

    private static bool InWindow(int x, int z) => (uint)(x + Window) < _gridSide && (uint)(z + Window) < _gridSide;

    private static int GridIndex(int x, int z) => (z + Window) * _gridSide + x + Window;

    private static int[] NewGrid()
    {
        var grid = new int[_gridSide * _gridSide];
        Array.Fill(grid, _noEntry);
        return grid;
    }

    public int NextEntry(int entry) => _entries[entry].Next;

    public Collider EntryCollider(int entry) => _slots[_entries[entry].Slot].Collider!;

    /// <summary>Takes a new cell size; the hash must be empty (every collider removed).</summary>
    public void Reset(float cellSize)
    {
        PruneEmptyCells();
        SetCellSize(cellSize);
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
    }

    private void SetCellSize(float cellSize)
    {
        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    /// <summary>An index from the free list threaded through <paramref name="items"/>, or the next unused one (doubling the array when full).</summary>
    private static int Take<T>(ref T[] items, ref int free, ref int used) where T : struct, ILinked
    {
        if (free != _noEntry)
        {
            var i = free;
            free = items[i].Link;
            return i;
        }
        if (used == items.Length)
            Array.Resize(ref items, used * 2);
        return used++;
    }

    private static void Give<T>(T[] items, ref int free, int i) where T : struct, ILinked
    {
        items[i] = default;
        items[i].Link = free;
        free = i;
    }

    private void PruneEmptyCells()
    {
        foreach (var pair in _heads)
        {
            if (pair.Value == _noEntry)
                _heads.Remove(pair.Key);
        }
        _emptyCells = 0;
    }

    private void GatherChain(int entry, in Bounds area, int mark, List<Collider> into)
    {
        for (var e = entry; e != _noEntry; e = _entries[e].Next)
        {
            ref var s = ref _slots[_entries[e].Slot];
            if (s.Mark == mark)
                continue;
            s.Mark = mark;
            if (s.Bounds.Intersects(area))
                into.Add(s.Collider!);
        }
    }

    /// <summary>
    /// The cell's key: the two coordinates packed and multiplied by an odd constant. The product is
    /// one-to-one, and unlike the packed value its 32-bit hash does not collide for (x, z) and (z, x).
    /// </summary>
    private static long Key(int x, int z) => unchecked((long)((((ulong)(uint)x << 32) | (uint)z) * 0x9E3779B97F4A7C15UL));

    private interface ILinked
    {
        /// <summary>The next free index while the item is free.</summary>
        int Link { get; set; }
    }

    /// <summary>A stored collider: its bounds and search mark side by side, so a search reads one line per candidate.</summary>
    private struct Slot : ILinked
    {
        public Bounds Bounds;
        public int Mark;
        public Collider? Collider;

        public int Link
        {
            readonly get => Mark;
            set => Mark = value;
        }
    }

    /// <summary>One place of a collider in a cell's chain.</summary>
    private struct Entry : ILinked
    {
        public int Slot;
        public int Next;

        public int Link
        {
            readonly get => Next;
            set => Next = value;
        }
    }
}
