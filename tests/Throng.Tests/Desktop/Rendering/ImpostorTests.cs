using System.Numerics;
using System.Runtime.InteropServices;
using Throng.Desktop.Rendering;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

public sealed class ImpostorTests
{
    private const int _walk = 0;
    private const int _fall = 1;
    private const int _rest = HumanAnimationTextures.MaxClips;

    /// <summary>
    /// Three vertices of a human 1 tall: feet, head, and a hand that swings from the right side
    /// (+x) in frame 0 of the looping walk to the front (+z) in frame 1; the fall (not looping)
    /// lays the head down along +z.
    /// </summary>
    private static VertexAnimationMesh Fixture()
    {
        Vector3[] rest = [Vector3.Zero, new(0f, 1f, 0f), new(0.3f, 0.5f, 0f)];
        var walk = Clip("Walk", loop: true, [rest, [rest[0], rest[1], new(0f, 0.5f, 0.3f)]]);
        var fall = Clip("Fall", loop: false, [rest, [rest[0], new(0f, 0f, 1f), rest[2]]]);
        return new VertexAnimationMesh("Human", 4, rest, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2], [walk, fall]);
    }

    private static VertexAnimationClip Clip(string name, bool loop, Vector3[][] frames)
    {
        var position = new HalfTexture(name + ".pos", 4, frames.Length);
        for (var f = 0; f < frames.Length; f++)
        {
            for (var v = 0; v < frames[f].Length; v++)
                position.SetRgb(v, f, frames[f][v], 1f);
        }
        return new VertexAnimationClip(name, 1f, loop, frames.Length, position, position, position);
    }

    private static ImpostorQuads Quads(VertexAnimationMesh mesh, Vector3 eye, float now = 0f, int bakedClips = _rest + 1)
    {
        var extents = new Vector4[HumanImpostors.Rows * HumanImpostors.Frames];
        for (var i = 0; i < extents.Length; i++)
            extents[i] = new Vector4(-0.5f, -0.25f, 0.5f, 1.25f);
        var quads = new ImpostorQuads(mesh, extents) { BakedClips = bakedClips };
        quads.Begin(eye, Vector3.Zero, 0f, now);
        return quads;
    }

    /// <summary>The picture (column, row) a quad shows, from its first corner's atlas texel.</summary>
    private static (int Frame, int Row) PictureOf(ImpostorVertex corner) =>
        ((int)(corner.Atlas.X / HumanImpostors.CellWidth), (int)(corner.Atlas.Y / HumanImpostors.CellHeight));

    [Theory]
    // A human at the origin facing +z, turned by yaw degrees; the eye where the game camera sits
    // (above and behind), in front, to the side, or far out and low.
    [InlineData(0f, 0f, 8f, -8f, 4, 1)]      // from behind and 45 degrees up: the back, the high pitch
    [InlineData(0f, 0f, 3f, 20f, 0, 0)]      // from the front and low: the face, the low pitch
    [InlineData(0f, 20f, 3f, 0f, 2, 0)]      // from its right
    [InlineData(90f, 20f, 3f, 0f, 0, 0)]     // turned to face +x: the same eye now sees its front
    [InlineData(-90f, 0f, 8f, -8f, 6, 1)]    // turned to face -x: the eye behind is on its left
    [InlineData(180f, 0f, 3f, -20f, 0, 0)]   // turned round: the eye behind sees its face
    public void A_quad_shows_the_picture_of_the_direction_and_pitch_the_eye_sees_its_human_from(float yawDegrees, float eyeX, float eyeY, float eyeZ, int yaw, int pitch)
    {
        var quads = Quads(Fixture(), new Vector3(eyeX, eyeY, eyeZ));
        var human = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);

        Assert.True(quads.Add(human, 0xFFFFFFFF, new Vector3(-1f, 0f, 1f)));

        Assert.Equal((0, HumanImpostors.RowOf(_rest, pitch, yaw)), PictureOf(quads.Vertices[0]));
    }

    [Theory]
    [InlineData(_walk, 0.5f, 8)]    // half a looping clip
    [InlineData(_walk, 1.0f, 0)]    // a whole one: round to the start
    [InlineData(_walk, 2.97f, 0)]   // the last step rounds up to the start again
    [InlineData(_walk, -0.25f, 12)] // started in the future: still within the loop
    [InlineData(_fall, 0.5f, 8)]    // a clip that ends, from its first picture (0) to its last (15)
    [InlineData(_fall, 7f, 15)]     // long over: it holds its last pose
    [InlineData(_fall, -1f, 0)]
    [InlineData(5, 0.5f, 0)]        // a clip the mesh lacks: the rest pose
    public void A_quad_shows_the_picture_of_its_clip_at_its_time(int clip, float clipLengths, int frame)
    {
        var quads = Quads(Fixture(), new Vector3(0f, 8f, -8f), now: 10f);
        var length = 2f;

        Assert.True(quads.Add(Matrix4x4.Identity, 0xFFFFFFFF, new Vector3(clip, 10f - clipLengths * length, length)));

        var shown = clip < 2 ? clip : _rest;
        Assert.Equal((frame, HumanImpostors.RowOf(shown, 1, 4)), PictureOf(quads.Vertices[0]));
    }

    [Fact]
    public void A_human_whose_clip_is_not_baked_yet_is_left_to_the_meshes()
    {
        var quads = Quads(Fixture(), new Vector3(0f, 8f, -8f), bakedClips: _fall);

        Assert.True(quads.Add(Matrix4x4.Identity, 0xFFFFFFFF, new Vector3(_walk, 0f, 1f)));
        Assert.False(quads.Add(Matrix4x4.Identity, 0xFFFFFFFF, new Vector3(_fall, 0f, 1f)));
        Assert.False(quads.Add(Matrix4x4.Identity, 0xFFFFFFFF, new Vector3(-1f, 0f, 1f)), "the rest pose is baked last");
        Assert.Equal(1, quads.Count);
    }

    [Fact]
    public void A_quad_stands_on_its_humans_feet_as_tall_as_the_human_and_faces_the_eye()
    {
        var eye = new Vector3(-6f, 9f, -12f);
        var feet = new Vector3(2f, 0f, 5f);
        var quads = Quads(Fixture(), eye);
        var human = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(feet);

        quads.Add(human, 0xFF336699, new Vector3(-1f, 0f, 1f));

        var corners = quads.Vertices.AsSpan(0, ImpostorQuads.VerticesPerQuad);
        var toEye = Vector3.Normalize(eye - (feet + new Vector3(0f, 1f, 0f)));
        foreach (var c in corners)
        {
            Assert.True(MathF.Abs(Vector3.Dot(c.Position - feet, toEye)) < 1e-4f, $"corner {c.Position} off the plane facing the eye");
            Assert.Equal(0xFF336699u, c.Color);
        }
        // The extent (-0.5, -0.25) to (0.5, 1.25) of a human 2 tall: 2 wide and 3 tall about its feet.
        Assert.Equal(2f, Vector3.Distance(corners[0].Position, corners[1].Position), 3);
        Assert.Equal(3f, Vector3.Distance(corners[1].Position, corners[2].Position), 3);
        var bottomMiddle = (corners[0].Position + corners[1].Position) / 2f;
        Assert.True(Vector3.Distance(bottomMiddle + (corners[5].Position - corners[0].Position) / 6f, feet) < 1e-4f, "the feet a sixth of the way up");
        Assert.Equal(HumanImpostors.CellWidth, corners[1].Atlas.X - corners[0].Atlas.X, 3);
        Assert.Equal(HumanImpostors.CellHeight, corners[2].Atlas.Y - corners[1].Atlas.Y, 3);
        // The picture's normals turn with the human: its right and forward on the ground.
        var right = Vector3.TransformNormal(Vector3.UnitX, human);
        var forward = Vector3.TransformNormal(Vector3.UnitZ, human);
        var facing = corners[0].Facing;
        Assert.True(Vector2.Distance(new Vector2(facing.X, facing.Y), Vector2.Normalize(new Vector2(right.X, right.Z))) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(facing.Z, facing.W), Vector2.Normalize(new Vector2(forward.X, forward.Z))) < 1e-4f);
    }

    [Fact]
    public void A_picture_covers_its_posed_figure_from_its_own_direction_and_no_more()
    {
        var mesh = Fixture();
        const float m = HumanImpostors.Margin;

        // From the front (yaw 0) the human's right (+x) is on the picture's left; frame 0 of the
        // walk has the hand out to the right, the picture half way through it the hand in front.
        var front = HumanImpostors.ExtentOf(mesh, _walk, 0, 0, 0);
        Assert.Equal(-0.3f - m, front.X, 3);
        Assert.Equal(0f + m, front.Z, 3);
        var halfWay = HumanImpostors.ExtentOf(mesh, _walk, 0, 0, HumanImpostors.Frames / 2);
        Assert.Equal(-m, halfWay.X, 3);
        Assert.Equal(m, halfWay.Z, 3);

        // From its right (yaw 2) the hand out to the side is towards the viewer: no wider.
        var side = HumanImpostors.ExtentOf(mesh, _walk, 0, 2, 0);
        Assert.Equal(-m, side.X, 3);
        Assert.Equal(m, side.Z, 3);

        // Every vertex of the fallen pose, from every direction, lies inside its picture.
        var last = HumanImpostors.Frames - 1;
        for (var pitch = 0; pitch < HumanImpostors.PitchDegrees.Length; pitch++)
        {
            for (var yaw = 0; yaw < HumanImpostors.Yaws; yaw++)
            {
                var extent = HumanImpostors.ExtentOf(mesh, _fall, pitch, yaw, last);
                var (r, u) = HumanImpostors.Axes(yaw * MathF.Tau / HumanImpostors.Yaws, HumanImpostors.PitchDegrees[pitch] * MathF.PI / 180f);
                foreach (var p in (ReadOnlySpan<Vector3>)[Vector3.Zero, new(0f, 0f, 1f), new(0.3f, 0.5f, 0f)])
                {
                    var seen = new Vector2(Vector3.Dot(p, r), Vector3.Dot(p, u));
                    Assert.True(seen.X > extent.X && seen.X < extent.Z && seen.Y > extent.Y && seen.Y < extent.W, $"{p} at pitch {pitch}, yaw {yaw}: {seen} outside {extent}");
                }
            }
        }
    }

    [Fact]
    public void Gathering_impostors_allocates_nothing_once_the_staging_array_has_grown()
    {
        var quads = Quads(Fixture(), new Vector3(0f, 8f, -8f));
        for (var round = 0; round < 2; round++)
        {
            quads.Begin(new Vector3(0f, 8f, -8f), Vector3.Zero, 0.002f, round);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var added = 0;
            for (var i = 0; i < 1500; i++)
                added += quads.Add(Matrix4x4.CreateTranslation(i * 0.01f, 0f, i * 0.005f), 0xFFFFFFFF, new Vector3(_walk, 0f, 1f)) ? 1 : 0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(added, quads.Count);
            if (round == 1)
                Assert.Equal(0, allocated);
        }
        Assert.True(quads.Capacity > ImpostorQuads.InitialCapacity && quads.Count > ImpostorQuads.InitialCapacity, $"the staging array grew: {quads.Count} quads in {quads.Capacity}");
        Assert.Equal(ImpostorVertex.Size, Marshal.SizeOf<ImpostorVertex>());
        Assert.Equal(36, (int)Marshal.OffsetOf<ImpostorVertex>(nameof(ImpostorVertex.Color)));
    }
}
