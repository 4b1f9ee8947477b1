using System;
using System.Collections.Generic;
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
///                 "ground": "#79A860", "levelTextColor": "#FFFFFF", "levelTextOutline": "#1C3A6B80" }, ... ] }
/// </code>
/// The sky is a vertical gradient from the zenith colour down to the horizon colour. The level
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
}
