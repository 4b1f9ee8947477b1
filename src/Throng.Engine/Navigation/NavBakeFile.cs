/*
 * Turns JSON text into the settings and obstacle footprints of a bake, and on request passes both
 * to the baker to get graph bytes. Parse walks the document from the root down: Field fetches a
 * property, then a typed reader checks its kind and range and converts it. The helpers share no
 * state; the source name and the field's path are handed down through the calls so that whichever
 * check fails can name the exact spot. Parsing stops at the first fault, so one run reports one
 * problem.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;

namespace Throng.Engine.Navigation;

/// <summary>
/// A bake described in JSON, for the bake command: the grid and the obstacle footprints.
/// <code>
/// {
///   "origin": [x, y, z], "cellSize": 0.5, "width": 200, "depth": 200,
///   "agentRadius": 0.5,
///   "obstacles": [
///     { "box": { "center": [x, z], "halfExtents": [hx, hz], "yaw": 30 } },
///     { "circle": { "center": [x, z], "radius": 1.5 } },
///     { "capsule": { "a": [x, z], "b": [x, z], "radius": 0.5 } }
///   ]
/// }
/// </code>
/// "yaw" is optional (degrees, default 0). A malformed file fails with the field's path.
/// </summary>
public sealed record NavBakeFile(NavBakeSettings Settings, IReadOnlyList<ObstacleFootprint> Obstacles)
{
    /// <exception cref="InvalidDataException">The text is not valid JSON or a field is missing or wrong; the message names the field.</exception>
    public static NavBakeFile Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            // Rewrapped so that callers handle one exception type for bad syntax and bad fields
            // alike; the parser's own exception stays as the inner one.
            throw new InvalidDataException($"{source}: not valid JSON: {ex.Message}", ex);
        }
        // Elements are views into the document and die with it, so every value is converted to
        // floats, ints or vectors before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(source, "(root)", "an object");
            // Arguments are evaluated left to right, so with several bad fields the one listed
            // first here is reported.
            var settings = new NavBakeSettings(
                Vector3Of(Field(root, "origin", source), source, "origin"),
                PositiveOf(Field(root, "cellSize", source), source, "cellSize"),
                SideOf(Field(root, "width", source), source, "width"),
                SideOf(Field(root, "depth", source), source, "depth"),
                NumberOf(Field(root, "agentRadius", source), source, "agentRadius", min: 0f));
            var obstacles = new List<ObstacleFootprint>();
            var list = Field(root, "obstacles", source);
            if (list.ValueKind != JsonValueKind.Array)
                throw Bad(source, "obstacles", "an array");
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The index advances for each item whatever its shape, so the path matches the
                // item's zero-based place in the array.
                var path = $"obstacles[{i++}]";
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("box", out var box))
                {
                    // The Field calls must run before the yaw lookup: they reject a box that is
                    // not an object, on which TryGetProperty would throw InvalidOperationException
                    // instead of an error with a path.
                    obstacles.Add(ObstacleFootprint.Box(
                        Vector2Of(Field(box, "center", source, path + ".box"), source, path + ".box.center"),
                        NonNegative2(Field(box, "halfExtents", source, path + ".box"), source, path + ".box.halfExtents"),
                        box.TryGetProperty("yaw", out var yaw) ? NumberOf(yaw, source, path + ".box.yaw") : 0f));
                }
                else if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("circle", out var circle))
                {
                    obstacles.Add(ObstacleFootprint.Circle(
                        Vector2Of(Field(circle, "center", source, path + ".circle"), source, path + ".circle.center"),
                        NumberOf(Field(circle, "radius", source, path + ".circle"), source, path + ".circle.radius", min: 0f)));
                }
                else if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("capsule", out var capsule))
                {
                    obstacles.Add(ObstacleFootprint.Capsule(
                        Vector2Of(Field(capsule, "a", source, path + ".capsule"), source, path + ".capsule.a"),
                        Vector2Of(Field(capsule, "b", source, path + ".capsule"), source, path + ".capsule.b"),
                        NumberOf(Field(capsule, "radius", source, path + ".capsule"), source, path + ".capsule.radius", min: 0f)));
                }
                else
                {
                    throw Bad(source, path, "an object with a \"box\", a \"circle\" or a \"capsule\"");
                }
            }
            return new NavBakeFile(settings, obstacles);
        }
    }

    /// <summary>Bakes the described grid into graph bytes.</summary>
    public byte[] Bake() => NavGraphBaker.BakeBytes(Settings, Obstacles);

    private static JsonElement Field(JsonElement parent, string name, string source, string? parentPath = null)
    {
        // TryGetProperty throws on anything but an object, hence the kind check first. A null
        // parentPath means the parent is the root, and the name alone is then the path.
        if (parent.ValueKind != JsonValueKind.Object)
            throw Bad(source, parentPath ?? "(root)", "an object");
        if (!parent.TryGetProperty(name, out var value))
            throw new InvalidDataException($"{source}: {(parentPath == null ? name : parentPath + "." + name)} is missing.");
        return value;
    }

    /// <summary>
    /// The bound is inclusive: with min 0, 0 passes and -0.1 fails. The default of negative
    /// infinity means no bound and also selects the shorter message.
    /// </summary>
    private static float NumberOf(JsonElement e, string source, string path, float min = float.NegativeInfinity)
    {
        // The kind is tested first because TryGetSingle throws on non-numbers. The finite test is
        // needed as well, since a valid JSON number such as 1e39 overflows a float to infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v) || v < min)
            throw Bad(source, path, min > float.NegativeInfinity ? $"a number of at least {min}" : "a number");
        return v;
    }

    /// <summary>
    /// Zero is refused here, which NumberOf's inclusive minimum cannot express; the baker divides
    /// by the cell size.
    /// </summary>
    private static float PositiveOf(JsonElement e, string source, string path)
    {
        var v = NumberOf(e, source, path);
        if (v <= 0f)
            throw Bad(source, path, "a positive number");
        return v;
    }

    private static int SideOf(JsonElement e, string source, string path)
    {
        // TryGetInt32 refuses fractions and values beyond int, so 2.5 fails here rather than being
        // rounded.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v) || v < 1 || v > GridGraph.MaxSide)
            throw Bad(source, path, $"a whole number of cells from 1 to {GridGraph.MaxSide}");
        return v;
    }

    private static Vector3 Vector3Of(JsonElement e, string source, string path)
    {
        var v = Numbers(e, 3, source, path);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The second number is a world z held in Y, matching the baker, which builds its 2D origin
    /// from X and Z.
    /// </summary>
    private static Vector2 Vector2Of(JsonElement e, string source, string path)
    {
        var v = Numbers(e, 2, source, path);
        return new Vector2(v[0], v[1]);
    }

    private static Vector2 NonNegative2(JsonElement e, string source, string path)
    {
        var v = Vector2Of(e, source, path);
        if (v.X < 0f || v.Y < 0f)
            throw Bad(source, path, "two numbers that are not negative");
        return v;
    }

    private static float[] Numbers(JsonElement e, int count, string source, string path)
    {
        // The length must match exactly, so callers can index the result without checking.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Bad(source, path, $"an array of {count} numbers");
        var v = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = NumberOf(item, source, $"{path}[{i}]");
            i++;
        }
        return v;
    }

    /// <summary>
    /// A radius of -1 in the third obstacle reads "obstacles[2].circle.radius must be a number of
    /// at least 0." after the source name.
    /// </summary>
    private static InvalidDataException Bad(string source, string path, string expected) =>
        new($"{source}: {path} must be {expected}.");
}
