/*
 * Checks how an ObstacleHandler treats crowd members whose slots lie inside an obstacle. Scene
 * builds a crowd overlapping a box, and works out by itself which members are affected and where
 * each should end up. The tests then run frames and compare the members with those targets, first
 * for a resting crowd and then for a milling one whose obstacle is finally switched off.
 */
using System.Numerics;
using Crowds;
using MaskUtil;
using Pyramids;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class ObstacleHandlerTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A crowd of 20 at the origin whose body is a fifth of its formation (so an obstacle can reach
    /// into the formation without touching the body) and a 1.6-wide box whose near face is 0.3 to
    /// its right: the outer slots on that side lie inside the box.
    /// </summary>
    private static (CrowdFixture F, Crowd Crowd, Node Box, List<PyramidElement> Inside, Dictionary<PyramidElement, Vector3> Targets) Scene()
    {
        var f = CrowdFixture.Create();
        var slim = f.Variant("Slim", player: false, d => d with { Body = d.Body with { Radius = 0.1f } });
        var crowd = f.Spawn(slim, Vector3.Zero, 20);
        var collider = f.Obstacle(new Vector3(1.1f, 0f, 0f), new Vector3(1.6f, 2f, 1.6f));
        var box = collider.Node;

        var bounds = collider.Bounds;
        var p = crowd.Pyramid!.Position;
        var inside = new List<PyramidElement>();
        var targets = new Dictionary<PyramidElement, Vector3>();
        foreach (var member in crowd.Pyramid.Humans.Append<PyramidElement>(crowd.Leader!))
        {
            // Anchors are relative to the formation, while the collider's bounds are in world
            // space, so the formation's position is added before the test and taken off again from
            // the target.
            var s = p + member.LocalMover.OriginalPos;
            // Hidden members and those with a slot outside the box are not expected to be moved,
            // so they get no target.
            if (!member.IsActive || !bounds.Contains(s))
                continue;
            inside.Add(member);
            // The direction runs from the box's centre, at x 1.1 and z 0, through the slot. The
            // target lies 1.1 from that centre along it: a slot at (0.5, 0, 0) gives direction -x
            // and a target at x = 0. The slot's height is kept.
            var d = Vector3.Normalize(new Vector3(s.X - 1.1f, 0f, s.Z));
            targets[member] = new Vector3(1.1f + d.X * 1.1f, s.Y, d.Z * 1.1f) - p;
        }
        return (f, crowd, box, inside, targets);
    }

    [Fact]
    public void A_member_whose_slot_is_inside_an_obstacle_walks_to_its_edge_plus_the_margin_and_its_slot_stays()
    {
        var (f, crowd, box, inside, targets) = Scene();
        // The fixture comes out of a tuple, so it needs its own using to be disposed at the end of
        // the test.
        using var _ = f;
        Assert.True(inside.Count >= 2, $"{inside.Count} slots inside the box");
        // Taken before any frame runs, to show later that the handler changes destinations and
        // leaves the anchors alone.
        var anchors = crowd.Pyramid!.Humans.ToDictionary(h => h, h => h.LocalMover.OriginalPos);
        var handler = crowd.Node.GetComponentInChildren<ObstacleHandler>()!;

        f.Tw.Frames(120);
        Assert.Equal([box.GetComponent<BoxCollider>()!], handler.Obstacles);
        Assert.Equal(20, crowd.Mass);
        foreach (var member in inside)
        {
            Near(targets[member], member.LocalMover.Destination, 1e-4f, "sent to the edge");
            Near(targets[member], member.Transform.LocalPosition, 1e-3f, "and stands there");
        }
        foreach (var human in crowd.Pyramid.Humans)
        {
            Assert.Equal(anchors[human], human.LocalMover.OriginalPos);
            // The tolerance covers milling, which picks targets up to 0.3 away on each axis: the
            // diagonal is 0.3 times the root of 2, about 0.424.
            if (!inside.Contains(human))
                Near(human.LocalMover.OriginalPos, human.LocalMover.Destination, 0.43f, "a member clear of the box stays by its slot");
        }
    }

    [Fact]
    public void While_the_crowd_mills_the_handler_keeps_pushing_members_out_and_lets_go_once_the_obstacle_is_gone()
    {
        var (f, crowd, box, inside, targets) = Scene();
        using var _ = f;
        crowd.MovementDirection = Vector3.Zero; // moving on the spot: milling pulls members toward their slots
        crowd.StartMovement();
        // The first 60 frames give the members a second to walk out. After that the position is
        // checked in every frame, since milling could pull a member back between two checks.
        for (var i = 0; i < 180; i++)
        {
            f.Tw.Step();
            if (i < 60)
                continue;
            foreach (var member in inside)
                Near(targets[member], member.Transform.LocalPosition, 0.1f, $"frame {i}: held at the edge");
        }

        // With the box inactive the handler must drop it from its list, and four seconds are
        // enough for the members to walk back to their slots.
        box.SetActive(false);
        f.Tw.Frames(240);
        var handler = crowd.Node.GetComponentInChildren<ObstacleHandler>()!;
        Assert.Empty(handler.Obstacles);
        foreach (var member in inside)
            Near(member.LocalMover.OriginalPos, member.Transform.LocalPosition, 0.43f, "back by its slot");
    }
}
