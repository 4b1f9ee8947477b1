/*
 * Checks the baking of skinned animation clips into textures, from the size rules in BakeSizes to
 * the finished texels. One test drives AnimatorTextureBaker frame by frame in a test world and
 * compares its records with poses skinned directly from the model, then its texels with those
 * records. The other runs the whole bake twice, legacy and not, and expects equal output. The
 * generated human model is parsed once and shared through a lazy field.
 */
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Authoring.Tools.VertexAnimation;

[Collection(SceneCollection.Name)]
public sealed class TextureBakerTests
{
    private static readonly Lazy<SkinnedModel> _human = new(() => SkinnedModel.Read(HumanModel.Write()));

    [Theory]
    [InlineData(700, 1024)]
    [InlineData(150, 256)]
    [InlineData(256, 256)]
    [InlineData(1, 1)]
    public void Textures_are_one_texel_per_vertex_rounded_up_to_a_power_of_two(int vertices, int width) =>
        Assert.Equal(width, BakeSizes.TexWidth(vertices));

    /// <summary>
    /// The step these cases fix is 0.05 s, or 20 samples a second: 0.6 s gives 12 samples and so 16
    /// frames, 2.0 s gives 40 and so 64.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32)] // 20 samples, rounded up
    [InlineData(0.8f, 16)] // exactly 16 stays 16
    [InlineData(2.0f, 64)]
    [InlineData(0.6f, 16)]
    [InlineData(0.01f, 1)] // under one sample step still gets a frame
    public void A_clip_gets_one_frame_every_fiftieth_of_a_second_rounded_up_to_a_power_of_two(float length, int frames) =>
        Assert.Equal(frames, BakeSizes.FramesFor(length));

    [Fact]
    public void The_state_machine_baker_records_every_vertex_of_every_frame_frame_major_and_writes_it_into_the_named_textures()
    {
        using var tw = TestWorld.Create();
        var mesh = _human.Value.Mesh(HumanModel.FarMesh);
        var baker = Baker(tw.World, mesh, fixedFrames: true);
        // The baker works as frames pass, so this count has to outlast all its clips; IsFinished
        // below fails first if longer clips outgrow it.
        tw.Frames(2000);

        Assert.True(baker.IsFinished);
        Assert.Equal(64, baker.TexWidth);
        Assert.Equal(HumanModel.Clips.Count, baker.Clips.Count);
        var joints = new Matrix4x4[_human.Value.JointCount(mesh)];
        var expected = new VertInfo[mesh.VertexCount];
        foreach (var clip in baker.Clips)
        {
            // With the fixed count a clip's length has no say; the test below gets 64, 32 or 16
            // from the lengths.
            Assert.Equal(64, clip.Frames);
            Assert.Equal(clip.Frames * mesh.VertexCount, clip.Records.Length);
            Assert.Equal(($"{HumanModel.FarMesh}.{clip.Name}.posTex", $"{HumanModel.FarMesh}.{clip.Name}.normTex", $"{HumanModel.FarMesh}.{clip.Name}.tangentTex"),
                (clip.Position.Name, clip.Normal.Name, clip.Tangent.Name));
            Assert.Equal((64, 64), (clip.Position.Width, clip.Position.Height));
            foreach (var f in (int[])[0, 17, 63])
            {
                var model = _human.Value.Clips.First(c => c.Name == clip.Name);
                // Frame f is the pose at f / Frames of the clip, so frame 63 of 64 lies one step
                // short of the end.
                _human.Value.JointMatrices(mesh, model, (float)f / clip.Frames * model.Length, joints);
                SkinnedModel.Skin(mesh, joints, expected);
                foreach (var v in (int[])[0, 9, mesh.VertexCount - 1])
                {
                    // Records run through all the vertices of one frame before the next frame
                    // starts; the texel of the same record is at column v, row f.
                    var record = clip.Records[f * mesh.VertexCount + v];
                    Assert.True(Vector3.Distance(expected[v].position, record.position) < 1e-5f, $"{clip.Name} frame {f} vertex {v}: {record.position} vs {expected[v].position}");
                    // Texels are held to a looser bound than the 1e-5 between record and skinned
                    // pose, leaving room for what storing in a texture costs.
                    Assert.True(Vector3.Distance(record.position, clip.Position.Rgb(v, f)) < 2e-3f, $"{clip.Name} texel ({v}, {f})");
                    Assert.True(Vector3.Distance(record.normal, clip.Normal.Rgb(v, f)) < 2e-3f, $"{clip.Name} normal texel ({v}, {f})");
                    Assert.True(Vector3.Distance(record.tangent, clip.Tangent.Rgb(v, f)) < 2e-3f, $"{clip.Name} tangent texel ({v}, {f})");
                }
            }
            // Columns past the vertex count stay transparent black.
            Assert.Equal(Vector3.Zero, clip.Position.Rgb(mesh.VertexCount, 5));
        }
        var lines = tw.LogSink.Entries.Select(e => e.Message).ToList();
        Assert.Equal(["Start texture baking proccess...", "Texture baking finished!"], lines.Where(l => l.Contains("baking")));
    }

    [Fact]
    public void Both_bakers_give_the_same_length_derived_frames_and_records()
    {
        using var tw = TestWorld.Create();
        var legacy = TextureBake.Bake(HumanModel.Write(), legacy: true);
        var animator = TextureBake.Bake(HumanModel.Write());

        Assert.Equal(animator.Select(m => m.Name), legacy.Select(m => m.Name));
        for (var m = 0; m < animator.Count; m++)
        {
            Assert.Equal([64, 32, 16, 64, 16, 16, 32], animator[m].Clips.Select(c => c.Frames));
            // The records are compared for equality, with no tolerance, so both bakers must sample
            // the same instants.
            for (var c = 0; c < animator[m].Clips.Count; c++)
                Assert.Equal(animator[m].Clips[c].Records, legacy[m].Clips[c].Records);
        }
    }

    private static AnimatorTextureBaker Baker(World world, SkinnedMesh mesh, bool fixedFrames)
    {
        var node = world.CreateNode(mesh.Name);
        node.CreateChild("Model").AddComponent<SkinnedModelPlayer>().Setup(_human.Value, mesh);
        var baker = node.AddComponent<AnimatorTextureBaker>();
        baker.useFixedFramesCount = fixedFrames;
        return baker;
    }
}
