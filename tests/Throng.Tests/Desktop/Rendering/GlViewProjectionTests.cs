/*
 * Checks the matrix from GlViewProjection.WorldToClip by sending known world points through it and
 * looking at where they land in normalized device coordinates. CameraAt places a camera in a test
 * world and Ndc does the projection. Together the tests fix the screen's directions, the depth
 * range and the winding of triangles, which back-face culling depends on.
 */
using System.Numerics;
using Throng.Desktop.Rendering;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

[Collection(SceneCollection.Name)]
public sealed class GlViewProjectionTests
{
    /// <summary>
    /// Sets the clip planes explicitly, since the depth test measures its points from them. Yaw is
    /// the turn about the y axis, in degrees.
    /// </summary>
    private static Camera CameraAt(TestWorld tw, Vector3 position, float yawDegrees)
    {
        var node = tw.World.CreateNode("camera");
        node.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0f, yawDegrees, 0f));
        var camera = node.AddComponent<Camera>();
        camera.NearClip = 0.5f;
        camera.FarClip = 100f;
        return camera;
    }

    /// <summary>
    /// Transforms as a row vector, v * M, and divides by w. The check on w comes first because
    /// dividing by a negative w would mirror the point through the centre and give a plausible but
    /// wrong side.
    /// </summary>
    private static Vector3 Ndc(in Matrix4x4 worldToClip, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        Assert.True(clip.W > 0f, $"{world} should be in front of the camera (w = {clip.W})");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // A camera 10 behind the origin looking along +z, then the same camera turned to look along +x
    // (a positive yaw turns +z towards +x, so world -z is then on its right).
    [Theory]
    [InlineData(0f, 3f, 0f, 0f, "right")]
    [InlineData(0f, -3f, 0f, 0f, "left")]
    [InlineData(0f, 0f, 3f, 0f, "up")]
    [InlineData(0f, 0f, -3f, 0f, "down")]
    [InlineData(90f, 0f, 0f, -3f, "right")]
    [InlineData(90f, 0f, 0f, 3f, "left")]
    public void A_point_off_the_view_axis_lands_on_its_side_of_the_screen(float yaw, float x, float y, float z, string side)
    {
        using var tw = TestWorld.Create();
        // Either way the camera is 10 units from the origin and looks straight at it, so only the
        // point's offset moves it away from the centre.
        var eye = yaw == 0f ? new Vector3(0f, 0f, -10f) : new Vector3(-10f, 0f, 0f);
        var worldToClip = GlViewProjection.WorldToClip(CameraAt(tw, eye, yaw));

        var ndc = Ndc(worldToClip, new Vector3(x, y, z));

        // The point must be clearly off centre on its own axis and practically at 0 on the other,
        // which also catches swapped or tilted axes. The last arm handles "down".
        var expected = side switch
        {
            "right" => ndc.X > 0.1f && MathF.Abs(ndc.Y) < 1e-4f,
            "left" => ndc.X < -0.1f && MathF.Abs(ndc.Y) < 1e-4f,
            "up" => ndc.Y > 0.1f && MathF.Abs(ndc.X) < 1e-4f,
            _ => ndc.Y < -0.1f && MathF.Abs(ndc.X) < 1e-4f,
        };
        Assert.True(expected, $"({x}, {y}, {z}) seen with yaw {yaw} should be {side} of centre, got NDC {ndc}");
    }

    [Fact]
    public void Depth_spans_the_OpenGL_range_from_near_to_far_plane()
    {
        using var tw = TestWorld.Create();
        var camera = CameraAt(tw, new Vector3(0f, 0f, -10f), 0f);
        var worldToClip = GlViewProjection.WorldToClip(camera);

        // The camera looks along +z from -10, so the near plane lies at z = -9.5 and the far plane
        // at z = 90.
        var near = Ndc(worldToClip, new Vector3(0f, 0f, -10f + camera.NearClip)).Z;
        var middle = Ndc(worldToClip, new Vector3(0f, 0f, 0f)).Z;
        var far = Ndc(worldToClip, new Vector3(0f, 0f, -10f + camera.FarClip)).Z;

        Assert.True(MathF.Abs(near + 1f) < 1e-4f, $"near plane depth should be -1, got {near}");
        Assert.True(MathF.Abs(far - 1f) < 1e-4f, $"far plane depth should be 1, got {far}");
        Assert.True(middle > near && middle < far, $"depth should grow with distance: {near} < {middle} < {far}");
    }

    [Fact]
    public void Box_faces_turned_to_the_camera_are_counter_clockwise_on_screen_and_the_far_ones_clockwise()
    {
        using var tw = TestWorld.Create();
        var worldToClip = GlViewProjection.WorldToClip(CameraAt(tw, new Vector3(0f, 0f, -10f), 0f));
        var box = MeshGeometry.Box();
        var facing = 0;
        var away = 0;

        for (var t = 0; t < box.Indices.Length; t += 3)
        {
            var a = box.Indices[t];
            // The normal of the triangle's first corner stands for its whole face. Faces whose
            // normal has little z are the box's sides and are skipped, since they face neither
            // towards the camera nor away from it.
            var normalZ = box.Normal(a).Z;
            if (MathF.Abs(normalZ) < 0.5f)
                continue;
            var pa = Ndc(worldToClip, box.Position(a));
            var pb = Ndc(worldToClip, box.Position(box.Indices[t + 1]));
            var pc = Ndc(worldToClip, box.Position(box.Indices[t + 2]));
            // Twice the triangle's signed area, positive when a, b, c run counter-clockwise with y
            // up: (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            var signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            // The camera sits at negative z, so a normal pointing to -z faces it.
            if (normalZ < 0f)
            {
                facing++;
                Assert.True(signedArea > 0f, $"triangle {t / 3} of the face towards the camera should be counter-clockwise (area {signedArea})");
            }
            else
            {
                away++;
                Assert.True(signedArea < 0f, $"triangle {t / 3} of the far face should be clockwise (area {signedArea})");
            }
        }
        // Two triangles for each of the two faces. Without these counts the test would also pass
        // if the loop had skipped all of them.
        Assert.Equal(2, facing);
        Assert.Equal(2, away);
    }
}
