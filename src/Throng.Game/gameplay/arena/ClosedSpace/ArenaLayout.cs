using System.Collections.Generic;
using System.Numerics;
using MaskUtil;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace ClosedSpace;

/// <summary>One teleporter: its node's position from the arena centre, and its trigger box in node space.</summary>
public readonly record struct TeleporterPiece(string Name, Vector3 Position, Vector3 VolumeCenter, Vector3 VolumeSize, Teleporter.InvertCoordiantes Mode);

/// <summary>Two teleporters on opposite edges, each the other's destination.</summary>
public readonly record struct TeleporterPair(string Name, TeleporterPiece A, TeleporterPiece B);

/// <summary>
/// One real zone: its centre from the arena centre, its trigger box (centred there) and the
/// centres of its fake zones, in fake order: across x, across z, diagonal (a corner has all
/// three, an edge the one across it).
/// </summary>
public sealed record ZonePiece(string Name, Vector3 Center, Vector3 Size, Vector3[] FakeCenters);

/// <summary>Where every piece of a square wrap-around arena goes, in arena space (origin at the arena's centre).</summary>
public sealed record ArenaPlan(ArenaSettings Settings, TeleporterPair[] TeleporterPairs, ZonePiece[] Zones);

/// <summary>The pieces of a built arena.</summary>
public sealed record ArenaNodes(Node Root, Teleporter[] Teleporters, RealZone[] Zones);

/// <summary>
/// Lays out the wrap-around machinery of a square arena: four teleporters just outside the
/// edges (pairs across x and across z, moving an object by exactly one side length), four edge
/// zones and four corner zones along the inside of the edges, and each zone's fake zones shifted
/// across the arena. The level builds it under its root with <see cref="Build"/>, or takes the
/// piece templates and places each piece itself (at the piece's position from the arena centre).
/// </summary>
public static class ArenaLayout
{
    /// <summary>Works out every piece from the measures.</summary>
    public static ArenaPlan Plan(ArenaSettings s)
    {
        var side = s.SideLength;
        var half = side / 2f;
        var reach = s.TeleporterGap + s.TeleporterDepth / 2f; // teleporter volume centre beyond the edge
        var span = side + 2f * (s.TeleporterGap + s.TeleporterDepth); // teleporters cover the corners too
        var x = Vector3.UnitX;
        var z = Vector3.UnitZ;
        var none = Teleporter.InvertCoordiantes.None;
        TeleporterPair[] pairs =
        [
            new("Teleporters_X",
                new("Teleporter_Right", x * half, x * reach, new Vector3(s.TeleporterDepth, s.Height, span), none),
                new("Teleporter_Left", -x * half, -x * reach, new Vector3(s.TeleporterDepth, s.Height, span), none)),
            new("Teleporters_Z",
                new("Teleporter_Top", z * half, z * reach, new Vector3(span, s.Height, s.TeleporterDepth), none),
                new("Teleporter_Bottom", -z * half, -z * reach, new Vector3(span, s.Height, s.TeleporterDepth), none)),
        ];

        // Every zone reaches from ZoneWidth inside its edge out to where the teleporter starts.
        var depth = s.ZoneWidth + s.TeleporterGap;
        var middle = half - s.ZoneWidth + depth / 2f;
        var length = side - 2f * s.ZoneWidth;
        var zones = new List<ZonePiece>(8);
        foreach (var (name, sx, sz) in new (string, int, int)[]
        {
            ("Right", 1, 0), ("Left", -1, 0), ("Top", 0, 1), ("Bottom", 0, -1),
            ("TopRight", 1, 1), ("TopLeft", -1, 1), ("BottomRight", 1, -1), ("BottomLeft", -1, -1),
        })
        {
            var centre = new Vector3(sx * middle, 0f, sz * middle);
            var size = new Vector3(sx != 0 ? depth : length, s.Height, sz != 0 ? depth : length);
            var acrossX = -sx * side * x;
            var acrossZ = -sz * side * z;
            Vector3[] fakes = sx != 0 && sz != 0 ? [centre + acrossX, centre + acrossZ, centre + acrossX + acrossZ]
                : [centre + acrossX + acrossZ];
            zones.Add(new ZonePiece("Zone_" + name, centre, size, fakes));
        }
        return new ArenaPlan(s, pairs, [.. zones]);
    }

    /// <summary>Builds the whole arena under <paramref name="parent"/>, its root at the parent's origin (the arena centre).</summary>
    public static ArenaNodes Build(Transform parent, ArenaPlan plan)
    {
        var root = parent.Node.World.Instantiate(Template(plan), parent);
        var teleporters = new List<Teleporter>(4);
        var zones = new List<RealZone>(8);
        root.GetComponentsInChildren(teleporters, includeInactive: true);
        root.GetComponentsInChildren(zones, includeInactive: true);
        return new ArenaNodes(root, [.. teleporters], [.. zones]);
    }

    /// <summary>The whole arena as one template, its root at the arena centre.</summary>
    public static ObjectTemplate Template(ArenaPlan plan, string name = "Arena") => new(name, root =>
    {
        foreach (var pair in plan.TeleporterPairs)
            BuildTeleporterPair(root.CreateChild(pair.Name), pair);
        foreach (var zone in plan.Zones)
        {
            var node = root.CreateChild(zone.Name);
            node.Transform.LocalPosition = zone.Center;
            BuildZone(node, zone);
        }
    });

    /// <summary>Two teleporters wired to each other; the template's root goes at the arena centre.</summary>
    public static ObjectTemplate TeleporterPairTemplate(TeleporterPair pair) => new(pair.Name, root => BuildTeleporterPair(root, pair));

    /// <summary>A real zone with its fake zones as children; the template's root goes at the zone's centre.</summary>
    public static ObjectTemplate ZoneTemplate(ZonePiece zone) => new(zone.Name, root => BuildZone(root, zone));

    private static void BuildTeleporterPair(Node root, TeleporterPair pair)
    {
        var a = BuildTeleporter(root.CreateChild(pair.A.Name), pair.A);
        var b = BuildTeleporter(root.CreateChild(pair.B.Name), pair.B);
        a.Setup(b.Transform, pair.A.Mode);
        b.Setup(a.Transform, pair.B.Mode);
    }

    private static Teleporter BuildTeleporter(Node node, in TeleporterPiece piece)
    {
        node.Layer = GameLayers.Teleporter;
        node.Transform.LocalPosition = piece.Position;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = piece.VolumeCenter;
        box.Size = piece.VolumeSize;
        return node.AddComponent<Teleporter>();
    }

    private static void BuildZone(Node node, ZonePiece piece)
    {
        node.Layer = GameLayers.Zone;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = piece.Size;
        var fakes = new FakeZone[piece.FakeCenters.Length];
        for (var i = 0; i < fakes.Length; i++)
        {
            var fake = node.CreateChild($"{piece.Name}_Fake{i}");
            fake.Transform.LocalPosition = piece.FakeCenters[i] - piece.Center;
            fakes[i] = fake.AddComponent<FakeZone>();
        }
        node.AddComponent<RealZone>().Setup(null, fakes);
    }
}
