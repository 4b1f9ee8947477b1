/*
 * Compares the teleporters and zones laid out for given ArenaSettings with positions worked out
 * from the side, depth, gap and width alone. The two theories share the Measures rows and build
 * their arena through ArenaRig on a fresh TestWorld. They step no frames, so they judge the placed
 * colliders and the result of Teleporter.Destination, not how triggers react. The last test needs
 * no world: it loads the default content and feeds faulty JSON to ArenaSettings.Read.
 */
using System.Numerics;
using ClosedSpace;
using Content;
using MaskUtil;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Arena;

[Collection(SceneCollection.Name)]
public sealed class ArenaLayoutTests
{
    /// <summary>
    /// The columns follow the parameter order side, depth, gap, width, while the height stays 20 in
    /// the tests. The second row has other proportions, so a formula that happens to fit only the
    /// 100-wide arena fails.
    /// </summary>
    public static TheoryData<float, float, float, float> Measures => new()
    {
        { 100f, 4f, 8f, 15f },
        { 60f, 2f, 3f, 10f },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void A_body_entering_any_teleporter_arrives_one_side_across_clear_of_the_opposite_volume(float side, float depth, float gap, float width)
    {
        using var tw = TestWorld.Create();
        var arena = ArenaRig.Create(tw).Arena(new ArenaSettings(side, depth, gap, width, 20f));
        Assert.Equal(4, arena.Teleporters.Length);
        var half = side / 2f;
        foreach (var teleporter in arena.Teleporters)
        {
            var volume = teleporter.Node.GetComponent<BoxCollider>()!.Bounds;
            var opposite = teleporter.OppositeTeleporter!.Node.GetComponent<BoxCollider>()!;
            var outward = MathUtil.NormalizeSafe(teleporter.Transform.Position);
            // Swapping X and Z gives the direction along the edge, for example (1, 0, 0) becomes
            // (0, 0, 1). This is perpendicular only because each teleporter lies on an axis
            // through the origin.
            var along = new Vector3(outward.Z, 0f, outward.X);
            Assert.Equal(teleporter.Node, teleporter.OppositeTeleporter!.Node.GetComponent<Teleporter>()!.OppositeTeleporter!.Node);
            foreach (var radius in new[] { 0.5f, gap * 0.98f })
            {
                foreach (var sink in new[] { 0f, 0.4f })
                {
                    foreach (var s in new[] { -half - gap, -half, 0f, half * 0.7f, half + gap })
                    {
                        // The body's edge has just crossed into the volume by `sink`.
                        var inner = Vector3.Dot(volume.Center, outward) - Vector3.Dot(volume.Extents, Vector3.Abs(outward));
                        // With side 100 and gap 8 the inner face is at 58. A body of radius 7.84
                        // and sink 0 stands at 50.16 and arrives at -49.84, which is 8.16 from the
                        // opposite face at -58 and leaves 0.32 of clearance. In general the
                        // clearance is 2 * gap - 2 * radius + sink, so the radius must stay below
                        // the gap.
                        var root = outward * (inner - radius + sink) + along * s;
                        var arrival = teleporter.Destination(root);
                        var where = $"{teleporter.Node.Name} r {radius} sink {sink} along {s}";
                        Assert.True(Vector3.Distance(root - outward * side, arrival) < 1e-3f, $"{where}: arrives at {arrival}");
                        var clearance = Vector3.Distance(opposite.ClosestPoint(arrival), arrival) - radius;
                        Assert.True(clearance > 0f, $"{where}: arrives {clearance} into the opposite volume");
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Measures))]
    public void Zones_cover_the_band_along_the_edges_and_each_fake_zone_is_its_zone_shifted_across_the_arena(float side, float depth, float gap, float width)
    {
        using var tw = TestWorld.Create();
        var arena = ArenaRig.Create(tw).Arena(new ArenaSettings(side, depth, gap, width, 20f));
        Assert.Equal(8, arena.Zones.Length);
        foreach (var zone in arena.Zones)
        {
            Assert.Equal(GameLayers.Zone, zone.Node.Layer);
            var c = zone.CenterPosition;
            var sx = MathF.Abs(c.X) > 1e-3f ? MathF.Sign(c.X) : 0f;
            var sz = MathF.Abs(c.Z) > 1e-3f ? MathF.Sign(c.Z) : 0f;
            // A corner zone needs images across x, across z and across both, in that order,
            // because the fakes are matched by index below. For an edge zone one sign is 0, so the
            // single shift moves along one axis only.
            Vector3[] shifts = sx != 0f && sz != 0f
                ? [new(-sx * side, 0f, 0f), new(0f, 0f, -sz * side), new(-sx * side, 0f, -sz * side)]
                : [new(-sx * side, 0f, -sz * side)];
            Assert.Equal(shifts.Length, zone.FakeZones.Count);
            for (var i = 0; i < shifts.Length; i++)
                Assert.True(Vector3.Distance(c + shifts[i], zone.FakeZones[i].CenterPosition) < 1e-3f, $"{zone.Node.Name} fake {i}");
        }

        // Seen from above: every point from `width` inside an edge out to the teleporters is in a zone, nothing further in is.
        var zones = arena.Zones.Select(z => z.Node.GetComponent<BoxCollider>()!.Bounds).ToArray();
        var volumes = arena.Teleporters.Select(t => t.Node.GetComponent<BoxCollider>()!.Bounds).ToArray();
        var reach = side / 2f + gap;
        // Starting a quarter in and stepping by a half keeps samples off the boundaries: for side
        // 100 and width 15 the band begins at 35, between the samples 34.75 and 35.25.
        for (var x = -reach + 0.25f; x < reach; x += 0.5f)
        {
            for (var z = -reach + 0.25f; z < reach; z += 0.5f)
            {
                var p = new Vector3(x, 0f, z);
                var inBand = MathF.Max(MathF.Abs(x), MathF.Abs(z)) > side / 2f - width;
                Assert.True(inBand == zones.Any(b => b.Contains(p)), $"{p} in band {inBand}");
                Assert.DoesNotContain(volumes, v => v.Contains(p));
            }
        }
    }

    [Fact]
    public void The_arena_file_reads_as_the_default_measures_and_bad_measures_name_their_field()
    {
        Assert.Equal(ArenaSettings.Default, ArenaSettings.Load(ContentFolder.Default));

        (string Json, string Field)[] bad =
        [
            ("""{ "sideLength": 0, "teleporterDepth": 4, "teleporterGap": 8, "zoneWidth": 15, "height": 20 }""", "sideLength"),
            ("""{ "sideLength": 100, "teleporterDepth": 4, "teleporterGap": -1, "zoneWidth": 15, "height": 20 }""", "teleporterGap"),
            ("""{ "sideLength": 100, "teleporterDepth": 4, "teleporterGap": 8, "zoneWidth": 50, "height": 20 }""", "zoneWidth"),
            ("""{ "sideLength": 100, "teleporterDepth": 4, "teleporterGap": 8, "zoneWidth": 15 }""", "height"),
        ];
        // Each document spoils one field and keeps the others valid, so the exception can name
        // only that one. A zone width of 50 is exactly half the side and is already refused, and
        // the last document leaves the height out.
        foreach (var (json, field) in bad)
        {
            var ex = Assert.Throws<ContentException>(() => ArenaSettings.Read(ContentText.Parse(json, ArenaSettings.File)));
            Assert.Equal((ArenaSettings.File, field), (ex.File, ex.Field));
        }
    }
}
