/*
 * Steps small worlds and checks where rigidbodies end up when they overlap, slide, rotate or are
 * told not to collide. Each test builds its own TestWorld, attaches bodies and colliders to nodes,
 * advances time through PhysicsStep and compares transforms and velocities with values worked out
 * by hand. AddShape and Penetration serve the tests that need varied shapes or a measured overlap.
 * Changes made to a transform or velocity between steps are meant to show their effect in the next
 * step, so the order of edits and steps matters.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Physics;

[Collection(SceneCollection.Name)]
public sealed class RigidbodyTests
{
    /// <summary>
    /// Expected values are built on this step length: 10 steps at speed 1 must give 0.2. Changing
    /// it changes most of the hand-computed numbers below.
    /// </summary>
    private const float _dt = 0.02f;

    private static void PhysicsStep(TestWorld tw, int count = 1)
    {
        for (var i = 0; i < count; i++)
            tw.Step(_dt);
    }

    /// <summary>
    /// The names are the strings used in the InlineData rows. An unknown one throws, so a mistyped
    /// row fails instead of testing no shape.
    /// </summary>
    private static Collider AddShape(Node node, string shape) => shape switch
    {
        "sphere" => node.AddComponent(new SphereCollider { Radius = 0.5f }),
        "capsule" => node.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }),
        "lying capsule" => node.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 3f, Direction = CapsuleDirection.Z }),
        "box" => node.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) }),
        "big box" => node.AddComponent(new BoxCollider { Size = new Vector3(4f, 2f, 4f) }),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Shapes that do not touch count as 0 deep, so callers can compare with a threshold in both
    /// cases.
    /// </summary>
    private static float Penetration(Collider a, Collider b) =>
        Narrowphase.Penetration(a.WorldShape, b.WorldShape, out _, out var depth) ? depth : 0f;

    /// <summary>
    /// Each row starts with an overlap and an offset from the solid's centre. Sphere against sphere
    /// at (0.6, 0.1, 0.4) has its centres about 0.73 apart with radii adding up to 1, so it starts
    /// roughly 0.27 deep.
    /// </summary>
    [Theory]
    [InlineData("sphere", "big box", 0f, 1.2f, 0.3f)]
    [InlineData("sphere", "big box", 35f, 0.4f, 0.1f)]   // centre inside the box
    [InlineData("sphere", "sphere", 0f, 0.6f, 0.4f)]
    [InlineData("sphere", "capsule", 0f, 0.7f, -0.2f)]
    [InlineData("capsule", "big box", 20f, 2.3f, 0.5f)]
    [InlineData("capsule", "capsule", 0f, 0.8f, 0f)]
    [InlineData("capsule", "lying capsule", 0f, 0.5f, 0.6f)]
    [InlineData("capsule", "sphere", 0f, 0.3f, 0.1f)]
    [InlineData("box", "big box", 30f, 2.2f, 0.4f)]
    [InlineData("box", "box", 45f, 0.9f, 0.2f)]
    public void A_dynamic_body_is_pushed_out_of_a_solid_in_the_ground_plane(string bodyShape, string solidShape, float solidYaw, float dx, float dz)
    {
        using var tw = TestWorld.Create();
        var solidNode = tw.World.CreateNode("solid");
        solidNode.Transform.Rotation = MathUtil.FromEuler(0f, solidYaw, 0f);
        var solid = AddShape(solidNode, solidShape);
        var bodyNode = tw.World.CreateNode("body");
        // The small height gives the shortest way out a vertical part in rows such as sphere
        // against sphere, which makes the check on Y below meaningful.
        bodyNode.Transform.Position = new Vector3(dx, 0.1f, dz);
        bodyNode.AddComponent<Rigidbody>();
        var collider = AddShape(bodyNode, bodyShape);
        // Without this, a row that starts apart could meet the depth limit below without any push.
        Assert.True(Penetration(collider, solid) > 0.01f, "the case must start overlapping");

        // Separation may take up to three steps; it need not be complete after the first.
        PhysicsStep(tw, 3);

        var p = bodyNode.Transform.Position;
        Assert.True(Penetration(collider, solid) < 1e-3f, $"still {Penetration(collider, solid)} deep at {p}");
        // The push must stay in the XZ plane, so the starting height has to survive.
        Assert.Equal(0.1f, p.Y, 5);
        // The solid sits at the origin, so this length is the distance from its centre and must
        // have grown.
        Assert.True(new Vector2(p.X, p.Z).Length() > new Vector2(dx, dz).Length(), $"moved towards the solid's centre: {p}");
        Assert.Equal(Vector3.Zero, solidNode.Transform.Position);
    }

    [Fact]
    public void A_body_driven_into_a_wall_stops_at_it_and_keeps_sliding_along_it()
    {
        using var tw = TestWorld.Create();
        var wall = tw.World.CreateNode("wall");
        // The wall is 2 thick and centred at x = 5, so its near face is at 4 and a sphere of
        // radius 0.5 has to stop at 3.5.
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 40f) });
        var node = tw.World.CreateNode("body");
        var body = node.AddComponent<Rigidbody>();
        node.AddComponent(new SphereCollider { Radius = 0.5f });

        for (var i = 0; i < 60; i++)
        {
            // Set again before each step, because contact removes the part that points into the
            // wall. Unhindered, 60 steps at speed 10 would cover 12 units and carry the body out
            // past the far side.
            body.Velocity = new Vector3(10f, 0f, 2f);
            PhysicsStep(tw);
            Assert.True(node.Transform.Position.X <= 3.5f + 1e-3f, $"step {i}: went into the wall to {node.Transform.Position}");
        }
        Assert.Equal(3.5f, node.Transform.Position.X, 3);
        // Sliding must lose nothing to the contact: 60 steps of 0.02 at speed 2 make 2.4.
        Assert.Equal(60 * 2f * _dt, node.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 0f, 2f), body.Velocity);
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_separation_and_a_heap_spreads_out()
    {
        using var tw = TestWorld.Create();
        var a = tw.World.CreateNode("a");
        a.AddComponent<Rigidbody>();
        var ca = a.AddComponent(new SphereCollider { Radius = 0.5f });
        var b = tw.World.CreateNode("b");
        // The centres are 0.6 apart and the radii add up to 1, so the overlap is 0.4. Each body
        // takes half, which puts them at -0.2 and 0.8.
        b.Transform.Position = new Vector3(0.6f, 0f, 0f);
        b.AddComponent<Rigidbody>();
        var cb = b.AddComponent(new SphereCollider { Radius = 0.5f });

        PhysicsStep(tw);
        Assert.Equal(-0.2f, a.Transform.Position.X, 4);
        Assert.Equal(0.8f, b.Transform.Position.X, 4);
        Assert.True(Penetration(ca, cb) < 1e-4f);

        var rng = new Random(5);
        var heap = new List<Collider>();
        for (var i = 0; i < 40; i++)
        {
            var n = tw.World.CreateNode($"h{i}");
            // The heap starts inside a 0.6 by 0.6 square around x = 20, well away from the first
            // pair.
            n.Transform.Position = new Vector3(20f + ShapeOracle.Range(rng, -0.3f, 0.3f), 0f, ShapeOracle.Range(rng, -0.3f, 0.3f));
            n.AddComponent<Rigidbody>();
            heap.Add(n.AddComponent(new SphereCollider { Radius = 0.5f }));
        }
        // Pushing one pair apart can press others together, so the heap gets 100 steps to settle,
        // and a remaining depth below 0.05 is accepted.
        PhysicsStep(tw, 100);
        foreach (var x in heap)
        {
            // Compared without tolerance: all centres start at Y = 0, and separation must not add
            // any height.
            Assert.Equal(0f, x.Transform.Position.Y);
            foreach (var y in heap)
            {
                if (x != y)
                    Assert.True(Penetration(x, y) < 0.05f, $"{x.Node.Name} and {y.Node.Name} still {Penetration(x, y)} deep");
            }
        }
    }

    [Fact]
    public void Kinematic_bodies_ignore_velocity_are_never_pushed_and_push_what_they_are_moved_into()
    {
        using var tw = TestWorld.Create();
        var k = tw.World.CreateNode("kinematic");
        var kb = k.AddComponent<Rigidbody>();
        kb.IsKinematic = true;
        // Following this velocity would move the node by 0.06 in one step, but it has to stay at
        // exactly zero.
        kb.Velocity = new Vector3(3f, 0f, 0f);
        k.AddComponent(new SphereCollider { Radius = 0.5f });
        var d = tw.World.CreateNode("dynamic");
        d.Transform.Position = new Vector3(0.6f, 0f, 0f);
        d.AddComponent<Rigidbody>();
        d.AddComponent(new SphereCollider { Radius = 0.5f });

        PhysicsStep(tw);
        Assert.Equal(Vector3.Zero, k.Transform.Position);
        // The kinematic body gives no ground, so the dynamic one takes the whole 0.4 of overlap,
        // from 0.6 to 1.
        Assert.Equal(1f, d.Transform.Position.X, 4);

        // Resting bodies are pushed by a kinematic body or a static collider that code moves into them.
        PhysicsStep(tw, 3);
        // The body rests at x = 1, so it now overlaps by 0.5 and must be pushed on to 1.5.
        k.Transform.Position = new Vector3(0.5f, 0f, 0f);
        PhysicsStep(tw);
        Assert.Equal(1.5f, d.Transform.Position.X, 4);
        var wall = tw.World.CreateNode("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
        // The wall first goes through a step far away, so the next move is that of a collider the
        // world has already stepped with, not of a new one.
        PhysicsStep(tw);
        // The wall now spans x = 0.7 to 1.7 and contains the body's centre at 1.5. The shortest
        // way out is through the face at 1.7, which gives 1.7 + 0.5 = 2.2. It overlaps the
        // kinematic sphere too, which must not move.
        wall.Transform.Position = new Vector3(1.2f, 0f, 0f);
        PhysicsStep(tw);
        Assert.Equal(2.2f, d.Transform.Position.X, 4);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), k.Transform.Position);
    }

    /// <summary>
    /// Each row switches on one reason not to collide, in a scene where the body's centre lies
    /// inside the solid and would otherwise be pushed out.
    /// </summary>
    [Theory]
    [InlineData("ignored layers")]
    [InlineData("solid is a trigger")]
    [InlineData("body detects no collisions")]
    [InlineData("own collider")]
    public void Bodies_pass_through_what_they_must_not_collide_with(string setup)
    {
        using var tw = TestWorld.Create();
        var solidNode = tw.World.CreateNode("solid");
        var solid = solidNode.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
        var node = tw.World.CreateNode("body");
        node.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var body = node.AddComponent<Rigidbody>();
        node.AddComponent(new SphereCollider { Radius = 0.5f });
        switch (setup)
        {
            case "ignored layers":
                solidNode.Layer = 2;
                node.Layer = 7;
                // Set as (7, 2) but read back as (2, 7) and through the mask of layer 2, because
                // the setting must hold in both directions.
                tw.World.Physics.IgnoreLayerCollision(7, 2);
                Assert.True(tw.World.Physics.GetIgnoreLayerCollision(2, 7));
                Assert.False(tw.World.Physics.GetCollisionMask(2).Contains(7));
                break;
            case "solid is a trigger":
                solid.IsTrigger = true;
                break;
            case "body detects no collisions":
                body.DetectCollisions = false;
                break;
            case "own collider":
                // As a child of the body's node the box belongs to that same body, and a body must
                // not be pushed by its own collider.
                solidNode.Transform.SetParent(node.Transform);
                Assert.Same(body, solid.AttachedRigidbody);
                break;
        }
        // Read after the setup, so only movement caused by the steps counts.
        var before = node.Transform.Position;
        PhysicsStep(tw, 3);
        Assert.Equal(before, node.Transform.Position);
    }

    [Fact]
    public void Integration_follows_velocity_without_gravity_and_holds_frozen_axes()
    {
        using var tw = TestWorld.Create();
        var node = tw.World.CreateNode("body");
        node.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = node.AddComponent<Rigidbody>();
        // With zero velocity the body must hang at height 3, which shows that no gravity is
        // applied.
        PhysicsStep(tw, 10);
        Assert.Equal(new Vector3(0f, 3f, 0f), node.Transform.Position);

        body.Velocity = new Vector3(1f, 2f, -3f);
        PhysicsStep(tw, 10);
        // Ten steps make 0.2 seconds, so a velocity of (1, 2, -3) adds (0.2, 0.4, -0.6) to the
        // start at height 3.
        AssertNear(new Vector3(0.2f, 3.4f, -0.6f), node.Transform.Position);

        body.Velocity = Vector3.Zero;
        // A quarter turn per second: 50 steps make one second and bring Forward round to
        // MathUtil.Right.
        body.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        PhysicsStep(tw, 50);
        AssertNear(MathUtil.Right, node.Transform.Forward);

        // The test leaves the angular velocity set, so the frozen axis alone has to prevent a
        // second quarter turn.
        body.FreezeRotation = FrozenAxes.Y;
        PhysicsStep(tw, 50);
        AssertNear(MathUtil.Right, node.Transform.Forward);

        body.AngularVelocity = Vector3.Zero;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.Drag = 5f;
        PhysicsStep(tw);
        // Drag takes the share 5 * 0.02 = 0.1 of the speed in one step, leaving 9 of 10.
        AssertNear(new Vector3(9f, 0f, 0f), body.Velocity);

        // The velocity has not been cleared, so only the disabled state keeps the node in place.
        body.Enabled = false;
        var p = node.Transform.Position;
        PhysicsStep(tw, 5);
        Assert.Equal(p, node.Transform.Position);
    }

    [Fact]
    public void Colliders_follow_their_node_and_scale_and_find_the_nearest_body()
    {
        using var tw = TestWorld.Create();
        var root = tw.World.CreateNode("root");
        var outer = root.AddComponent<Rigidbody>();
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        leaf.Transform.LocalScale = new Vector3(1f, 3f, 2f);
        var sphere = leaf.AddComponent(new SphereCollider { Radius = 0.5f });
        var capsule = leaf.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f, Direction = CapsuleDirection.X });
        var box = leaf.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
        // The body sits two levels above the leaf; mid has none yet, so the search has to pass it.
        Assert.Same(outer, sphere.AttachedRigidbody);

        root.Transform.Position = new Vector3(10f, 0f, 0f);
        // The quarter turn takes the leaf's offset (1, 0, 0) to (0, 0, -1), which puts all three
        // bounds at (10, 0, -1).
        root.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        // Sphere: radius by the largest scale axis. Capsule along local x: height by x, radius by max(y, z).
        Assert.Equal(new Bounds(new Vector3(10f, 0f, -1f), new Vector3(3f, 3f, 3f)), Rounded(sphere.Bounds));
        // The scaled radius is 0.5 * 3 = 1.5, and the height of 2 is less than the diameter of 3,
        // so the capsule shrinks to a sphere with the same bounds.
        Assert.Equal(new Bounds(new Vector3(10f, 0f, -1f), new Vector3(3f, 3f, 3f)), Rounded(capsule.Bounds));
        // The scaled size (1, 3, 2) has its x and z swapped by the quarter turn.
        Assert.Equal(new Bounds(new Vector3(10f, 0f, -1f), new Vector3(2f, 3f, 1f)), Rounded(box.Bounds));

        // A body added between the leaf and the root is nearer, so it must take over all three
        // colliders and leave the outer body with none.
        var inner = mid.AddComponent<Rigidbody>();
        Assert.Same(inner, sphere.AttachedRigidbody);
        Assert.Equal(3, inner.Colliders.Count);
        Assert.Empty(outer.Colliders);

        var other = tw.World.CreateNode("other");
        var otherBody = other.AddComponent<Rigidbody>();
        // Moving one node must move all its colliders to the new body and empty the old body's
        // list.
        leaf.Transform.SetParent(other.Transform);
        Assert.Same(otherBody, box.AttachedRigidbody);
        Assert.Equal(3, otherBody.Colliders.Count);
        Assert.Empty(inner.Colliders);
    }

    /// <summary>
    /// Rounds to three decimals so that noise from the rotation does not break the exact comparison
    /// of bounds.
    /// </summary>
    private static Bounds Rounded(Bounds b) => new()
    {
        Center = new Vector3(MathF.Round(b.Center.X, 3), MathF.Round(b.Center.Y, 3), MathF.Round(b.Center.Z, 3)),
        Extents = new Vector3(MathF.Round(b.Extents.X, 3), MathF.Round(b.Extents.Y, 3), MathF.Round(b.Extents.Z, 3)),
    };

    /// <summary>
    /// Limits the length of the whole difference, not each component on its own.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
