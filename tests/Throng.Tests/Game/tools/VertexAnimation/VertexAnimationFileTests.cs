/*
 * Checks the baked vertex-animation file format from both sides: what VertexAnimationFileWriter
 * writes must come back equal from VertexAnimationFile.Read, and broken input must be refused with
 * an InvalidDataException that names the trouble. The damaged files come from the writer, either
 * patched as bytes or written from altered meshes. Files with absurd counts are put together by
 * hand through Raw and Name, which follow the same layout without needing meshes of that size.
 */
using System.Numerics;
using Throng.Tests.Support;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Game.Tools.VertexAnimation;

[Collection(SceneCollection.Name)]
public sealed class VertexAnimationFileTests
{
    /// <summary>
    /// Baked once, on first use, and shared by the tests, so nobody may change it; the damage cases
    /// alter copies made with "with". Both users create a TestWorld before they read Value, so the
    /// bake runs with a world in place.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<BakedMesh>> _baked = new(() => TextureBake.Bake(HumanModel.Write()));

    [Fact]
    public void What_the_writer_writes_the_reader_reads_back()
    {
        using var tw = TestWorld.Create();
        var baked = _baked.Value;
        var read = VertexAnimationFile.Read(VertexAnimationFileWriter.Write(baked));

        Assert.Equal(baked.Count, read.Count);
        for (var m = 0; m < baked.Count; m++)
        {
            var (b, r) = (baked[m], read[m]);
            // Name and sizes are compared first, so a mismatch there is reported before the long
            // arrays are.
            Assert.Equal((b.Name, b.TexWidth, b.Mesh.VertexCount), (r.Name, r.TexWidth, r.VertexCount));
            Assert.Equal(b.Mesh.Positions, r.Positions);
            Assert.Equal(b.Mesh.Normals, r.Normals);
            Assert.Equal(b.Mesh.Indices, r.Indices);
            Assert.Equal(b.Clips.Select(c => (c.Name, c.Length, c.Loop, c.Frames)), r.Clips.Select(c => (c.Name, c.Length, c.Loop, c.Frames)));
            for (var c = 0; c < b.Clips.Count; c++)
            {
                Assert.Equal(b.Clips[c].Position.Texels, r.Clips[c].Position.Texels);
                Assert.Equal(b.Clips[c].Normal.Texels, r.Clips[c].Normal.Texels);
                Assert.Equal(b.Clips[c].Tangent.Texels, r.Clips[c].Tangent.Texels);
                Assert.Equal(b.Clips[c].Tangent.Name, r.Clips[c].Tangent.Name);
            }
        }
        // Pins the loop flags of the first mesh: seven clips, of which only the last does not
        // loop.
        Assert.Equal([true, true, true, true, true, true, false], read[0].Clips.Select(c => c.Loop));
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test, the second is a part of the expected
    /// message. A new row needs an arm of its own, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "magic", "does not start with \"TVAT\"" },
        { "version", "version 9 of the baked vertex-animation file" },
        { "cut", "cut short" },
        { "empty", "does not start with" },
        { "index", "names vertex" },
        { "width", "is not the power of two" },
        { "texture name", "stands where 'Human.Idle.posTex' belongs" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string damage, string message)
    {
        using var tw = TestWorld.Create();
        var meshes = _baked.Value;
        // Bytes 0 to 3 are the magic and byte 4 begins the version, so these two are patched in
        // the bytes. The last three cases are written whole from an altered mesh, so the file
        // unpacks properly and only its content is wrong: an index of 999, a width of 100, or the
        // second clip's position texture under the first clip's name.
        var bytes = damage switch
        {
            "magic" => Patch(VertexAnimationFileWriter.Write(meshes), b => b[0] = (byte)'X'),
            "version" => Patch(VertexAnimationFileWriter.Write(meshes), b => b[4] = 9),
            "cut" => VertexAnimationFileWriter.Write(meshes)[..^4000],
            "empty" => [],
            "index" => VertexAnimationFileWriter.Write([meshes[0] with { Mesh = meshes[0].Mesh with { Indices = [0, 1, 999] } }]),
            "width" => VertexAnimationFileWriter.Write([meshes[0] with { TexWidth = 100 }]),
            "texture name" => VertexAnimationFileWriter.Write([meshes[0] with { Clips = [meshes[0].Clips[0] with { Position = meshes[0].Clips[1].Position }] }]),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        var error = Assert.Throws<InvalidDataException>(() => VertexAnimationFile.Read(bytes));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>One mesh of 4 vertices (width 4) and one clip whose counts are the case's; each count at the top of its range.</summary>
    [Theory]
    [InlineData(int.MaxValue, 4, 6, 2, "vertex count 2147483647 is out of range (0 to 16384)")]
    [InlineData(-1, 4, 6, 2, "vertex count -1 is out of range")]
    [InlineData(4, int.MaxValue, 6, 2, "texture width 2147483647 is out of range (0 to 16384)")]
    [InlineData(4, 4, int.MaxValue, 2, "index count 2147483647 is out of range (0 to 1048576)")]
    [InlineData(4, 4, 6, int.MaxValue, "frames 2147483647 is out of range (0 to 16384)")]
    [InlineData(4, 16384, 6, 16384, "16384 x 16384 texels, more than the 4194304 a texture may hold")]
    public void Counts_at_the_top_of_their_range_are_refused_before_anything_is_allocated_for_them(int vertices, int width, int indices, int frames, string message)
    {
        // The body states the case's counts but never carries that much data. In the last case
        // width and frames are each at their allowed 16384, yet the product of 268435456 texels is
        // over 4194304, so checking each alone would let it through.
        var bytes = Raw(w =>
        {
            w.Write((ushort)1);
            Name(w, "Human");
            w.Write(vertices);
            w.Write(width);
            w.Write(indices);
            // At most four vertices are written, and none for -1, so the test itself stays small
            // when the stated count is huge.
            for (var v = 0; v < Math.Clamp(vertices, 0, 4); v++)
            {
                for (var f = 0; f < 6; f++)
                    w.Write(0f);
            }
            // Gives 0, 1, 2, 0, 1, 2, all below the four vertices, so the indices are no reason to
            // refuse the file.
            for (var i = 0; i < Math.Clamp(indices, 0, 6); i++)
                w.Write((ushort)(i % 3));
            w.Write((ushort)1);
            Name(w, "Idle");
            w.Write(1f);
            w.Write((byte)1);
            // The file ends here with no texels behind it, so the expected message can only come
            // from checking the counts, not from reading on.
            w.Write(frames);
        });

        var error = Assert.Throws<InvalidDataException>(() => VertexAnimationFile.Read(bytes));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Magic and version stand uncompressed at the front; the body follows as one zlib stream.
    /// </summary>
    private static byte[] Raw(Action<BinaryWriter> body)
    {
        using var file = new MemoryStream();
        file.Write("TVAT"u8);
        file.Write(BitConverter.GetBytes(VertexAnimationFile.Version));
        // Both are disposed before ToArray, which pushes the last compressed bytes into the memory
        // stream; leaveOpen keeps that stream open for the caller.
        using (var zip = new System.IO.Compression.ZLibStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(zip))
            body(w);
        return file.ToArray();
    }

    /// <summary>
    /// A 16-bit length and then the bytes, unlike BinaryWriter's own string format. The length
    /// counts characters, which equals the byte count for plain ASCII names such as those used
    /// here.
    /// </summary>
    private static void Name(BinaryWriter w, string name)
    {
        w.Write((ushort)name.Length);
        w.Write(System.Text.Encoding.UTF8.GetBytes(name));
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so pass only bytes nobody else needs.
    /// </summary>
    private static byte[] Patch(byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }
}
