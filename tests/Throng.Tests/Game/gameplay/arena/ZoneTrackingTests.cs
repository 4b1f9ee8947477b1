/*
 * Checks how a RealObjectsBatch, the trigger volume of a formation, passes its zones on to its
 * members, and how zones are found again once a crowd has teleported across the arena. Each test
 * builds a fresh TestWorld and ArenaRig, places zones near the edges, steps physics so that
 * overlaps register, then reads RealZones, HandlingZone and Fakes. A fake stands at its real
 * object's position plus the offset from the zone's centre to its counterpart, so expected
 * positions follow by addition. The formation and crowd nodes stay inactive until their Setup
 * calls are done.
 */
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Crowds;
using MaskUtil;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Transformations;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Arena;

[Collection(SceneCollection.Name)]
public sealed class ZoneTrackingTests
{
    /// <summary>
    /// Centred at x = 47 this spans x 40 to 54 and z -15 to 15, so it meets a corner zone that
    /// starts at z = 15 edge to edge.
    /// </summary>
    private static readonly Vector3 _zoneSize = new(14f, 10f, 30f);

    /// <summary>A formation's zone volume: a trigger box on its own kinematic body.</summary>
    private static RealObjectsBatch Batch(Node node, TeleporterTarget? target)
    {
        node.Layer = GameLayers.FormationVolume;
        node.AddComponent<Rigidbody>().IsKinematic = true;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 4f, 6f);
        var batch = node.AddComponent<RealObjectsBatch>();
        batch.Setup(target, box);
        return batch;
    }

    [Fact]
    public void A_member_added_to_a_batch_standing_in_zones_is_handled_at_once_and_zone_changes_reach_every_member()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var right = rig.Zone("right", new Vector3(47f, 0f, 0f), _zoneSize, new Vector3(-53f, 0f, 0f));
        // Three counterpart centres: 100 units across x, 100 across z, and both together.
        var corner = rig.Zone("corner", new Vector3(47f, 0f, 22f), new Vector3(14f, 10f, 14f),
            new Vector3(-53f, 0f, 22f), new Vector3(47f, 0f, -78f), new Vector3(-53f, 0f, -78f));
        var node = rig.World.CreateNode("formation");
        node.SetActive(false);
        node.Transform.Position = new Vector3(45f, 0f, 0f);
        var batch = Batch(node, null);
        node.SetActive(true);
        tw.Step(0.02f);
        Assert.Equal([right], batch.RealZones);

        // The right zone maps x = 47 to -53, an offset of -100, so a member at x = 44 has its fake
        // at -56.
        var early = rig.Still(new Vector3(44f, 0f, 1f), "early");
        batch.AddElement(early);
        Assert.Same(right, early.HandlingZone); // no physics event needed
        tw.Step();
        ArenaRig.AssertNear(new Vector3(-56f, 0f, 1f), early.Fakes[0].Position, "placed in the next pass");

        // The 6 by 6 box now covers z 11 to 17, while right ends and corner begins at z = 15.
        node.Transform.Position = new Vector3(45f, 0f, 14f); // overlapping both zones now
        tw.Step(0.02f);
        var late = rig.Still(new Vector3(46f, 0f, 15f), "late");
        batch.AddElement(late);
        // Both members list two zones, yet corner alone handles them: early learns of it through
        // the batch, late on being added.
        Assert.All(new[] { early, late }, m => Assert.Equal((corner, 2), (m.HandlingZone, m.RealZones.Count)));

        // The box covers z 27 to 33, and corner ends at z = 29.
        node.Transform.Position = new Vector3(45f, 0f, 30f); // out of the edge zone, still in the corner
        tw.Step(0.02f);
        Assert.Equal([corner], batch.RealZones);
        Assert.All(new[] { early, late }, m => Assert.Equal([corner], m.RealZones));

        // Removal must clear both sides: the member loses its handling zone and the zone drops the
        // member from RealObjects.
        batch.RemoveElement(late);
        Assert.Null(late.HandlingZone);
        Assert.Equal([early], corner.RealObjects);
        batch.Cleanup();
        Assert.Empty(batch.RealZones);
        Assert.Empty(batch.Elements);
    }

    [Fact]
    public void After_a_crowd_crosses_a_teleporter_its_zones_and_its_members_zones_are_found_again_and_its_fakes_jump_within_the_step()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var right = rig.Zone("right", new Vector3(47f, 0f, 0f), _zoneSize, new Vector3(-53f, 0f, 0f));
        var left = rig.Zone("left", new Vector3(-47f, 0f, 0f), _zoneSize, new Vector3(53f, 0f, 0f));
        rig.World.Instantiate(ArenaLayout.TeleporterPairTemplate(new TeleporterPair("pair",
            new("east", new Vector3(50f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(4f, 10f, 40f), Teleporter.InvertCoordiantes.None),
            new("west", new Vector3(-50f, 0f, 0f), new Vector3(-6f, 0f, 0f), new Vector3(4f, 10f, 40f), Teleporter.InvertCoordiantes.None))));

        var root = rig.World.CreateNode("crowd");
        root.SetActive(false);
        // Inside right (x 40 to 54) and 2 units short of the east teleporter's centre at x = 50.
        root.Transform.Position = new Vector3(48f, 0f, 0f);
        var rigidbody = root.AddComponent<Rigidbody>();
        var bodyNode = root.CreateChild("Body");
        bodyNode.Layer = GameLayers.Crowd;
        var body = bodyNode.AddComponent<SphereCollider>();
        var target = bodyNode.AddComponent<TeleporterTarget>();
        target.Setup(root.Transform);
        var crowd = root.AddComponent<Crowd>();
        var scale = root.AddComponent<ScaleAdjuster>();
        scale.Setup(bodyNode.Transform);
        var realCrowd = root.AddComponent<RealCrowd>();
        realCrowd.Setup(FakeTemplates.Crowd());
        realCrowd.SetupCrowd(crowd, body, scale);
        // Unlike the first test's batch, this one receives the TeleporterTarget. The callback
        // below expects the member's zone to be renewed already, though only the crowd's own
        // refinding is subscribed by hand.
        var batch = Batch(root.CreateChild("Formation"), target);
        root.SetActive(true);
        realCrowd.CreateAllFakes();
        // The fakes exist before the scale changes, so the size check near the end shows that a
        // new scale reaches a fake already made.
        scale.ForceUpdateScale(new Vector3(2f, 2f, 2f));
        var memberNode = rig.Still(Vector3.Zero, "member");
        memberNode.Transform.SetParent(root.Transform, keepWorldPose: false);
        // Relative to the root at x = 48, so the member stands at (49, 0, 2), within right.
        memberNode.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        batch.AddElement(memberNode);
        tw.Step(0.02f);
        Assert.Equal((right, right, right), (realCrowd.HandlingZone, batch.RealZones.Single(), memberNode.HandlingZone));

        var seen = new List<string>();
        // Subscribed ahead of the checks below, which expect the crowd's zones to be found again
        // by the time they run.
        target.AfterTeleportOccured.Subscribe(realCrowd.ForceRefindRealZones); // the crowd's own teleport handling
        target.AfterTeleportOccured.Subscribe(() =>
        {
            var p = root.Transform.Position;
            seen.Add($"crowd {realCrowd.HandlingZone?.Node.Name} member {memberNode.HandlingZone?.Node.Name}");
            // After the jump left is the zone in charge; it maps x = -47 to 53, hence +100.
            ArenaRig.AssertNear(p + new Vector3(100f, 0f, 0f), realCrowd.Fakes[0].Position, "crowd fake 0 in the teleport step");
            ArenaRig.AssertNear(memberNode.Position + new Vector3(100f, 0f, 0f), memberNode.Fakes[0].Position, "member fake 0 in the teleport step");
        });
        rigidbody.Velocity = new Vector3(20f, 0f, 0f);
        // At 20 units a second a 0.02 s step covers 0.4 units, so 40 steps allow up to 16 units.
        // The loop ends once the callback has recorded a teleport.
        for (var i = 0; i < 40 && seen.Count == 0; i++)
            tw.Step(0.02f);

        // Exactly one entry proves that the callback ran, and with it its assertions, and that the
        // crowd teleported only once.
        Assert.Equal(["crowd left member left"], seen);
        Assert.True(root.Transform.Position.X < -40f, $"arrived at {root.Transform.Position}");
        var fake = Assert.IsType<FakeCrowd>(realCrowd.Fakes[0]);
        Assert.Same(crowd, fake.RealCrowd);
        Assert.Equal(new Vector3(2f, 2f, 2f), fake.Node.Transform.GetChild(0).LocalScale);

        // The physics step after the jump reports the same zones once more: nothing is counted twice.
        tw.Step(0.02f);
        Assert.Equal([left], realCrowd.RealZones);
        Assert.Equal([left], batch.RealZones);
        Assert.Equal([left], memberNode.RealZones);
        // The crowd and its member count as real objects of the zone; the batch itself does not.
        Assert.Equal(2, left.RealObjects.Count);
        Assert.Empty(right.RealObjects);
    }
}
