/*
 * Checks how transforms combine local and world poses through a hierarchy, and the rotation
 * helpers they rest on. The transform tests build small trees in a fresh world, change a parent or
 * set a pose, and read the result back from the nodes below. Angles are in degrees, +z is forward
 * and a yaw of 90 turns it to +x; the expected numbers depend on that convention.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Scene;

[Collection(SceneCollection.Name)]
public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance because rotations leave small rounding errors, and names the case in
    /// the failure message.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void World_pose_combines_parent_translation_rotation_and_scale()
    {
        using var tw = TestWorld.Create();
        var parent = tw.World.CreateNode("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathUtil.FromEuler(0, 90, 0); // +z turns to +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = tw.World.CreateNode("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 1);

        // Scale comes first, then rotation, then translation: (0, 1, 1) doubles to (0, 2, 2), the
        // yaw turns it to (2, 2, 0), and adding (10, 0, 0) gives (12, 2, 0).
        Near(new Vector3(12, 2, 0), child.Position, "child world position");
        Near(new Vector3(1, 0, 0), child.Forward, "child forward");
        Near(new Vector3(0, 0, -1), child.Right, "child right");
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position), "inverse of transform point");

        // The child's world position has been read already, so this fails if an earlier result is
        // kept after the parent moves.
        parent.LocalPosition = new Vector3(0, 0, 5);
        Near(new Vector3(2, 2, 5), child.Position, "child follows a moved parent");
    }

    [Fact]
    public void SetWorldPose_gives_the_world_pose_asked_for_under_any_parent()
    {
        using var tw = TestWorld.Create();
        var parent = tw.World.CreateNode("parent").Transform;
        var child = tw.World.CreateNode("child", parent).Transform;
        var grandchild = tw.World.CreateNode("grandchild", child).Transform;
        // One unit ahead of the child, so its world position reveals the child's rotation and
        // scale as well as its place.
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        var root = tw.World.CreateNode("root").Transform;
        var position = new Vector3(3, 1, -2);
        var rotation = MathUtil.FromEuler(0, 90, 0);
        var scale = new Vector3(1.5f);

        // Cases build on each other: the turned, scaled parent is still at x = 10 from the case
        // before, and the last case resets it. The child is given the same world pose each time,
        // so its local pose must be worked out anew; with the parent at x = 10, local x becomes 3
        // - 10 = -7.
        var cases = new (string Case, Action Arrange, Transform Target)[]
        {
            ("no parent", () => { }, root),
            ("a parent at the origin", () => { }, child),
            ("a parent moved after a pose under it at the origin", () => parent.LocalPosition = new Vector3(10, 0, 0), child),
            ("a turned, scaled parent", () => { parent.LocalRotation = MathUtil.FromEuler(0, 45, 0); parent.LocalScale = new Vector3(2); }, child),
            ("back at the origin", () => { parent.LocalPosition = Vector3.Zero; parent.LocalRotation = Quaternion.Identity; parent.LocalScale = Vector3.One; }, child),
        };
        foreach (var (name, arrange, target) in cases)
        {
            arrange();
            target.SetWorldPose(position, rotation, scale);
            Near(position, target.Position, $"{name}: position");
            Near(MathUtil.Forward with { X = 1, Z = 0 }, target.Forward, $"{name}: forward");
            // Position and rotation are given in world space, but the scale is stored as the local
            // scale and is not divided by the parent's.
            Assert.Equal(scale, target.LocalScale);
            if (ReferenceEquals(target, child))
                Near(position + new Vector3(1.5f * parent.LossyScale.X, 0, 0), grandchild.Position, $"{name}: a child follows");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_drops_world_pose(bool keep)
    {
        using var tw = TestWorld.Create();
        var parent = tw.World.CreateNode("parent").Transform;
        parent.Position = new Vector3(5, 0, 5);
        parent.Rotation = MathUtil.FromEuler(0, 45, 0);
        var child = tw.World.CreateNode("child").Transform;
        child.Position = new Vector3(1, 2, 3);

        // With keep the world position survives the change of parent; without it the local numbers
        // survive and the child moves in the world. The parent is both moved and turned so that
        // the two outcomes differ.
        child.SetParent(parent, keep);

        if (keep)
            Near(new Vector3(1, 2, 3), child.Position, "world position kept");
        else
            Near(new Vector3(1, 2, 3), child.LocalPosition, "local position kept");
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child.Node, tw.World.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 185, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares rotations instead of angles, since different angles can describe the same
        // rotation. A quaternion and its negative are also the same rotation, hence the absolute
        // value; a dot product near 1 means they match.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"({x}, {y}, {z}) came back as {MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void LookRotation_turns_forward_onto_the_direction_and_keeps_up()
    {
        // A horizontal direction, so up can stay exactly up while forward turns onto it.
        var dir = Vector3.Normalize(new Vector3(1, 0, -1));
        var q = MathUtil.LookRotation(dir);
        Near(dir, Vector3.Transform(MathUtil.Forward, q), "forward");
        Near(MathUtil.Up, Vector3.Transform(MathUtil.Up, q), "up");
        // A zero vector has no direction; the result is the identity rotation, not NaN.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Positive_yaw_turns_forward_to_the_right_as_seen_from_above()
    {
        var q = MathUtil.FromEuler(0, 90, 0);
        Near(MathUtil.Right, Vector3.Transform(MathUtil.Forward, q), "yaw 90 maps +z to +x");
        var pitch = MathUtil.FromEuler(90, 0, 0);
        Near(new Vector3(0, -1, 0), Vector3.Transform(MathUtil.Forward, pitch), "pitch 90 looks down");
    }
}
