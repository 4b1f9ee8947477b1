using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// The byte format of a set of grid graphs, as the baker writes it into content and a level hands
/// it to the path service. All numbers little-endian:
/// <code>
/// "TNAV"                     magic, 4 bytes
/// u16 version                currently 2
/// u16 graph count            at least 1
/// per graph:
///   f32 origin x, y, z
///   f32 cell size
///   i32 width, i32 depth     cells along x and z, 1..GridGraph.MaxSide
///   flags                    ceil(width·depth / 8) bytes; bit (i mod 8) of byte (i / 8) is
///                            cell i = z·width + x, 1 = walkable; unused high bits are 0
/// what the graphs were baked for (<see cref="NavGraphStamp"/>):
///   u64 obstacle layout hash
///   u16 level id length      in bytes, 0..MaxLevelIdBytes (0: baked for no level)
///   level id                 UTF-8
/// u32 checksum               CRC-32 of every byte before it
/// </code>
/// The reader checks every header against the length of the bytes and the checksum before it
/// allocates anything, so hostile or damaged bytes fail with a message naming what is wrong.
/// Bytes of version 1 (which carried no stamp) are refused with a word to bake them again.
/// </summary>
public static class GridGraphFormat
{
    public const int Version = 2;

    /// <summary>The longest level id a stamp holds, in UTF-8 bytes.</summary>
    public const int MaxLevelIdBytes = 1024;

    private const int _fileHeaderSize = 8;
    private const int _graphHeaderSize = 24;
    private const int _checksumSize = 4;
    private const int _stampHeaderSize = 10;
    private static ReadOnlySpan<byte> Magic => "TNAV"u8;

    public static byte[] Write(GridGraph graph, NavGraphStamp stamp = default) => Write([graph], stamp);

    public static byte[] Write(IReadOnlyList<GridGraph> graphs, NavGraphStamp stamp = default)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        if (graphs.Count == 0 || graphs.Count > ushort.MaxValue)
            throw new ArgumentException($"Between 1 and {ushort.MaxValue} graphs can be written, not {graphs.Count}.", nameof(graphs));
        var levelId = System.Text.Encoding.UTF8.GetBytes(stamp.LevelId ?? "");
        if (levelId.Length > MaxLevelIdBytes)
            throw new ArgumentException($"A level id of at most {MaxLevelIdBytes} bytes can be stamped, not {levelId.Length}.", nameof(stamp));
        long size = _fileHeaderSize + _stampHeaderSize + levelId.Length + _checksumSize;
        foreach (var g in graphs)
            size += _graphHeaderSize + FlagBytes(g.CellCount);
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)graphs.Count);
        var at = _fileHeaderSize;
        foreach (var g in graphs)
        {
            var h = span[at..];
            BinaryPrimitives.WriteSingleLittleEndian(h, g.Origin.X);
            BinaryPrimitives.WriteSingleLittleEndian(h[4..], g.Origin.Y);
            BinaryPrimitives.WriteSingleLittleEndian(h[8..], g.Origin.Z);
            BinaryPrimitives.WriteSingleLittleEndian(h[12..], g.CellSize);
            BinaryPrimitives.WriteInt32LittleEndian(h[16..], g.Width);
            BinaryPrimitives.WriteInt32LittleEndian(h[20..], g.Depth);
            at += _graphHeaderSize;
            var cells = g.Cells;
            for (var i = 0; i < cells.Length; i++)
            {
                if (cells[i])
                    bytes[at + (i >> 3)] |= (byte)(1 << (i & 7));
            }
            at += (int)FlagBytes(g.CellCount);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], stamp.LayoutHash);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 8)..], (ushort)levelId.Length);
        levelId.CopyTo(span[(at + _stampHeaderSize)..]);
        at += _stampHeaderSize + levelId.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.Compute(span[..at]));
        return bytes;
    }

    /// <summary>What <paramref name="bytes"/> were baked for; the bytes are checked whole, as <see cref="Read(ReadOnlySpan{byte})"/> checks them.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Read(ReadOnlySpan{byte})"/>.</exception>
    public static NavGraphStamp ReadStamp(ReadOnlySpan<byte> bytes)
    {
        Read(bytes, out var stamp);
        return stamp;
    }

    /// <summary>Reads every graph of <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are truncated, too long, inconsistent,
    /// of another format or version, or damaged; the message says which and where.</exception>
    public static GridGraph[] Read(ReadOnlySpan<byte> bytes) => Read(bytes, out _);

    /// <summary>Reads every graph of <paramref name="bytes"/> and what they were baked for.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Read(ReadOnlySpan{byte})"/>.</exception>
    public static GridGraph[] Read(ReadOnlySpan<byte> bytes, out NavGraphStamp stamp)
    {
        if (bytes.Length < _fileHeaderSize + _checksumSize)
            throw Bad($"truncated: {bytes.Length} bytes, fewer than the {_fileHeaderSize + _checksumSize} of an empty file");
        if (!bytes[..4].SequenceEqual(Magic))
            throw Bad($"wrong magic 0x{BinaryPrimitives.ReadUInt32BigEndian(bytes):X8}, expected \"TNAV\"; these are not navigation graph bytes");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version == 1)
            throw Bad($"version 1, which does not say what level the graphs were baked for; this reader knows version {Version}: bake the graphs again (bake-level-graphs)");
        if (version != Version)
            throw Bad($"unsupported version {version}, this reader knows version {Version}");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (count == 0)
            throw Bad("the file declares no graphs");

        // First pass: headers only, each checked against the bytes that remain.
        long at = _fileHeaderSize;
        for (var k = 0; k < count; k++)
        {
            var left = bytes.Length - _checksumSize - at;
            if (left < _graphHeaderSize)
                throw Bad($"truncated: graph {k} of {count} needs a {_graphHeaderSize}-byte header at offset {at}, {Math.Max(left, 0)} bytes are left");
            var h = ReadHeader(bytes[(int)at..], k);
            var flags = FlagBytes((long)h.Width * h.Depth);
            if (left - _graphHeaderSize < flags)
                throw Bad($"truncated: graph {k} is {h.Width} x {h.Depth} cells and needs {flags} flag bytes at offset {at + _graphHeaderSize}, {left - _graphHeaderSize} are left");
            at += _graphHeaderSize + flags;
        }
        var stampAt = at;
        var stampLeft = bytes.Length - _checksumSize - at;
        if (stampLeft < _stampHeaderSize)
            throw Bad($"truncated: the stamp after the last of {count} graphs needs {_stampHeaderSize} bytes at offset {at}, {Math.Max(stampLeft, 0)} are left");
        var idBytes = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(int)(at + 8)..]);
        if (idBytes > MaxLevelIdBytes)
            throw Bad($"inconsistent: the stamp's level id is {idBytes} bytes long, more than {MaxLevelIdBytes}");
        if (stampLeft - _stampHeaderSize < idBytes)
            throw Bad($"truncated: the stamp's level id needs {idBytes} bytes at offset {at + _stampHeaderSize}, {stampLeft - _stampHeaderSize} are left");
        at += _stampHeaderSize + idBytes;
        var trailing = bytes.Length - _checksumSize - at;
        if (trailing != 0)
            throw Bad($"mis-sized: {trailing} bytes after the last of {count} graphs and their stamp (expected {at + _checksumSize} bytes, got {bytes.Length})");
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)at..]);
        var computed = Crc32.Compute(bytes[..(int)at]);
        if (stored != computed)
            throw Bad($"checksum mismatch: stored 0x{stored:X8}, computed 0x{computed:X8}; the bytes are damaged");

        string levelId;
        try
        {
            levelId = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice((int)stampAt + _stampHeaderSize, idBytes));
        }
        catch (ArgumentException)
        {
            throw Bad("inconsistent: the stamp's level id is not UTF-8 text");
        }
        stamp = new NavGraphStamp(levelId, BinaryPrimitives.ReadUInt64LittleEndian(bytes[(int)stampAt..]));

        // Second pass: everything is known to fit, so allocate and decode.
        var graphs = new GridGraph[count];
        at = _fileHeaderSize;
        for (var k = 0; k < count; k++)
        {
            var h = ReadHeader(bytes[(int)at..], k);
            at += _graphHeaderSize;
            var cellCount = h.Width * h.Depth;
            var flags = bytes.Slice((int)at, (int)FlagBytes(cellCount));
            var spare = cellCount & 7;
            if (spare != 0 && (flags[^1] >> spare) != 0)
                throw Bad($"inconsistent: graph {k} sets flag bits past its last cell ({cellCount} cells)");
            var cells = new bool[cellCount];
            for (var i = 0; i < cellCount; i++)
                cells[i] = (flags[i >> 3] & (1 << (i & 7))) != 0;
            graphs[k] = new GridGraph(h.Origin, h.CellSize, h.Width, h.Depth, cells);
            at += flags.Length;
        }
        return graphs;
    }

    private readonly record struct Header(Vector3 Origin, float CellSize, int Width, int Depth);

    private static Header ReadHeader(ReadOnlySpan<byte> h, int index)
    {
        var origin = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(h),
            BinaryPrimitives.ReadSingleLittleEndian(h[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(h[8..]));
        var cellSize = BinaryPrimitives.ReadSingleLittleEndian(h[12..]);
        var width = BinaryPrimitives.ReadInt32LittleEndian(h[16..]);
        var depth = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw Bad($"inconsistent: graph {index} has a non-finite origin {origin}");
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
            throw Bad($"inconsistent: graph {index} has cell size {cellSize}, which is not a positive number");
        if (width < 1 || width > GridGraph.MaxSide || depth < 1 || depth > GridGraph.MaxSide)
            throw Bad($"inconsistent: graph {index} claims {width} x {depth} cells, each side must be 1..{GridGraph.MaxSide}");
        return new Header(origin, cellSize, width, depth);
    }

    private static long FlagBytes(long cellCount) => (cellCount + 7) / 8;

    private static InvalidDataException Bad(string what) => new($"Navigation graph bytes: {what}.");
}

/// <summary>
/// What a set of graph bytes was baked for: the level's id and a hash of its obstacle layout
/// (the game's levels compute it from their obstacle pieces and where they stand). The default,
/// an empty id and hash 0, is graphs baked for no level in particular.
/// </summary>
public readonly record struct NavGraphStamp(string? LevelId, ulong LayoutHash);
