/*
 * Compares the committed human model and its baked animation textures with freshly made ones, then
 * checks that the game can use them. The chain runs from HumanModel.Write to the model file, and
 * from TextureBake.Bake to the texture file, so a stale model has to be written again before the
 * textures are baked. The second test reads the committed textures beside the game's own clip
 * table, the mesh budgets and the culling box.
 */
using System.Numerics;
using Content;
using Pyramids;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Game.Content;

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
        Assert.True(model.AsSpan().SequenceEqual(HumanModel.Write()),
            $"{HumanModel.File} is stale: run `author-human` and then `bake-animation-textures` from the repository's root and commit content/crowds");

        var committed = VertexAnimationFile.Read(File.ReadAllBytes(Path.Combine(Shipped, TextureBake.File)));
        // The fresh bake is written and read back before comparing, so whatever the file format
        // does to the values happens to both sides alike.
        var fresh = VertexAnimationFile.Read(VertexAnimationFile.Write(TextureBake.Bake(model)));
        const string stale = "is stale: run `bake-animation-textures` from the repository's root and commit it";
        // The counts must agree before the loop, which uses the fresh list's index on the
        // committed one.
        Assert.True(committed.Count == fresh.Count, $"{TextureBake.File} {stale}");
        for (var m = 0; m < fresh.Count; m++)
        {
            var (a, b) = (committed[m], fresh[m]);
            Assert.True(a.Name == b.Name && a.TexWidth == b.TexWidth && a.Positions.SequenceEqual(b.Positions) && a.Indices.SequenceEqual(b.Indices),
                $"mesh {b.Name} of {TextureBake.File} {stale}");
            for (var c = 0; c < b.Clips.Count; c++)
            {
                // Texels are compared exactly, with no tolerance, for positions, normals and
                // tangents alike.
                Assert.True(a.Clips[c].Name == b.Clips[c].Name && a.Clips[c].Position.Texels.SequenceEqual(b.Clips[c].Position.Texels)
                    && a.Clips[c].Normal.Texels.SequenceEqual(b.Clips[c].Normal.Texels) && a.Clips[c].Tangent.Texels.SequenceEqual(b.Clips[c].Tangent.Texels),
                    $"clip {b.Clips[c].Name} of {b.Name} in {TextureBake.File} {stale}");
            }
        }
    }

    [Fact]
    public void The_game_plays_the_baked_clips_by_index_name_and_length_and_every_pose_fits_the_culling_box()
    {
        using var tw = TestWorld.Create();
        var baked = VertexAnimationFile.Read(File.ReadAllBytes(Path.Combine(Shipped, TextureBake.File)));
        var members = MemberTemplates.Load(new ContentFolder(Shipped), new TemplateCatalog());

        // Names must match in order and number. The pairing below relies on it, since Zip stops at
        // the shorter list without complaint.
        Assert.Equal(HumanModel.Levels.Select(l => l.Mesh), baked.Select(m => m.Name));
        foreach (var (mesh, (_, vertices, triangles)) in baked.Zip(HumanModel.Levels))
        {
            // Three indices make a triangle, so 300 indices count as 100. The budget is an upper
            // limit, and meeting it exactly passes.
            Assert.True(mesh.VertexCount <= vertices && mesh.Indices.Length / 3 <= triangles,
                $"{mesh.Name}: {mesh.VertexCount} vertices and {mesh.Indices.Length / 3} triangles are over its budget of {vertices} and {triangles}");
        }
        // Each level is lighter than the one nearer.
        for (var l = 1; l < baked.Count; l++)
            Assert.True(baked[l].Indices.Length < baked[l - 1].Indices.Length, $"{baked[l].Name} has no fewer triangles than {baked[l - 1].Name}");
        foreach (var (name, clip) in members.Clips)
        {
            foreach (var mesh in baked)
            {
                // The index is checked before it is used, so a bad one fails with the clip's name
                // instead of an out-of-range exception.
                Assert.True(clip.TexIndex < mesh.Clips.Count, $"{name}: texIndex {clip.TexIndex} is past the baked clips");
                var bakedClip = mesh.Clips[clip.TexIndex];
                // The game selects a baked clip by index alone, so name and length are compared to
                // catch clips that were reordered or retimed. This must hold in each mesh, because
                // they share the same index.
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
                        // The position texture is addressed by vertex across and frame down, so
                        // the loops visit each vertex in each frame of the clip.
                        var p = clip.Position.Rgb(v, f);
                        Assert.True(box.Contains(p), $"{mesh.Name} {clip.Name} frame {f} vertex {v} at {p} is outside {box.Min}..{box.Max}");
                    }
                }
            }
        }
    }
}
