/*
 * Tests a Teleporter by itself, without the arena layout, on objects that already overlap its
 * volume when the world is stepped once. Pair builds a teleporter with a bare node as its
 * opposite, and Thing builds an object whose collider sits on a child node. One test checks the
 * arrival point for each mirroring mode and the order of the before and after events. The other
 * covers colliders without a target on their own node and a teleporter without an opposite.
 */
using System.Numerics;
using ClosedSpace;
using MaskUtil;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;
using Mode = ClosedSpace.Teleporter.InvertCoordiantes;

namespace Throng.Tests.Game.Gameplay.Arena;

[Collection(SceneCollection.Name)]
public sealed class TeleporterTests
{
    /// <summary>
    /// The two nodes differ in height and depth as well as in x, so an arrival computed as a plain
    /// shift along x would miss the expected point.
    /// </summary>
    private static readonly Vector3 _right = new(50f, 1f, 10f);
    private static readonly Vector3 _left = new(-50f, 3f, -5f);

    /// <summary>A teleporter at <see cref="_right"/> whose volume reaches 4 out along +x, sending to a bare node at <see cref="_left"/>.</summary>
    private static Teleporter Pair(ArenaRig rig, Mode mode)
    {
        var opposite = rig.World.CreateNode("left");
        opposite.Transform.Position = _left;
        var node = rig.World.CreateNode("right");
        node.SetActive(false);
        node.Layer = GameLayers.Teleporter;
        node.Transform.Position = _right;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // A centre of 2 and a size of 4 make the volume span x 50 to 54, so an object placed 1 out
        // from the node is inside from the start.
        box.Center = new Vector3(2f, 0f, 0f);
        box.Size = new Vector3(4f, 10f, 30f);
        var teleporter = node.AddComponent<Teleporter>();
        teleporter.Setup(opposite.Transform, mode);
        node.SetActive(true);
        return teleporter;
    }

    /// <summary>An object on the food layer whose collider sits on a child; the target on the collider's node moves the parent.</summary>
    private static (Node Root, TeleporterTarget? Target) Thing(ArenaRig rig, Vector3 position, bool withTarget)
    {
        var root = rig.World.CreateNode("thing");
        root.SetActive(false);
        root.Transform.Position = position;
        var child = root.CreateChild("collider");
        child.Layer = GameLayers.Food;
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        TeleporterTarget? target = null;
        if (withTarget)
        {
            target = child.AddComponent<TeleporterTarget>();
            // Without this the target would have only its own child node to go by; the root given
            // here is what the teleport moves.
            target.Setup(root.Transform);
        }
        root.SetActive(true);
        return (root, target);
    }

    [Theory]
    [InlineData(Mode.None, 1f, 2f)]
    [InlineData(Mode.OnlyX, -1f, 2f)]
    [InlineData(Mode.OnlyZ, 1f, -2f)]
    [InlineData(Mode.BothXAndY, -1f, -2f)]
    public void An_entering_target_arrives_at_the_same_offset_from_the_opposite_node_mirrored_as_the_mode_says_and_at_the_same_height(
        Mode mode, float arrivalX, float arrivalZ)
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        Pair(rig, mode);
        var (root, target) = Thing(rig, _right + new Vector3(1f, 0.7f, 2f), withTarget: true);
        var seen = new List<(string, Vector3)>();
        // The position is read when the event fires, so the list records both the order of the
        // events and that the move happens between them.
        target!.BeforeTeleportOccured.Subscribe(() => seen.Add(("before", root.Transform.Position)));
        target.AfterTeleportOccured.Subscribe(() => seen.Add(("after", root.Transform.Position)));

        tw.Step(0.02f);

        // The offset (1, 0.7, 2) is measured from the right node. Mode.None arrives at (-49, 3.7,
        // -3) and OnlyX at (-51, 3.7, -3); BothXAndY negates x and z, and no mode changes the 0.7
        // above the opposite node.
        var arrival = _left + new Vector3(arrivalX, 0.7f, arrivalZ);
        Assert.True(Vector3.Distance(arrival, root.Transform.Position) < 1e-4f, $"{mode}: arrived at {root.Transform.Position}, expected {arrival}");
        Assert.Equal([("before", _right + new Vector3(1f, 0.7f, 2f)), ("after", root.Transform.Position)], seen);
        Assert.Equal(arrival, target.Position);
    }

    [Fact]
    public void A_collider_without_a_target_on_its_own_node_passes_and_a_teleporter_without_an_opposite_warns_once()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        Pair(rig, Mode.None);
        // Inside the volume, so the object would be moved if the teleporter also looked for a
        // target on parent nodes.
        var start = _right + new Vector3(1f, 0f, 0f);
        var (passer, _) = Thing(rig, start, withTarget: false);
        passer.AddComponent<TeleporterTarget>(); // on the root, not on the collider's node

        var lonely = rig.World.CreateNode("lonely");
        lonely.SetActive(false);
        lonely.Layer = GameLayers.Teleporter;
        // Far along z from the other teleporter, so the two objects placed here meet only this
        // one, which is given no opposite.
        lonely.Transform.Position = new Vector3(0f, 0f, 200f);
        var box = lonely.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 10f, 10f);
        lonely.AddComponent<Teleporter>();
        lonely.SetActive(true);
        var (a, _) = Thing(rig, new Vector3(1f, 0f, 200f), withTarget: true);
        // A second target enters in the same step, which is what lets the single log entry show
        // that the warning is not repeated for each object.
        var (b, _) = Thing(rig, new Vector3(-1f, 0f, 200f), withTarget: true);

        tw.Step(0.02f);

        Assert.Equal(start, passer.Transform.Position);
        Assert.Equal((new Vector3(1f, 0f, 200f), new Vector3(-1f, 0f, 200f)), (a.Transform.Position, b.Transform.Position));
        Assert.Single(tw.LogSink.Entries, e => e.Message.Contains("has no opposite teleporter", StringComparison.Ordinal));
    }
}
