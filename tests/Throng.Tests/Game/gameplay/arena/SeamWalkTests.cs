/*
 * Sends bodies at constant speed through the default arena and checks them after each step as
 * physics, zones and teleporters act together. Walk builds the arena and one moving body, and
 * records the frame of each teleport. The two crossing tests compare each fake with the object
 * shifted by whole side lengths, first over an edge and then through a corner. The last test runs
 * many walkers at once, lets them warm up, and then requires that further frames allocate nothing.
 */
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Arena;

/// <summary>Things walked across the edges of the standard 100-wide arena, frame by frame.</summary>
[Collection(SceneCollection.Name)]
public sealed class SeamWalkTests
{
    /// <summary>
    /// Has to equal the side length in ArenaSettings.Default, because the expected shifts are
    /// computed from it while the arena is built from the settings.
    /// </summary>
    private const float _side = 100f;
    private const float _speed = 12f;

    /// <summary>
    /// The direction is normalised, so a diagonal walk has the same total speed, about 8.5 along
    /// each axis. The teleport listener is attached before the first step, so no crossing is
    /// missed.
    /// </summary>
    private static (ArenaRig Rig, RealObject Real, List<int> Teleports) Walk(TestWorld tw, Vector3 start, Vector3 direction)
    {
        var rig = ArenaRig.Create(tw);
        rig.Arena(ArenaSettings.Default);
        var (real, body, target) = rig.Walker(start);
        body.Velocity = Vector3.Normalize(direction) * _speed;
        var teleports = new List<int>();
        target.AfterTeleportOccured.Subscribe(() => teleports.Add(rig.World.Clock.FrameCount));
        return (rig, real, teleports);
    }

    private static bool Parked(FakeObject fake) => fake.Position == RealObject.FakeParking;

    [Fact]
    public void Walked_over_the_right_edge_it_arrives_at_the_left_and_its_image_across_the_seam_never_breaks()
    {
        using var tw = TestWorld.Create();
        var (_, real, teleports) = Walk(tw, new Vector3(30f, 0f, 3f), Vector3.UnitX);
        var images = new List<Vector3>();
        var handledFrames = 0;
        for (var frame = 0; frame < 300; frame++) // 5 s: from x 30 over the edge at 58 on to about -10
        {
            var before = images.ToArray();
            tw.Step();
            var p = real.Position;
            Assert.Equal(0f, p.Y);
            Assert.True(Parked(real.Fakes[1]) && Parked(real.Fakes[2]), $"frame {frame}: an edge places only fake 0");
            // The zone band begins at x 35, so an object may be without a handler only before it
            // gets there.
            if (real.HandlingZone == null)
            {
                Assert.True(p.X < 35f, $"frame {frame}: unhandled at {p}");
                continue;
            }
            handledFrames++;
            // Before the crossing the image is one side to the left, afterwards one side to the
            // right. A body at 57.6 with its image at -42.4 becomes a body at -42.4 with its image
            // at 57.6, so the pair of places stays the same.
            var shift = new Vector3(teleports.Count == 0 ? -_side : _side, 0f, 0f);
            var fake = real.Fakes[0].Position;
            Assert.True(Vector3.Distance(p + shift, fake) < 1e-3f, $"frame {frame}: real {p}, fake {fake}, expected shift {shift}");

            // Every image (the object and its fake) is within one frame's walk of an image of the frame before.
            images.Clear();
            images.Add(p);
            images.Add(fake);
            if (before.Length == 0)
                continue;
            foreach (var image in images)
            {
                // Taking the nearest earlier image allows the object and its fake to swap places.
                // A frame's walk is 12 / 60 = 0.2, and the limit of 0.36 leaves some slack without
                // hiding a real jump.
                var gap = before.Min(b => Vector3.Distance(b, image));
                Assert.True(gap < _speed * 0.03f, $"frame {frame}: image {image} jumped {gap}");
            }
        }
        Assert.Single(teleports);
        Assert.InRange(real.Position.X, -15f, -5f);
        // The band is reached after roughly 25 of the 300 frames. The count passes 250 only if the
        // left zone goes on handling the object after it walks out into the open middle.
        Assert.True(handledFrames > 250, $"handled for {handledFrames} frames");
    }

    [Fact]
    public void Walked_out_through_a_corner_it_is_moved_across_both_edges_and_corner_zones_show_it_in_all_three_neighbours()
    {
        using var tw = TestWorld.Create();
        var (_, real, teleports) = Walk(tw, new Vector3(30f, 0f, 30f), new Vector3(1f, 0f, 1f));
        var cornerFrames = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            tw.Step();
            var p = real.Position;
            var zone = real.HandlingZone;
            if (zone == null)
                continue;
            // The zone's side of the arena: its fakes lie one side length back across each edge it is on.
            var c = zone.CenterPosition;
            var sx = MathF.Abs(c.X) > 1f ? -MathF.Sign(c.X) * _side : 0f;
            var sz = MathF.Abs(c.Z) > 1f ? -MathF.Sign(c.Z) * _side : 0f;
            // The order x, z, diagonal must match the order of the zone's fake zones, since shift
            // and fake are paired by index.
            Vector3[] shifts = sx != 0f && sz != 0f ? [new(sx, 0f, 0f), new(0f, 0f, sz), new(sx, 0f, sz)] : [new(sx, 0f, sz)];
            if (shifts.Length == 3)
                cornerFrames++;
            // Runs over all three fakes even in an edge zone, so one left behind by an earlier
            // corner zone is caught.
            for (var i = 0; i < 3; i++)
            {
                var fake = real.Fakes[i].Position;
                if (i < shifts.Length)
                    Assert.True(Vector3.Distance(p + shifts[i], fake) < 1e-3f, $"frame {frame} in {zone.Node.Name}: real {p}, fake {i} {fake}");
                else
                    Assert.True(Parked(real.Fakes[i]), $"frame {frame} in {zone.Node.Name}: fake {i} left at {fake}");
            }
        }
        Assert.Equal(2, teleports.Count);
        Assert.Equal(teleports[0], teleports[1]); // both edges are crossed in the same step
        Assert.True(real.Position.X < -20f && real.Position.Z < -20f, $"ended at {real.Position}");
        Assert.Equal("Zone_BottomLeft", real.HandlingZone!.Node.Name);
        // At about 0.14 per axis and frame, the walker needs some 35 frames from 30 to the band at
        // 35 and spends the rest of the walk near corners.
        Assert.True(cornerFrames > 60, $"in a corner for {cornerFrames} frames");
    }

    [Fact]
    public void Walkers_wrapping_round_and_round_allocate_nothing_once_warm()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        rig.Arena(ArenaSettings.Default);
        var walkers = new List<RealObject>();
        for (var i = 0; i < 24; i++)
        {
            // Headings and starting points come from the index, so runs repeat exactly while the
            // walkers still spread out, starting within 30 of the centre on each axis.
            var angle = i * 0.9f;
            var (real, body, _) = rig.Walker(new Vector3(MathF.Cos(i) * 30f, 0f, MathF.Sin(i * 1.7f) * 30f));
            body.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 25f;
            walkers.Add(real);
        }
        tw.Frames(2400); // every walker has wrapped several times through edges and corners, and the lists have grown to their crowds

        var allocated = Allocations.OfSteady(() => tw.Frames(600));

        Assert.Equal(0, allocated);
        // Guards against an empty success: walkers that had slipped past the teleporters would
        // also allocate nothing.
        Assert.All(walkers, w => Assert.True(MathF.Abs(w.Position.X) < 60f && MathF.Abs(w.Position.Z) < 60f, $"{w.Position} left the arena"));
    }
}
