/*
 * Checks the binary format for navigation graphs: round trips, the stamp naming level and layout,
 * and the rejection of damaged bytes. The damage cases start from one known two-graph file, alter
 * it at fixed offsets and, where the fault lies deeper than the checksum, write a new checksum so
 * the reader gets as far as that fault. The layout they rely on is an 8-byte file header, then per
 * graph a 24-byte header and its packed flags, then the stamp and a 4-byte checksum. A change to
 * the format has to be carried into those offsets.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Numerics;
using Throng.Engine.Navigation;
using Xunit;

namespace Throng.Tests.Engine.Navigation;

public sealed class GridGraphFormatTests
{
    [Fact]
    public void Graphs_survive_a_round_trip_cell_for_cell()
    {
        var random = new Random(7);
        // 5 x 3 leaves a partly used last flag byte; 8 x 8 fills its bytes exactly.
        GridGraph[] graphs =
        [
            DrawnGrid.Random(random, 5, 3, 0.4, 0.5f),
            DrawnGrid.Random(random, 8, 8, 0.2, 2f),
            new GridGraph(new Vector3(10f, -2f, 3.25f), 1.5f, 1, 1, walkable: false),
        ];

        // All three graphs go through one file, so a wrong flag length for one would misplace the
        // graphs after it. The sizes need 2, 8 and 1 flag bytes.
        var read = GridGraphFormat.Read(GridGraphFormat.Write(graphs));

        Assert.Equal(graphs.Length, read.Length);
        for (var k = 0; k < graphs.Length; k++)
        {
            var a = graphs[k];
            var b = read[k];
            Assert.Equal((a.Origin, a.CellSize, a.Width, a.Depth), (b.Origin, b.CellSize, b.Width, b.Depth));
            for (var z = 0; z < a.Depth; z++)
            {
                for (var x = 0; x < a.Width; x++)
                    Assert.True(a.IsWalkable(x, z) == b.IsWalkable(x, z), $"graph {k} cell ({x}, {z})");
            }
        }
    }

    /// <summary>
    /// Pairs a fault name, which has to match a case in Damage, with a piece of the expected
    /// message. The magic is quoted in file order: 58 4E 41 56 are the letters XNAV.
    /// </summary>
    public static TheoryData<string, string> BadBytes() => new()
    {
        { "empty", "truncated: 0 bytes" },
        { "cut in the file header", "truncated: 6 bytes" },
        { "cut in a graph header", "truncated: graph 1 of 2 needs a 24-byte header" },
        { "cut in the flags", "truncated: graph 0 is 5 x 3 cells and needs 2 flag bytes" },
        { "a byte too many", "mis-sized: 1 bytes after the last of 2 graphs" },
        { "wrong magic", "wrong magic 0x584E4156" },
        { "newer version", "unsupported version 3" },
        { "version 1, without a stamp", "version 1, which does not say what level the graphs were baked for" },
        { "stamp cut short", "truncated: the stamp after the last of 2 graphs needs 10 bytes" },
        { "level id length 0xffff", "the stamp's level id is 65535 bytes long, more than 1024" },
        { "level id past the end", "truncated: the stamp's level id needs 9 bytes" },
        { "level id not UTF-8", "the stamp's level id is not UTF-8 text" },
        { "no graphs", "declares no graphs" },
        { "zero cell size", "graph 0 has cell size 0" },
        { "negative width", "graph 0 claims -5 x 3 cells" },
        { "flipped flag bit", "checksum mismatch" },
        { "bit past the last cell", "graph 0 sets flag bits past its last cell" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_are_rejected_with_a_message_naming_the_fault(string fault, string message)
    {
        // Built outside the Throws call, so an unknown fault name surfaces as its own
        // ArgumentException.
        var bytes = Damage(fault);
        var ex = Assert.Throws<InvalidDataException>(() => GridGraphFormat.Read(bytes));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("Navigation graph bytes: ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 65536 * 32768 is 2^31, one more than an int holds. 4096 * 4096 cells at one bit each need
    /// 2097152 flag bytes, far more than the file has.
    /// </summary>
    [Theory]
    [InlineData(65536, 32768)] // 2^31 cells: over the side limit
    [InlineData(4096, 4096)] // within the limit, but 2 MB of flags that are not there
    public void A_hostile_header_fails_before_anything_its_size_is_allocated(int width, int depth)
    {
        var bytes = TwoGraphs();
        // Width and depth sit 16 and 20 bytes into the first graph's header, behind the origin (12
        // bytes) and the cell size (4).
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + 16), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + 20), depth);
        // Without a matching checksum the rejection could come from the checksum and prove nothing
        // about the size checks.
        Reseal(bytes);

        // The counter also sees the exception and its message, so the test sets a limit of 64 KB,
        // well under the 2 MB the larger flag array would take, and does not demand zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => GridGraphFormat.Read(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated while rejecting a {width} x {depth} header");
    }

    [Fact]
    public void The_stamp_says_what_level_and_layout_the_graphs_were_baked_for()
    {
        var graph = new GridGraph(Vector3.Zero, 1f, 2, 2);
        // The middle dot takes two bytes in UTF-8, so the id is 15 characters but 16 bytes and a
        // length counted in characters would fail. The number has its top bit set, which would
        // show up a signed conversion.
        var stamp = new NavGraphStamp("Level01 · Wiese", 0xFEDCBA9876543210);

        Assert.Equal(stamp, GridGraphFormat.ReadStamp(GridGraphFormat.Write(graph, stamp)));
        Assert.Equal(new NavGraphStamp("", 0), GridGraphFormat.ReadStamp(GridGraphFormat.Write(graph)));
    }

    // Two graphs: 5 x 3 at offset 8 (15 cells in 2 flag bytes, one bit spare), then 2 x 2, stamped for "Level07" (7 bytes).
    private static byte[] TwoGraphs() => GridGraphFormat.Write(
    [
        DrawnGrid.Random(new Random(3), 5, 3, 0.3),
        new GridGraph(Vector3.Zero, 1f, 2, 2),
    ], new NavGraphStamp("Level07", 42));

    /// <summary>
    /// Offsets from the end step back over the checksum (4), the level id (7) and its length field
    /// (2). Cases returned without resealing are either expected to fail on a file header field or,
    /// for the flipped bit, on the checksum itself.
    /// </summary>
    private static byte[] Damage(string fault)
    {
        var bytes = TwoGraphs();
        const int firstHeader = 8;
        const int firstFlags = firstHeader + 24;
        switch (fault)
        {
            case "empty": return [];
            case "cut in the file header": return bytes[..6];
            // Graph 1 starts at firstFlags + 2. Ten bytes of it are kept and resealing overwrites
            // the last four, which leaves 6 of the 24 header bytes.
            case "cut in a graph header": return Resealed(bytes[..(firstFlags + 2 + 10)]);
            case "cut in the flags": return Resealed(bytes[..(firstFlags + 1 + 4)]); // one flag byte and a checksum
            case "a byte too many":
                // Resealing puts the checksum in the new last four bytes, so one byte of the old
                // checksum is left over behind the stamp.
                Array.Resize(ref bytes, bytes.Length + 1);
                return Resealed(bytes);
            case "wrong magic": "XNAV"u8.CopyTo(bytes); return bytes;
            case "newer version": bytes[4] = 3; return bytes;
            case "version 1, without a stamp": bytes[4] = 1; return bytes;
            // Drops the checksum, the stamp's 10 fixed bytes and the 7-byte id, then keeps 5 bytes
            // of the stamp. The four zeros only make room for the new checksum.
            case "stamp cut short": return Resealed([.. bytes[..(bytes.Length - 4 - 10 - 7 + 5)], 0, 0, 0, 0]);
            case "level id length 0xffff":
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(bytes.Length - 4 - 7 - 2), 0xffff);
                return Resealed(bytes);
            case "level id past the end":
                // Claims 9 bytes where 7 are left before the checksum.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(bytes.Length - 4 - 7 - 2), 9);
                return Resealed(bytes);
            case "level id not UTF-8":
                // 0xff cannot occur in UTF-8, so replacing the id's last byte makes the text
                // invalid while its length stays right.
                bytes[bytes.Length - 4 - 1] = 0xff;
                return Resealed(bytes);
            case "no graphs": bytes[6] = 0; return bytes;
            case "zero cell size":
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(firstHeader + 12), 0f);
                return Resealed(bytes);
            case "negative width":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(firstHeader + 16), -5);
                return Resealed(bytes);
            case "flipped flag bit": bytes[firstFlags] ^= 0x04; return bytes;
            case "bit past the last cell":
                bytes[firstFlags + 1] |= 0x80; // cell 15 of a 15-cell graph
                return Resealed(bytes);
            default: throw new ArgumentException(fault);
        }
    }

    /// <summary>Writes a fresh checksum over bytes whose last four bytes hold one.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        Reseal(bytes);
        return bytes;
    }

    /// <summary>
    /// Changes the array in place and needs at least four bytes. The checksum covers everything
    /// before itself, so this has to come after the last edit.
    /// </summary>
    private static void Reseal(byte[] bytes)
    {
        var body = bytes.AsSpan(0, bytes.Length - 4);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Compute(body));
    }
}
