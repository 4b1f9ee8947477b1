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
/// u16 version                currently 1
/// u16 graph count            at least 1
/// per graph:
///   f32 origin x, y, z
///   f32 cell size
///   i32 width, i32 depth     cells along x and z, 1..GridGraph.MaxSide
///   flags                    ceil(width·depth / 8) bytes; bit (i mod 8) of byte (i / 8) is
///                            cell i = z·width + x, 1 = walkable; unused high bits are 0
/// u32 checksum               CRC-32 of every byte before it
/// </code>
/// The reader checks every header against the length of the bytes and the checksum before it
/// allocates anything, so hostile or damaged bytes fail with a message naming what is wrong.
/// </summary>
public static class GridGraphFormat
{
    public const int Version = 1;

    private const int _fileHeaderSize = 8;
    private const int _graphHeaderSize = 24;
    private const int _checksumSize = 4;
    private static ReadOnlySpan<byte> Magic => "TNAV"u8;

    public static byte[] Write(GridGraph graph) => Write([graph]);

    public static byte[] Write(IReadOnlyList<GridGraph> graphs)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        if (graphs.Count == 0 || graphs.Count > ushort.MaxValue)
            throw new ArgumentException($"Between 1 and {ushort.MaxValue} graphs can be written, not {graphs.Count}.", nameof(graphs));
        long size = _fileHeaderSize + _checksumSize;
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
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.Compute(span[..at]));
        return bytes;
    }

    /// <summary>Reads every graph of <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are truncated, too long, inconsistent,
    /// of another format or version, or damaged; the message says which and where.</exception>
    public static GridGraph[] Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < _fileHeaderSize + _checksumSize)
            throw Bad($"truncated: {bytes.Length} bytes, fewer than the {_fileHeaderSize + _checksumSize} of an empty file");
        if (!bytes[..4].SequenceEqual(Magic))
            throw Bad($"wrong magic 0x{BinaryPrimitives.ReadUInt32BigEndian(bytes):X8}, expected \"TNAV\"; these are not navigation graph bytes");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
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
        var trailing = bytes.Length - _checksumSize - at;
        if (trailing != 0)
            throw Bad($"mis-sized: {trailing} bytes after the last of {count} graphs (expected {at + _checksumSize} bytes, got {bytes.Length})");
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)at..]);
        var computed = Crc32.Compute(bytes[..(int)at]);
        if (stored != computed)
            throw Bad($"checksum mismatch: stored 0x{stored:X8}, computed 0x{computed:X8}; the bytes are damaged");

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
