using System;
using System.Collections.Generic;
using System.Numerics;
using Content;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;

namespace Themes;

/// <summary>How the theme moves on: after how many wins, in list order or at random.</summary>
public sealed record ThemeRotation(int LevelsBetweenThemes, bool RandomChange);

/// <summary>The themes of the content and their rotation.</summary>
public sealed record ThemeContent(ThemeList Themes, ThemeRotation Rotation);

/// <summary>
/// Reads the game's themes from <see cref="File"/>; each theme's materials are built from its
/// colours:
/// <code>
/// { "defaultTheme": "Meadow", "levelsBetweenThemes": 2, "randomChange": false,
///   "themes": [ { "id": "Meadow", "sky": { "zenith": "#3F7FD1", "horizon": "#D9E8F5" },
///                 "ground": "#79A860", "levelTextColor": "#FFFFFF", "levelTextOutline": "#1C3A6B80",
///                 "light": { "direction": [-0.35, 0.85, -0.4], "color": "#BFB8A8", "skyAmbient": "#737A8C",
///                            "groundAmbient": "#47423D", "fog": "#D5E6F6", "fogStart": 60, "fogEnd": 140,
///                            "baseDarkening": 0.3, "baseHeight": 1.2, "shadow": "#14171F60",
///                            "obstacleTint": "#8A6A4A40", "edgeDarkening": 0.35, "edgeWidth": 0.4,
///                            "bands": 0.1, "bandSpacing": 0.5 } }, ... ] }
/// </code>
/// The sky is a vertical gradient from the zenith colour down to the horizon colour. "light"
/// (optional, and each of its fields) is the board's light, carried by the sky's material
/// (<see cref="SceneLight"/>): the direction towards the sun (pointing up), its colour, the
/// ambient from above and from below, the fog colour (the horizon's when left out) and the ground
/// distances where it starts and where it is whole, how much darker obstacles are at their base
/// and up to which height, the shadows' colour with their darkness as alpha, and the obstacles'
/// material: a colour their own is drawn towards (its alpha says how far), how much darker they
/// are along their edges and over what width, and the strength and spacing of faint horizontal
/// bands (planks, strata, courses of stone). The level
/// text's font material carries its outline colour (optional, a soft dark rim by default). Ids are
/// unique; "defaultTheme" names one of the themes. The rotation fields default to every second
/// win, in list order.
/// </summary>
public static class ThemeReader
{
    public const string File = "themes/themes.json";

    private const string _horizonColor = "_HorizonColor";

    /// <summary>The level text's outline when a theme names none: a soft dark rim that reads on any sky.</summary>
    private static readonly Color _defaultOutline = new(0f, 0f, 0f, 0.45f);

    /// <exception cref="ContentException">The file or one of its fields is missing or wrong.</exception>
    public static ThemeContent Load(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(File);
        var between = root.Int("levelsBetweenThemes", 2, 1, 10_000);
        var rotation = new ThemeRotation(between, root.Bool("randomChange", false));
        var entries = root.Objects("themes");
        if (entries.Count == 0)
            throw root.Error("themes", "needs at least one theme");
        var themes = new List<ThemeData>(entries.Count);
        foreach (var entry in entries)
        {
            var id = entry.NonEmptyString("id");
            if (themes.Exists(t => t.Id == id))
                throw entry.Error("id", $"duplicate theme id '{id}'");
            var skyObject = entry.Object("sky");
            var sky = new Material($"{id} sky", "Sky") { Color = skyObject.Color("zenith") };
            sky.Properties.SetColor(_horizonColor, skyObject.Color("horizon"));
            if (entry.Has("light"))
                ReadLight(entry.Object("light"), sky.Properties);
            var ground = new Material($"{id} ground", "Ground") { Color = entry.Color("ground") };
            var textColor = entry.Color("levelTextColor");
            var text = new Material($"{id} level text", "Unlit") { Color = entry.Color("levelTextOutline", _defaultOutline) };
            themes.Add(new ThemeData(id, sky, ground, textColor, text));
        }
        var defaultId = root.String("defaultTheme");
        var defaultTheme = themes.Find(t => t.Id == defaultId)
            ?? throw root.Error("defaultTheme", $"unknown theme '{defaultId}'");
        return new ThemeContent(new ThemeList(defaultTheme, themes), rotation);
    }

    private static void ReadLight(ContentObject light, MaterialPropertyBlock sky)
    {
        if (light.Has("direction"))
        {
            var d = light.Vector3("direction");
            if (!(d.Y > 0f) || !float.IsFinite(d.X) || !float.IsFinite(d.Z))
                throw light.Error("direction", $"the light must shine from above (y above 0), got [{d.X}, {d.Y}, {d.Z}]");
            d = Vector3.Normalize(d);
            sky.SetVector(SceneLight.Direction, new Vector4(d, 0f));
        }
        CopyColor(light, "color", sky, SceneLight.Color);
        CopyColor(light, "skyAmbient", sky, SceneLight.SkyAmbient);
        CopyColor(light, "groundAmbient", sky, SceneLight.GroundAmbient);
        CopyColor(light, "fog", sky, SceneLight.FogColor);
        CopyColor(light, "shadow", sky, SceneLight.ShadowColor);
        if (light.Has("fogStart") || light.Has("fogEnd"))
        {
            var start = light.NonNegativeFloat("fogStart", SceneLight.Defaults.FogStart);
            var end = light.PositiveFloat("fogEnd", SceneLight.Defaults.FogEnd);
            if (end <= start)
                throw light.Error("fogEnd", $"must be beyond fogStart ({start}), got {end}");
            sky.SetVector(SceneLight.Fog, new Vector4(start, end, 0f, 0f));
        }
        if (light.Has("baseDarkening") || light.Has("baseHeight"))
        {
            var amount = Share(light, "baseDarkening", SceneLight.Defaults.BaseDarkening);
            sky.SetVector(SceneLight.BaseDarkening, new Vector4(amount, light.PositiveFloat("baseHeight", SceneLight.Defaults.BaseHeight), 0f, 0f));
        }
        CopyColor(light, "obstacleTint", sky, SceneLight.ObstacleTint);
        if (light.Has("edgeDarkening") || light.Has("edgeWidth"))
            sky.SetVector(SceneLight.ObstacleEdges, new Vector4(Share(light, "edgeDarkening", SceneLight.Defaults.EdgeDarkening), light.PositiveFloat("edgeWidth", SceneLight.Defaults.EdgeWidth), 0f, 0f));
        if (light.Has("bands") || light.Has("bandSpacing"))
            sky.SetVector(SceneLight.ObstacleBands, new Vector4(Share(light, "bands", SceneLight.Defaults.Bands), light.PositiveFloat("bandSpacing", SceneLight.Defaults.BandSpacing), 0f, 0f));
    }

    /// <summary>A field that is a share, 0 to 1.</summary>
    private static float Share(ContentObject from, string field, float fallback)
    {
        var amount = from.NonNegativeFloat(field, fallback);
        if (amount > 1f)
            throw from.Error(field, $"must be between 0 and 1, got {amount}");
        return amount;
    }

    private static void CopyColor(ContentObject from, string field, MaterialPropertyBlock to, string property)
    {
        if (from.Has(field))
            to.SetColor(property, from.Color(field));
    }
}
