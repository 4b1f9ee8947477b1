/*
 * Checks the bending of the world around a pivot and the camera that follows a target. A
 * WorldBendController takes its strength and pivot from properties, and RecalculateNow is called
 * after they are set and before any point or rotation is transformed. The camera test pairs a
 * VirtualCamera with a CameraFollowOffset as its body on one node and lets world steps move that
 * node.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Rendering;

[Collection(SceneCollection.Name)]
public sealed class WorldBendTests
{
    [Fact]
    public void The_pivot_maps_to_itself_and_points_drop_with_the_square_of_their_distance()
    {
        using var tw = TestWorld.Create();
        var bend = tw.World.CreateNode("bend").AddComponent<WorldBendController>();
        bend.Strength = 0.01f;
        var pivot = tw.World.CreateNode("pivot").Transform;
        pivot.Position = new Vector3(10, 0, 10);
        bend.PivotTransform = pivot;
        bend.RecalculateNow();

        Assert.Equal(new Vector3(10, 0, 10), bend.TransformPosition(new Vector3(10, 0, 10)));
        // The drop is strength times distance squared: 10 units away gives 0.01 * 100 = 1, and 20
        // units away, on the next line, 0.01 * 400 = 4.
        Assert.Equal(-1f, bend.TransformPosition(new Vector3(20, 0, 10)).Y, 4);
        Assert.Equal(-4f, bend.TransformPosition(new Vector3(10, 0, -10)).Y, 4);
        Assert.Equal(2f, bend.TransformPosition(new Vector3(10, 2, 10)).Y, 4);

        // With no pivot transform the fixed pivot takes over, once the values are recalculated.
        bend.PivotTransform = null;
        bend.FixedPivot = new Vector3(-5, 0, 0);
        bend.RecalculateNow();
        Assert.Equal(0f, bend.TransformPosition(new Vector3(-5, 0, 0)).Y);
    }

    [Fact]
    public void The_bent_rotation_tilts_forward_down_the_slope_away_from_the_pivot()
    {
        using var tw = TestWorld.Create();
        var bend = tw.World.CreateNode("bend").AddComponent<WorldBendController>();
        bend.Strength = 0.01f;
        bend.RecalculateNow();

        var at = new Vector3(0, 0, 20); // slope dy/dz = -2 k z = -0.4 there
        var q = bend.TransformRotation(at, MathUtil.Forward, MathUtil.Right);
        var forward = Vector3.Transform(MathUtil.Forward, q);
        var up = Vector3.Transform(MathUtil.Up, q);
        // Forward must run along the ground, so its rise over its run equals the slope.
        Assert.Equal(-0.4f, forward.Y / forward.Z, 3);
        Assert.True(up.Z > 0f, "up leans away from the pivot as the ground falls away");
        Assert.Equal(0f, Vector3.Dot(forward, up), 4);

        var atPivot = bend.TransformRotation(Vector3.Zero, MathUtil.Forward, MathUtil.Right);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(atPivot, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void A_virtual_camera_follows_its_target_with_its_offset_and_jumps_along_a_warp()
    {
        using var tw = TestWorld.Create();
        var target = tw.World.CreateNode("target").Transform;
        var rig = tw.World.CreateNode("camera");
        var body = rig.AddComponent<CameraFollowOffset>();
        body.FollowOffset = new Vector3(0, 10, -10);
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Body = body;
        vcam.Follow = target;
        // Without damping the rig reaches its place in a single step.
        vcam.Damping = 0f;

        tw.Step();
        Assert.Equal(new Vector3(0, 10, -10), rig.Transform.Position);

        target.Position = new Vector3(-100, 0, 0);
        // No step follows, so the call itself has to move the rig by the warp: x goes from 0 to
        // -100 and the offset stays.
        vcam.OnTargetObjectWarped(target, new Vector3(-100, 0, 0));
        Assert.Equal(new Vector3(-100, 10, -10), rig.Transform.Position);

        // With the body disabled the rig stays put although the target moves on.
        body.Enabled = false;
        target.Position = new Vector3(50, 0, 0);
        tw.Step();
        Assert.Equal(new Vector3(-100, 10, -10), rig.Transform.Position);
    }
}
