using System;
using System.Collections.Generic;
using Content;
using EditorExtensions.Data;

namespace Data.Randomization;

/// <summary>
/// The randomisation presets of the game's content, by name. Preset files hold one list:
/// <code>
/// { "presets": [
///     { "name": "Mass_10_20", "type": "int", "min": 10, "max": 21 },
///     { "name": "Pitch_Wide", "type": "float", "min": 0.8, "max": 1.2, "rangeMin": 0, "rangeMax": 2 } ] }
/// </code>
/// An int preset's "max" is excluded from its rolls; "rangeMin" and "rangeMax" are the optional
/// authoring limits (defaults 1..2000 for int, 0.2..2000 for float). Names are unique across both
/// kinds. Other content (a level's opponent presets) refers to a preset by its name and is
/// resolved here, with errors naming the referring file and field. Built once at load; read-only
/// afterwards.
/// </summary>
public sealed class RandomizationPresetLibrary
{
    /// <summary>The content sub-folder the game's preset files live in.</summary>
    public const string Folder = "presets";

    private const string _intType = "int";
    private const string _floatType = "float";

    private readonly Dictionary<string, IntRandomizationPreset> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FloatRandomizationPreset> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _definedIn = new(StringComparer.Ordinal);

    public int Count => _definedIn.Count;

    /// <summary>Loads every "*.json" file of the sub-folder <paramref name="relativeFolder"/> of <paramref name="content"/>, in name order.</summary>
    public void LoadFolder(ContentFolder content, string relativeFolder = Folder)
    {
        foreach (var file in content.JsonFiles(relativeFolder))
            Load(content.ReadJson(file));
    }

    /// <summary>Adds the presets of one preset file.</summary>
    public void Load(ContentObject file)
    {
        foreach (var entry in file.Objects("presets"))
        {
            var name = entry.NonEmptyString("name");
            if (_definedIn.TryGetValue(name, out var first))
                throw entry.Error("name", $"duplicate preset name '{name}' (first defined in {first})");
            var type = entry.String("type");
            switch (type)
            {
                case _intType:
                    _ints.Add(name, new IntRandomizationPreset(name, new RangedInt(
                        entry.Int("min", -MaxMagnitude, MaxMagnitude), entry.Int("max", -MaxMagnitude, MaxMagnitude),
                        entry.Int("rangeMin", 1, -MaxMagnitude, MaxMagnitude), entry.Int("rangeMax", 2000, -MaxMagnitude, MaxMagnitude))));
                    break;
                case _floatType:
                    _floats.Add(name, new FloatRandomizationPreset(name, new RangedFloat(
                        Bounded(entry, "min", null), Bounded(entry, "max", null), Bounded(entry, "rangeMin", 0.2f), Bounded(entry, "rangeMax", 2000f))));
                    break;
                default:
                    throw entry.Error("type", $"expected \"{_intType}\" or \"{_floatType}\", got \"{type}\"");
            }
            _definedIn.Add(name, file.File);
        }
    }

    /// <summary>The largest value a preset may draw or hold, either way from 0 (presets are masses and counts).</summary>
    public const int MaxMagnitude = 1_000_000;

    private static float Bounded(ContentObject entry, string field, float? fallback)
    {
        var v = fallback is { } f ? entry.Float(field, f) : entry.Float(field);
        if (MathF.Abs(v) > MaxMagnitude)
            throw entry.Error(field, FormattableString.Invariant($"must be -{MaxMagnitude} to {MaxMagnitude}, got {v}"));
        return v;
    }

    public bool TryGetInt(string name, out IntRandomizationPreset preset) => _ints.TryGetValue(name, out preset!);

    public bool TryGetFloat(string name, out FloatRandomizationPreset preset) => _floats.TryGetValue(name, out preset!);

    /// <summary>The int preset named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    public IntRandomizationPreset ResolveInt(ContentObject owner, string field)
    {
        var name = owner.String(field);
        if (_ints.TryGetValue(name, out var preset))
            return preset;
        throw owner.Error(field, _floats.ContainsKey(name) ? $"'{name}' is a float preset, an int preset is needed" : $"unknown int preset '{name}'");
    }

    /// <summary>The float preset named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    public FloatRandomizationPreset ResolveFloat(ContentObject owner, string field)
    {
        var name = owner.String(field);
        if (_floats.TryGetValue(name, out var preset))
            return preset;
        throw owner.Error(field, _ints.ContainsKey(name) ? $"'{name}' is an int preset, a float preset is needed" : $"unknown float preset '{name}'");
    }

    /// <summary>
    /// Reads one opponent-preset entry of a level,
    /// <c>{ "minQuantity": 1, "maxQuantity": 3, "preset": "Mass_10_20" }</c>, with "maxQuantity"
    /// excluded from the rolled count.
    /// </summary>
    public MassRndToQuantityData ReadQuantityEntry(ContentObject entry) =>
        new(entry.Int("minQuantity"), entry.Int("maxQuantity"), ResolveInt(entry, "preset"));
}
