/*
 * Round-trips baked meshes through VertexAnimationFile.Write and Read, then checks that damaged
 * input is refused with an InvalidDataException naming the problem. Both tests start from one
 * shared bake of the human model. Damage is made in two ways: by changing the written bytes, or by
 * writing an altered copy of the first mesh, which leaves the refusal to the reader.
 */
using System.Numerics;
using Throng.Tests.Support;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Game.Tools;

[Collection(SceneCollection.Name)]
public sealed class VertexAnimationFileTests
{
    /// <summary>
    /// Baked on first use and then shared by the round trip and the damage rows, so no test may
    /// change it in place; the damage rows use "with" copies or freshly written bytes.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<BakedMesh>> _baked = new(() => TextureBake.Bake(HumanModel.Write()));

    [Fact]
    public void What_the_writer_writes_the_reader_reads_back()
    {
        using var tw = TestWorld.Create();
        var baked = _baked.Value;
        var read = VertexAnimationFile.Read(VertexAnimationFile.Write(baked));

        // The counts must match first, because the loop indexes both lists up to baked.Count.
        Assert.Equal(baked.Count, read.Count);
        for (var m = 0; m < baked.Count; m++)
        {
            var (b, r) = (baked[m], read[m]);
            Assert.Equal((b.Name, b.TexWidth, b.Mesh.VertexCount), (r.Name, r.TexWidth, r.VertexCount));
            Assert.Equal(b.Mesh.Positions, r.Positions);
            Assert.Equal(b.Mesh.Normals, r.Normals);
            Assert.Equal(b.Mesh.Indices, r.Indices);
            Assert.Equal(b.Clips.Select(c => (c.Name, c.Length, c.Loop, c.Frames)), r.Clips.Select(c => (c.Name, c.Length, c.Loop, c.Frames)));
            // The clip sequences compared equal just above, so index c is valid on both sides.
            for (var c = 0; c < b.Clips.Count; c++)
            {
                Assert.Equal(b.Clips[c].Position.Texels, r.Clips[c].Position.Texels);
                Assert.Equal(b.Clips[c].Normal.Texels, r.Clips[c].Normal.Texels);
                Assert.Equal(b.Clips[c].Tangent.Texels, r.Clips[c].Tangent.Texels);
                Assert.Equal(b.Clips[c].Tangent.Name, r.Clips[c].Tangent.Name);
            }
        }
        // Pins the loop flags to known values, which comparing the two sides with each other
        // cannot do: seven clips, of which the last alone does not loop.
        Assert.Equal([true, true, true, true, true, true, false], read[0].Clips.Select(c => c.Loop));
    }

    /// <summary>
    /// The first string selects an arm of the switch in the test, the second is a fragment the
    /// error message must contain. A new row needs a matching arm, or the test throws
    /// ArgumentOutOfRangeException.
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
        // "index" relies on the first mesh having no vertex 999, and "texture name" gives clip 0
        // the position texture of clip 1, so the name stored differs from the one expected for the
        // clip.
        var bytes = damage switch
        {
            "magic" => Patch(VertexAnimationFile.Write(meshes), b => b[0] = (byte)'X'),
            "version" => Patch(VertexAnimationFile.Write(meshes), b => b[4] = 9),
            "cut" => VertexAnimationFile.Write(meshes)[..^4000],
            "empty" => [],
            "index" => VertexAnimationFile.Write([meshes[0] with { Mesh = meshes[0].Mesh with { Indices = [0, 1, 999] } }]),
            "width" => VertexAnimationFile.Write([meshes[0] with { TexWidth = 100 }]),
            "texture name" => VertexAnimationFile.Write([meshes[0] with { Clips = [meshes[0].Clips[0] with { Position = meshes[0].Clips[1].Position }] }]),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        // The bytes are built before this call, so an exception from the writer fails the test
        // instead of passing for the reader's refusal.
        var error = Assert.Throws<InvalidDataException>(() => VertexAnimationFile.Read(bytes));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private static byte[] Patch(byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }
}
