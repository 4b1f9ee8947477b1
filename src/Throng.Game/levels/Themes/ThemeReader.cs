using System;
using System.Collections.Generic;
using Content;
using Throng.Engine.Rendering;

namespace Themes;

/// <summary>
/// Reads the game's themes from <see cref="File"/>; each theme's materials are built from its
/// colours:
/// <code>
/// { "defaultTheme": "Meadow",
///   "themes": [ { "id": "Meadow", "sky": { "zenith": "#3F7FD1", "horizon": "#D9E8F5" },
///                 "ground": "#79A860", "levelTextColor": "#FFFFFF" }, ... ] }
/// </code>
/// The sky is a vertical gradient from the zenith colour down to the horizon colour. Ids are
/// unique; "defaultTheme" names one of the themes.
/// </summary>
public static class ThemeReader
{
    public const string File = "themes/themes.json";

    private const string _horizonColor = "_HorizonColor";

    /// <exception cref="ContentException">The file or one of its fields is missing or wrong.</exception>
    public static ThemeList Load(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(File);
        var entries = root.Objects("themes");
        if (entries.Count == 0)
            throw root.Error("themes", "needs at least one theme");
        var themes = new List<ThemeData>(entries.Count);
        foreach (var entry in entries)
        {
            var id = entry.String("id");
            if (id.Length == 0)
                throw entry.Error("id", "must not be empty");
            if (themes.Exists(t => t.Id == id))
                throw entry.Error("id", $"duplicate theme id '{id}'");
            var skyObject = entry.Object("sky");
            var sky = new Material($"{id} sky", "Sky") { Color = skyObject.Color("zenith") };
            sky.Properties.SetColor(_horizonColor, skyObject.Color("horizon"));
            var ground = new Material($"{id} ground", "Ground") { Color = entry.Color("ground") };
            var textColor = entry.Color("levelTextColor");
            var text = new Material($"{id} level text", "Unlit") { Color = textColor };
            themes.Add(new ThemeData(id, sky, ground, textColor, text));
        }
        var defaultId = root.String("defaultTheme");
        var defaultTheme = themes.Find(t => t.Id == defaultId)
            ?? throw root.Error("defaultTheme", $"unknown theme '{defaultId}'");
        return new ThemeList(defaultTheme, themes);
    }
}
