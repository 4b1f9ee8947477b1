/*
 * Checks CapsuleDetectionTrigger, which looks for consumable colliders around its node during a
 * physics step and raises Hit with the node of each one found. Rig builds a world with the
 * collision masks applied and one trigger whose hits collect in a list, and Probe puts small
 * spheres at chosen places. A test places probes, calls StartDetection, steps 0.02 s and reads
 * Hits. Stopping or disabling ends the reports until StartDetection is called again.
 */
using System.Numerics;
using Crowds;
using MaskUtil;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

[Collection(SceneCollection.Name)]
public sealed class CapsuleDetectionTriggerTests
{
    private sealed class Rig
    {
        public Rig(TestWorld tw, float startRadius = 1f)
        {
            World = tw.World;
            var system = World.CreateNode("collision");
            system.SetActive(false);
            GameLayers.ApplyMasks(system.AddComponent<CollisionSystem>());
            system.SetActive(true);
            UpdateSystem.Init(World);
            var node = World.CreateNode("crowd");
            node.SetActive(false);
            Trigger = node.AddComponent<CapsuleDetectionTrigger>();
            // Setup runs while the node is inactive, so the start radius is in place before
            // activation.
            Trigger.Setup(startRadius: startRadius);
            node.SetActive(true);
            Trigger.Hit.Subscribe(n => Hits.Add(n));
        }

        public World World { get; }
        public CapsuleDetectionTrigger Trigger { get; }
        public List<Node> Hits { get; } = [];

        public Node Probe(string name, Vector3 position, int layer = GameLayers.Food)
        {
            var node = World.CreateNode(name);
            node.Layer = layer;
            node.Transform.Position = position;
            // Smaller than the 0.1 margin used in the radius test, so a probe centred 0.1 outside
            // the capsule still clears it by 0.05.
            node.AddComponent<SphereCollider>().Radius = 0.05f;
            return node;
        }
    }

    /// <summary>
    /// SetRadius adds 0.5 once and creation adds it twice; the result is held between 2.5 and 999.
    /// So 0.3 + 0.5 = 0.8 becomes 2.5, 4 + 0.5 = 4.5 stays, and 2000.5 becomes 999. The offset is
    /// 2.5 minus the radius: 4.5 gives -2. NaN marks a row that does not call SetRadius.
    /// </summary>
    [Theory]
    [InlineData(1f, float.NaN, 2.5f, 0f)] // created with the defaults: clamp(1 + 0.5 + 0.5) = the minimum
    [InlineData(3f, float.NaN, 4f, -1.5f)] // the addition counts twice at creation
    [InlineData(1f, 0.3f, 2.5f, 0f)]
    [InlineData(1f, 4f, 4.5f, -2f)] // 13 tall: sphere centres 2 above and below the node
    [InlineData(1f, 2000f, 999f, -996.5f)]
    public void The_capsule_is_the_requested_radius_plus_the_addition_within_its_limits_and_reaches_exactly_that_far(
        float startRadius, float setRadius, float radius, float offset)
    {
        using var tw = TestWorld.Create();
        var rig = new Rig(tw, startRadius);
        // NaN does not equal even itself, so the marker has to be tested with IsNaN.
        if (!float.IsNaN(setRadius))
            rig.Trigger.SetRadius(setRadius);
        Assert.Equal((radius, offset), (rig.Trigger.Radius, rig.Trigger.OffsetToEnd));
        // The box height is 5 in each row; width and depth follow the radius.
        Assert.Equal(new Vector3(2f * radius, 5f, 2f * radius), rig.Trigger.Bounds.Size);

        if (radius < 100f)
        {
            // The sphere centres lie |offset| above and below the node, so the top is that plus
            // the radius: 2 + 4.5 = 6.5.
            var top = MathF.Abs(offset) + radius;
            rig.Probe("top in", new Vector3(0f, top - 0.1f, 0f));
            rig.Probe("top out", new Vector3(0f, top + 0.1f, 0f));
            rig.Probe("side in", new Vector3(radius - 0.1f, 0f, 0f));
            rig.Probe("side out", new Vector3(0f, 0f, -radius - 0.1f));
        }
        rig.Trigger.StartDetection();
        tw.Step(0.02f);

        // Sorted by name so that the check does not depend on the order of the hits. The 999 row
        // places no probes and expects none.
        Assert.Equal(radius < 100f ? ["side in", "top in"] : [], rig.Hits.Select(n => n.Name).Order());
    }

    [Fact]
    public void A_step_reports_at_most_25_consumable_colliders_each_once_by_its_own_node()
    {
        using var tw = TestWorld.Create();
        var rig = new Rig(tw);
        // All 30 lie 1.5 from the node, inside the smallest radius of 2.5, so it is the limit of
        // 25 that holds five back.
        for (var i = 0; i < 30; i++)
            rig.Probe($"food{i}", new Vector3(MathF.Cos(i) * 1.5f, 0f, MathF.Sin(i) * 1.5f));
        // These two sit right at the centre, so only their layers can keep them out of the hits.
        rig.Probe("fake crowd", Vector3.Zero, GameLayers.FakeCrowd);
        rig.Probe("fake", Vector3.Zero, GameLayers.Fake);
        rig.Trigger.StartDetection();

        tw.Step(0.02f);
        Assert.Equal(25, rig.Hits.Count);
        Assert.Equal(25, rig.Hits.Distinct().Count());
        Assert.All(rig.Hits, n => Assert.StartsWith("food", n.Name, StringComparison.Ordinal));

        using var crowd = TestWorld.Create();
        var small = new Rig(crowd);
        var parent = small.World.CreateNode("victim");
        var body = small.Probe("body", new Vector3(1f, 0f, 0f), GameLayers.Crowd);
        body.Transform.SetParent(parent.Transform);
        small.Trigger.StartDetection();
        crowd.Step(0.02f);
        Assert.Equal([body], small.Hits); // the collider's node; the crowd resolves its owner itself
    }

    [Fact]
    public void The_box_follows_the_node_while_detecting_and_stopping_or_disabling_ends_the_reports_leaving_the_box()
    {
        using var tw = TestWorld.Create();
        var rig = new Rig(tw);
        var node = rig.Trigger.Node;
        rig.Probe("food", new Vector3(20f, 0f, 0f));
        // Detection begins before the move, so a hit at x = 20 shows that the position is read in
        // the step and not at the start call.
        rig.Trigger.StartDetection();
        node.Transform.Position = new Vector3(20f, 0f, 0f);
        tw.Step(0.02f);
        Assert.Equal((1, new Vector3(20f, 0f, 0f)), (rig.Hits.Count, rig.Trigger.Bounds.Center));

        rig.Trigger.StopDetection();
        // The food is only 1 unit away, so the unchanged count is due to the stop and not to
        // distance.
        node.Transform.Position = new Vector3(21f, 0f, 0f);
        tw.Step(0.02f);
        Assert.Equal((1, new Vector3(20f, 0f, 0f)), (rig.Hits.Count, rig.Trigger.Bounds.Center));

        rig.Trigger.StartDetection();
        tw.Step(0.02f);
        Assert.Equal((2, new Vector3(21f, 0f, 0f)), (rig.Hits.Count, rig.Trigger.Bounds.Center));
        // Enabling again does not resume detection by itself, so the count stays at 2 with the
        // food still in reach.
        rig.Trigger.Enabled = false;
        rig.Trigger.Enabled = true;
        tw.Step(0.02f);
        Assert.Equal(2, rig.Hits.Count);
    }
}
