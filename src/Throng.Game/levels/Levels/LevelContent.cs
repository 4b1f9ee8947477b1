using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using ClosedSpace.Objects;
using Content;
using Data.Levels;
using Data.Randomization;
using Matchmaking;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Levels;

/// <summary>
/// Reads the levels: every level file of <see cref="LevelFolder"/> and the level list
/// <see cref="ListFile"/> (<c>{ "levels": ["Meadow01", ...] }</c>, level ids in playing order).
/// A level file:
/// <code>
/// { "id": "Meadow01", "softCurrencyReward": 100, "foodSpawnDelay": 1,
///   "foodTemplates": ["Food"],
///   "defaultOpponentPreset": "Mass_Default",
///   "opponentPresets": [ { "minQuantity": 1, "maxQuantity": 3, "preset": "Mass_Small" } ],
///   "graph": "levels/graphs/Meadow01.navgraph",
///   "elements": [ { "template": "Crate", "position": [10, 0, 4], "rotation": [0, 30, 0], "scale": [1, 1, 1] }, ... ] }
/// </code>
/// Element templates are looked up by name in the template catalog (rotation is in degrees,
/// default none; scale defaults to 1); presets in the preset library; the graph is a file of
/// navigation-graph bytes. A level has one centre piece, and its arena piece comes before its
/// obstacles. The level's template is built here: a root whose level object lays the
/// elements out. A food template not in the catalog is left out with a warning.
/// <para>
/// A level that reads well but cannot make a match is refused too: no food (an empty food list,
/// one that names no known food, no food area), a food spawn delay that is not above 0, no
/// crowd area or crowd areas too small to seat the roster (<see cref="CrowdRoom"/>), and
/// opponent counts below 0 or with the upper end below the lower.
/// </para>
/// </summary>
public static class LevelContent
{
    public const string ListFile = "levels/LevelList.json";
    public const string LevelFolder = "levels/data";

    /// <exception cref="ContentException">A file is missing or malformed, a reference names nothing, or a level cannot make a match.</exception>
    /// <param name="room">What every level's crowd areas must seat; none leaves their size unchecked.</param>
    /// <param name="readGraphs">False leaves every level without its graph (for the bake, which makes the graphs).</param>
    /// <param name="onError">When given, a broken level file or list entry is reported here and left out instead of thrown.</param>
    public static LevelList Load(ContentFolder folder, TemplateCatalog templates, RandomizationPresetLibrary presets,
        IReadOnlyDictionary<string, LevelPiece> pieces, CrowdRoom? room, bool readGraphs = true, Action<ContentException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var levels = new Dictionary<string, LevelData>(StringComparer.Ordinal);
        // Ids of level files that failed: the list's references to them are not reported twice.
        var broken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in folder.JsonFiles(LevelFolder))
        {
            ContentObject? root = null;
            try
            {
                root = folder.ReadJson(file);
                var level = ReadLevel(folder, root.Value, templates, presets, pieces, room, readGraphs);
                if (!levels.TryAdd(level.LevelId, level))
                    throw root.Value.Error("id", $"duplicate level id '{level.LevelId}'");
            }
            catch (ContentException ex) when (onError != null)
            {
                onError(ex);
                if (root is { } r && IdOf(r) is { } id)
                    broken.Add(id);
            }
        }

        var list = folder.ReadJson(ListFile);
        var ids = list.Strings("levels");
        if (ids.Count == 0)
            throw list.Error("levels", "needs at least one level");
        var ordered = new List<LevelData>(ids.Count);
        for (var i = 0; i < ids.Count; i++)
        {
            if (levels.TryGetValue(ids[i], out var level))
            {
                ordered.Add(level);
                continue;
            }
            if (broken.Contains(ids[i]))
                continue;
            var error = new ContentException(list.File, $"levels[{i}]", $"unknown level '{ids[i]}' (no file in {LevelFolder} has this id)");
            if (onError == null)
                throw error;
            onError(error);
        }
        return new LevelList(ordered);
    }

    /// <summary>How many levels the level list names, read from the list alone (for checking a level index before anything is built).</summary>
    /// <exception cref="ContentException">The list is missing or malformed.</exception>
    public static int ListedCount(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return folder.ReadJson(ListFile).Strings("levels").Count;
    }

    /// <summary>The graph file of every level file, by level id (for the bake, which writes them).</summary>
    /// <exception cref="ContentException">A level file is missing its id or graph field.</exception>
    public static Dictionary<string, string> GraphPaths(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in folder.JsonFiles(LevelFolder))
        {
            var root = folder.ReadJson(file);
            paths[root.String("id")] = GraphPath(root);
        }
        return paths;
    }

    private static string? IdOf(ContentObject level)
    {
        try
        {
            return level.String("id");
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>Where a level file keeps its graph (the "graph" field, relative to the content folder).</summary>
    public static string GraphPath(ContentObject level) => level.String("graph");

    /// <summary>
    /// The level's graph bytes, checked: bytes baked for another level are refused; bytes baked
    /// for this level before its obstacles moved are used with one warning (bots may steer
    /// around obstacles that are gone, or into new ones) until the graphs are baked again.
    /// </summary>
    private static byte[] ReadGraph(ContentFolder folder, ContentObject root, string id, ulong layoutHash)
    {
        var path = GraphPath(root);
        if (!folder.Exists(path))
            throw root.Error("graph", $"no file {path} (bake the level graphs)");
        var bytes = folder.ReadBytes(path);
        NavGraphStamp stamp;
        try
        {
            stamp = GridGraphFormat.ReadStamp(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw root.Error("graph", $"{path} is not a navigation graph: {ex.Message}");
        }
        if (!string.Equals(stamp.LevelId, id, StringComparison.Ordinal))
            throw root.Error("graph", string.IsNullOrEmpty(stamp.LevelId)
                ? $"{path} was baked for no level in particular, not for level '{id}'; bake the level graphs (bake-level-graphs)"
                : $"{path} was baked for level '{stamp.LevelId}', not for level '{id}'; name this level's own graph, or bake the level graphs (bake-level-graphs)");
        if (stamp.LayoutHash != layoutHash)
            Log.Warning($"LevelData:: ({id}) {path} was baked for another obstacle layout than {root.File} holds now; bots may steer around obstacles that are gone or into new ones. Bake the level graphs again (bake-level-graphs).");
        return bytes;
    }

    /// <summary>
    /// The hash of what shapes a level's graph: every element whose piece has a footprint (the
    /// obstacles, the centre that sets the arena's size), its piece's footprint, where it
    /// stands, its turn (in the file's degrees: nothing computed, so the hash is the same on
    /// every machine) and its scale, in list order.
    /// </summary>
    internal static ulong ObstacleLayoutHash(IReadOnlyList<ShapingElement> shaping)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (piece, position, degrees, scale) in shaping)
        {
            text.Append(piece.Name).Append('|').Append(piece.Footprint).Append('|');
            foreach (var v in (ReadOnlySpan<float>)[position.X, position.Y, position.Z, degrees.X, degrees.Y, degrees.Z, scale.X, scale.Y, scale.Z])
                text.Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
            text.Append('\n');
        }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    private static LevelData ReadLevel(ContentFolder folder, ContentObject root, TemplateCatalog templates,
        RandomizationPresetLibrary presets, IReadOnlyDictionary<string, LevelPiece> pieces, CrowdRoom? room, bool readGraphs)
    {
        var id = root.NonEmptyString("id");

        var elements = new List<LevelElementData>();
        var pooled = new Dictionary<ObjectTemplate, int>(ReferenceEqualityComparer.Instance);
        var centres = 0;
        var foodAreas = 0;
        var crowdAreas = new List<(ContentObject Element, float Area)>();
        var shaping = new List<ShapingElement>();
        var arenaPlaced = false;
        foreach (var e in root.Objects("elements"))
        {
            var template = templates.Resolve(e, "template");
            var degrees = e.Vector3("rotation", Vector3.Zero);
            var scale = e.Vector3("scale", Vector3.One);
            if (scale.X <= 0f || scale.Y <= 0f || scale.Z <= 0f)
                throw e.Error("scale", "every axis must be above 0");
            if (scale.X > LevelPieces.MaxSize || scale.Y > LevelPieces.MaxSize || scale.Z > LevelPieces.MaxSize)
                throw e.Error("scale", FormattableString.Invariant($"every axis must be at most {LevelPieces.MaxSize}"));
            var piece = pieces.GetValueOrDefault(template.Name);
            if (piece != null)
            {
                if (piece.Kind == LevelPieceKind.Obstacle && piece.Shape == ObstacleShape.Cylinder && scale.X != scale.Z)
                    throw e.Error("scale", "a cylinder needs the same scale along x and z");
                // Mirrored obstacles look up the arena's zones when they are placed.
                if (piece.Kind == LevelPieceKind.Obstacle && !arenaPlaced)
                    throw e.Error("template", $"'{template.Name}' comes before the arena; list the arena piece first");
                arenaPlaced |= piece.Kind == LevelPieceKind.Arena;
                centres += piece.Kind == LevelPieceKind.Center ? 1 : 0;
                foodAreas += piece.Kind == LevelPieceKind.FoodArea ? 1 : 0;
            }
            var rotation = MathUtil.FromEuler(degrees.X, degrees.Y, degrees.Z);
            if (piece?.Kind == LevelPieceKind.CrowdArea)
                crowdAreas.Add((e, GroundArea(rotation, scale)));
            var element = new LevelElementData(e.Vector3("position"), rotation, scale, template);
            elements.Add(element);
            if (piece?.Footprint != null)
                shaping.Add(new ShapingElement(piece, element.Position, degrees, scale));
            pooled[template] = pooled.GetValueOrDefault(template) + 1;
            if (piece?.FakeTemplate is { } fake)
                pooled[fake] = pooled.GetValueOrDefault(fake) + RealObject.CountOfFakes;
        }
        if (centres != 1)
            throw root.Error("elements", $"needs exactly one centre piece, has {centres}");
        if (foodAreas == 0)
            throw root.Error("elements", "has no food spawn area (a piece that spawns \"food\"): no food would ever be laid out");
        if (crowdAreas.Count == 0)
            throw root.Error("elements", "has no crowd spawn area (a piece that spawns \"crowds\"): no crowd could be placed");
        if (room is { } needed)
            RequireRoom(root, crowdAreas, needed);

        var food = new List<ObjectTemplate>();
        var missingFood = new List<string>();
        var foodNames = root.Strings("foodTemplates");
        if (foodNames.Count == 0)
            throw root.Error("foodTemplates", "must name at least one food");
        foreach (var name in foodNames)
        {
            if (templates.TryGet(name, out var template))
                food.Add(template);
            else
                missingFood.Add(name);
        }
        if (food.Count == 0)
            throw root.Error("foodTemplates", $"names no known food ({string.Join(", ", foodNames)})");
        foreach (var name in missingFood)
            Log.Warning($"LevelData:: ({id}) Prefab is missing. Please re-save this level (food template '{name}', {root.File})");

        var opponentPresets = new List<MassRndToQuantityData>();
        foreach (var entry in root.OptionalObjects("opponentPresets"))
        {
            var quantity = presets.ReadQuantityEntry(entry);
            if (quantity.MinQuantity < 0)
                throw entry.Error("minQuantity", $"must not be negative, got {quantity.MinQuantity}");
            if (quantity.MaxQuantity < quantity.MinQuantity)
                throw entry.Error("maxQuantity", $"{quantity.MaxQuantity} is below minQuantity {quantity.MinQuantity}");
            if (quantity.MaxQuantity > MatchmakerContent.MaxBots + 1)
                throw entry.Error("maxQuantity", $"a level takes at most {MatchmakerContent.MaxBots} opponents, got {quantity.MaxQuantity} (the upper end is left out of the draw)");
            opponentPresets.Add(quantity);
        }

        var layoutHash = ObstacleLayoutHash(shaping);
        var graph = readGraphs ? ReadGraph(folder, root, id, layoutHash) : null;

        var levelTemplate = new ObjectTemplate(id, node => node.AddComponent<LevelObject>().Setup(elements));
        return new LevelData(id, levelTemplate, new TemplateList(food), graph,
            root.PositiveFloat("foodSpawnDelay", 1f), root.Int("softCurrencyReward", 100, 0, 1_000_000),
            presets.ResolveInt(root, "defaultOpponentPreset"), opponentPresets, pooled)
        {
            ObstacleLayoutHash = layoutHash,
        };
    }

    /// <summary>
    /// The ground a spawn area covers: the spawners draw points from the element's world box (a
    /// unit box scaled, then turned), whose x and z sides make the area.
    /// </summary>
    private static float GroundArea(Quaternion rotation, Vector3 scale)
    {
        var size = new Bounds(Vector3.Zero, Vector3.One).Transformed(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation)).Size;
        return size.X * size.Z;
    }

    private static void RequireRoom(ContentObject root, List<(ContentObject Element, float Area)> crowdAreas, CrowdRoom room)
    {
        var total = 0f;
        foreach (var (_, area) in crowdAreas)
            total += area;
        if (total >= room.Area)
            return;
        var problem = string.Create(CultureInfo.InvariantCulture,
            $"the crowd spawn area is too small for a full roster: it covers {total:0.#} square units, and {room.Crowds} crowds placed {room.Clearance:0.#} apart need {room.Area:0.#}");
        throw crowdAreas.Count == 1 ? crowdAreas[0].Element.Error("scale", problem) : root.Error("elements", problem);
    }
}

/// <summary>A level element that shapes the navigation graph, as the level file places it (rotation in degrees).</summary>
internal readonly record struct ShapingElement(LevelPiece Piece, Vector3 Position, Vector3 Degrees, Vector3 Scale);

/// <summary>
/// What a level's crowd spawn areas must seat: <see cref="Crowds"/> crowds (a full roster), each
/// placed <see cref="Clearance"/> from the others by random tries.
/// </summary>
public readonly record struct CrowdRoom(int Crowds, float Clearance)
{
    /// <summary>
    /// The least ground that seats them: 2.5 squared clearances per crowd. In a simulation of the
    /// crowd spawner's tries (a square area, 9 crowds 6 apart, 40 tries each), 2.25 per crowd seated
    /// the whole roster in 3,000 of 3,000 runs and 1.8 in 98 %; obstacles take some of the ground.
    /// </summary>
    public float Area => 2.5f * Crowds * Clearance * Clearance;
}
