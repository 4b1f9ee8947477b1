using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Content;
using LevelBounds;
using MaskUtil;
using Themes;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Levels;

/// <summary>The kinds of level piece the content can describe.</summary>
public enum LevelPieceKind
{
    /// <summary>The arena's centre and size.</summary>
    Center,

    /// <summary>The wrap-around machinery: teleporters beyond the edges, real zones inside them and their fake zones.</summary>
    Arena,

    /// <summary>The ground under the arena, dressed in the current theme's ground material.</summary>
    Ground,

    /// <summary>A spawn area of food; its box is the element's scale around its position.</summary>
    FoodArea,

    /// <summary>A spawn area of crowds; its box is the element's scale around its position.</summary>
    CrowdArea,

    /// <summary>A solid piece crowds and food walk around.</summary>
    Obstacle,
}

/// <summary>The shape of an obstacle: a box, or an upright cylinder.</summary>
public enum ObstacleShape
{
    Box,
    Cylinder,
}

/// <summary>One level piece as its content describes it, and the template built from it.</summary>
/// <param name="FakeTemplate">The template an obstacle's fakes beyond the arena's edges are pooled from; null for other pieces.</param>
/// <param name="Footprint">What of the piece shapes a navigation graph, as text (an obstacle's shape and size, the centre's arena size); null for pieces that shape none.</param>
public sealed record LevelPiece(string Name, LevelPieceKind Kind, ObjectTemplate Template, ObstacleShape Shape = ObstacleShape.Box, ObjectTemplate? FakeTemplate = null,
    string? Footprint = null);

/// <summary>
/// Builds the templates of the level pieces from <see cref="File"/> and adds them to the
/// template catalog, where level files find them by name:
/// <code>
/// { "pieces": [
///     { "name": "LevelCenter", "kind": "center", "levelSize": 100 },
///     { "name": "Arena", "kind": "arena" },
///     { "name": "Ground", "kind": "ground", "size": 240 },
///     { "name": "FoodBounds", "kind": "spawnArea", "spawns": "food" },
///     { "name": "Crate", "kind": "obstacle", "shape": "box", "size": [4, 2, 4], "color": "#B07A4F" },
///     { "name": "Pillar", "kind": "obstacle", "shape": "cylinder", "radius": 1.5, "height": 3, "color": "#C7B299" } ] }
/// </code>
/// Every piece template is inactive, so a fresh clone wakes up at its commission, placed. The
/// arena piece is laid out from the arena's measures, centred on the element. An obstacle is a
/// solid collider on the obstacle layer (a cylinder is an upright capsule whose straight part
/// spans the cylinder) under a drawn body, mirrored across the seam by fakes that are solid too:
/// a crowd that walks past an edge meets the obstacle's image where it would meet the obstacle
/// after the teleport. A spawn area has neither a body nor a collider: it announces its box to
/// the food or the crowd spawner when the level places it.
/// </summary>
public static class LevelPieces
{
    public const string File = "levels/pieces.json";

    /// <summary>The largest side a piece (or the arena) may have.</summary>
    public const float MaxSize = 10_000f;

    /// <summary>Reads the pieces, adds their templates to <paramref name="catalog"/> and returns them by name.</summary>
    /// <exception cref="ContentException">The file or one of its fields is missing or wrong.</exception>
    public static Dictionary<string, LevelPiece> Load(ContentFolder folder, ThemeList themes, ArenaPlan arena, TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var pieces = new Dictionary<string, LevelPiece>(StringComparer.Ordinal);
        foreach (var entry in folder.ReadJson(File).Objects("pieces"))
        {
            var piece = Read(entry, themes, arena);
            catalog.Add(piece.Template, entry);
            pieces.Add(piece.Name, piece);
        }
        return pieces;
    }

    private static LevelPiece Read(ContentObject entry, ThemeList themes, ArenaPlan arena)
    {
        var name = entry.NonEmptyString("name");
        var kind = entry.String("kind");
        switch (kind)
        {
            case "center":
                var levelSize = entry.PositiveFloatAtMost("levelSize", LevelCenter.DefaultLevelSize, MaxSize);
                return new LevelPiece(name, LevelPieceKind.Center,
                    Template(name, root => root.AddComponent<LevelCenter>().Setup(levelSize)), Footprint: Invariant($"centre {levelSize:R}"));
            case "arena":
                return new LevelPiece(name, LevelPieceKind.Arena, Template(name, root =>
                {
                    root.AddComponent<LevelElement>();
                    ArenaLayout.Build(root.Transform, arena);
                }));
            case "ground":
                var size = entry.PositiveFloatAtMost("size", 10f * MaxSize);
                return new LevelPiece(name, LevelPieceKind.Ground, Template(name, root => BuildGround(root, size, themes)));
            case "spawnArea":
                return ReadSpawnArea(entry, name);
            case "obstacle":
                return ReadObstacle(entry, name);
            default:
                throw entry.Error("kind", $"expected \"center\", \"arena\", \"ground\", \"spawnArea\" or \"obstacle\", got \"{kind}\"");
        }
    }

    private static LevelPiece ReadObstacle(ContentObject entry, string name)
    {
        var material = new Material(name) { Color = entry.Color("color") };
        var shape = entry.String("shape");
        Action<Node> solid;
        Mesh mesh;
        Vector3 bodyScale;
        float lift;
        ObstacleShape kind;
        string footprint;
        switch (shape)
        {
            case "box":
                var size = entry.Vector3("size");
                if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
                    throw entry.Error("size", "every side must be above 0");
                if (size.X > MaxSize || size.Y > MaxSize || size.Z > MaxSize)
                    throw entry.Error("size", FormattableString.Invariant($"every side must be at most {MaxSize}"));
                solid = node =>
                {
                    var box = node.AddComponent<BoxCollider>();
                    box.Size = size;
                    box.Center = new Vector3(0f, size.Y / 2f, 0f);
                };
                (mesh, bodyScale, lift, kind) = (Mesh.Box, size, size.Y / 2f, ObstacleShape.Box);
                footprint = Invariant($"box {size.X:R} {size.Y:R} {size.Z:R}");
                break;
            case "cylinder":
                var radius = entry.PositiveFloatAtMost("radius", MaxSize);
                var height = entry.PositiveFloatAtMost("height", MaxSize);
                solid = node =>
                {
                    var capsule = node.AddComponent<CapsuleCollider>();
                    capsule.Radius = radius;
                    capsule.Height = height + 2f * radius;
                    capsule.Center = new Vector3(0f, height / 2f, 0f);
                };
                // The cylinder mesh is 1 wide and 2 tall.
                (mesh, bodyScale, lift, kind) = (Mesh.Cylinder, new Vector3(2f * radius, height / 2f, 2f * radius), height / 2f, ObstacleShape.Cylinder);
                footprint = Invariant($"cylinder {radius:R} {height:R}");
                break;
            default:
                throw entry.Error("shape", $"expected \"box\" or \"cylinder\", got \"{shape}\"");
        }

        // The fakes take the body's mesh, material and pose from the piece (their one look slot).
        var fake = new ObjectTemplate($"{name} (fake)", root =>
        {
            root.Layer = GameLayers.Obstacle;
            solid(root);
            var slot = root.CreateChild("Body").AddComponent<MeshRenderer>();
            root.AddComponent<FakeObject>().Setup([slot]);
        });
        return new LevelPiece(name, LevelPieceKind.Obstacle, Template(name, root =>
        {
            root.Layer = GameLayers.Obstacle;
            var element = root.AddComponent<LevelElementWithFakes>();
            solid(root);
            var body = root.CreateChild("Body");
            body.Transform.LocalPosition = new Vector3(0f, lift, 0f);
            body.Transform.LocalScale = bodyScale;
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            root.AddComponent<LevelScenery>().Renderers.Add(renderer);
            var real = root.AddComponent<RealObject>();
            real.Setup(fake, look: [renderer], zoneCollider: root.GetComponent<Collider>());
            element.Setup(real);
        }), kind, fake, footprint);
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>
    /// A spawn area: the food's (<c>"spawns": "food"</c>) or the crowds' (<c>"crowds"</c>). Its box
    /// is measured by a unit-box renderer that is switched off, so the area is never drawn.
    /// </summary>
    private static LevelPiece ReadSpawnArea(ContentObject entry, string name)
    {
        var spawns = entry.String("spawns");
        (LevelPieceKind kind, Func<Node, SpawnBounds> add) = spawns switch
        {
            "food" => (LevelPieceKind.FoodArea, (Func<Node, SpawnBounds>)(root => root.AddComponent<FoodBounds>())),
            "crowds" => (LevelPieceKind.CrowdArea, root => root.AddComponent<CrowdBounds>()),
            _ => throw entry.Error("spawns", $"expected \"food\" or \"crowds\", got \"{spawns}\""),
        };
        return new LevelPiece(name, kind, Template(name, root =>
        {
            var bounds = add(root);
            var renderer = root.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box;
            renderer.Enabled = false;
            bounds.Setup(renderer);
        }));
    }

    private static ObjectTemplate Template(string name, Action<Node> build) => new(name, build, active: false);

    private static void BuildGround(Node root, float size, ThemeList themes)
    {
        root.Layer = GameLayers.Ground;
        root.AddComponent<LevelElement>();
        var plane = root.CreateChild("Plane");
        plane.Layer = GameLayers.Ground;
        plane.Transform.LocalScale = new Vector3(size, 1f, size);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane;
        renderer.SharedMaterial = themes.DefaultTheme.GroundMaterial;
        root.AddComponent<GroundThemeSetter>().Setup(themes, renderer);
        root.AddComponent<LevelScenery>().Renderers.Add(renderer);
    }
}
