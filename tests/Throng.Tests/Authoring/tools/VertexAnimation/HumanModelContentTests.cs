/*
 * Checks that the stored human model and animation textures equal what the authoring and bake code
 * produces now, and that they meet what the game's member templates and renderer ask of them. The
 * first test rebuilds both in memory and compares. The other two take the stored textures without
 * baking again: one matches clips, triangle budgets and the culling box, the other follows the
 * soles frame by frame to see that planted feet do not slide. Each test creates a TestWorld before
 * it loads anything.
 */
using System.Numerics;
using Content;
using Pyramids;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Authoring.Tools.VertexAnimation;

/// <summary>The committed human model and its baked textures against fresh ones, and against the clips the game plays.</summary>
[Collection(SceneCollection.Name)]
public sealed class HumanModelContentTests
{
    private static string Shipped => ContentCopy.Shipped;

    [Fact]
    public void The_committed_model_and_textures_match_a_fresh_authoring_and_bake()
    {
        using var tw = TestWorld.Create();
        var model = File.ReadAllBytes(Path.Combine(Shipped, HumanModel.File));
        // Compared before the textures because the bake below starts from these stored bytes: once
        // this passes, a later mismatch cannot come from an outdated model.
        Assert.True(model.AsSpan().SequenceEqual(HumanModel.Write()),
            $"{HumanModel.File} is stale: run `author-human` and then `bake-animation-textures` from the repository's root and commit content/crowds");

        var committed = VertexAnimationFile.Read(File.ReadAllBytes(Path.Combine(Shipped, VertexAnimationFile.ContentPath)));
        // The fresh bake goes through the file writer and reader too, so whatever the format does
        // to the values happens on both sides of the comparison.
        var fresh = VertexAnimationFile.Read(VertexAnimationFileWriter.Write(TextureBake.Bake(model)));
        const string stale = "is stale: run `bake-animation-textures` from the repository's root and commit it";
        // Checked first because the loop indexes the stored meshes by the fresh count; a shorter
        // stored list would otherwise throw without the advice to bake again.
        Assert.True(committed.Count == fresh.Count, $"{VertexAnimationFile.ContentPath} {stale}");
        for (var m = 0; m < fresh.Count; m++)
        {
            var (a, b) = (committed[m], fresh[m]);
            Assert.True(a.Name == b.Name && a.TexWidth == b.TexWidth && a.Positions.SequenceEqual(b.Positions) && a.Indices.SequenceEqual(b.Indices),
                $"mesh {b.Name} of {VertexAnimationFile.ContentPath} {stale}");
            for (var c = 0; c < b.Clips.Count; c++)
            {
                Assert.True(a.Clips[c].Name == b.Clips[c].Name && a.Clips[c].Position.Texels.SequenceEqual(b.Clips[c].Position.Texels)
                    && a.Clips[c].Normal.Texels.SequenceEqual(b.Clips[c].Normal.Texels) && a.Clips[c].Tangent.Texels.SequenceEqual(b.Clips[c].Tangent.Texels),
                    $"clip {b.Clips[c].Name} of {b.Name} in {VertexAnimationFile.ContentPath} {stale}");
            }
        }
    }

    [Fact]
    public void The_game_plays_the_baked_clips_by_index_name_and_length_and_every_pose_fits_the_culling_box()
    {
        using var tw = TestWorld.Create();
        var baked = VertexAnimationFile.Read(File.ReadAllBytes(Path.Combine(Shipped, VertexAnimationFile.ContentPath)));
        var members = MemberTemplates.Load(new ContentFolder(Shipped), new TemplateCatalog());

        // Compares order and length as well as names, so the Zip below pairs each mesh with its
        // own level and drops none.
        Assert.Equal(HumanModel.Levels.Select(l => l.Mesh), baked.Select(m => m.Name));
        foreach (var (mesh, (_, vertices, triangles)) in baked.Zip(HumanModel.Levels))
        {
            Assert.True(mesh.VertexCount <= vertices && mesh.Indices.Length / 3 <= triangles,
                $"{mesh.Name}: {mesh.VertexCount} vertices and {mesh.Indices.Length / 3} triangles are over its budget of {vertices} and {triangles}");
        }
        // Each level is lighter than the one nearer.
        for (var l = 1; l < baked.Count; l++)
            Assert.True(baked[l].Indices.Length < baked[l - 1].Indices.Length, $"{baked[l].Name} has no fewer triangles than {baked[l - 1].Name}");
        // A template clip is looked up by one index in all the meshes, so that index must lead to
        // the same name and exact length in each, or a human would play another clip at another
        // level.
        foreach (var (name, clip) in members.Clips)
        {
            foreach (var mesh in baked)
            {
                Assert.True(clip.TexIndex < mesh.Clips.Count, $"{name}: texIndex {clip.TexIndex} is past the baked clips");
                var bakedClip = mesh.Clips[clip.TexIndex];
                Assert.Equal((name, clip.Length), (bakedClip.Name, bakedClip.Length));
            }
        }
        // The renderer culls a human by its mesh's box: no baked pose may reach out of it.
        var box = Mesh.Humanoid.CullBounds;
        foreach (var mesh in baked)
        {
            foreach (var clip in mesh.Clips)
            {
                for (var f = 0; f < clip.Frames; f++)
                {
                    for (var v = 0; v < mesh.VertexCount; v++)
                    {
                        var p = clip.Position.Rgb(v, f);
                        Assert.True(box.Contains(p), $"{mesh.Name} {clip.Name} frame {f} vertex {v} at {p} is outside {box.Min}..{box.Max}");
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData("Walk", 0.3f)]  // milling into a slot
    [InlineData("Walk", 1.1f)]  // the fastest walk before a run
    [InlineData("Run", 1.5f)]
    [InlineData("Run", 5f)]     // a crowd's top speed
    [InlineData("Run", 7f)]
    public void A_planted_foot_stands_still_on_the_ground_when_the_clip_plays_at_the_rate_of_its_speed(string clipName, float speed)
    {
        using var tw = TestWorld.Create();
        var baked = VertexAnimationFile.Read(File.ReadAllBytes(Path.Combine(Shipped, VertexAnimationFile.ContentPath)));
        var members = MemberTemplates.Load(new ContentFolder(Shipped), new TemplateCatalog());
        var groundSpeed = members.Clips[clipName].GroundSpeed;
        Assert.Equal(HumanModel.GroundSpeed(clipName), groundSpeed, 3);
        var rate = speed / groundSpeed;

        // The middle of each sole, where the foot meets the ground, through the clip as the shader plays it.
        var mesh = baked[0];
        var clip = mesh.Clips.Single(c => c.Name == clipName);
        // Picks the soles by their unposed position, within 0.001 on each axis. The inner Abs on X
        // folds left and right together, so one condition finds both feet.
        var soles = Enumerable.Range(0, mesh.VertexCount)
            .Where(v => mesh.Positions[v] is var p && MathF.Abs(p.Y) < 1e-3f && MathF.Abs(p.Z - 0.035f) < 1e-3f && MathF.Abs(MathF.Abs(p.X) - 0.075f) < 1e-3f)
            .ToList();
        Assert.Equal(2, soles.Count);
        var frames = clip.Position.Height;
        // Seconds between two frames at the scaled rate: a 1 s clip of 20 frames played at rate 2
        // gives 0.025. It divides by the frame count, not one less, because the last frame leads
        // back to the first.
        var step = clip.Length / frames / rate;
        var planted = 0;
        foreach (var sole in soles)
        {
            for (var f = 0; f < frames; f++)
            {
                var (a, b) = (clip.Position.Rgb(sole, f), clip.Position.Rgb(sole, (f + 1) % frames));
                if (b.Z >= a.Z || a.Y > 0.02f)
                    continue; // swinging forward, or in the air
                planted++;
                // The crowd carries the body forward at its speed while the foot goes back in the model.
                var slip = speed + (b.Z - a.Z) / step;
                // Backward movement makes the second term negative, so a perfect plant cancels to
                // zero. At speed 1.5, a foot going back 0.05 in 0.04 s moves at -1.25, leaving a
                // slip of 0.25, which passes.
                Assert.True(MathF.Abs(slip) < 0.3f, $"{clipName} at {speed}: the foot slides {slip:0.00} units/s over frame {f}");
            }
        }
        // Without this, a clip whose feet never count as planted would pass with no slip checked.
        // The count sums both feet: with 20 frames there are 40 samples, and at least 10 must be
        // planted.
        Assert.True(planted >= frames / 2, $"{clipName}: each foot is planted for part of the cycle ({planted} frames of {2 * frames})");
    }
}
