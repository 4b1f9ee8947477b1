using System;
using System.Collections.Generic;
using System.IO;
using EditorExtensions.Data;
using Throng.Engine.Content;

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
    private const string _intType = "int";
    private const string _floatType = "float";

    private readonly Dictionary<string, IntRandomizationPreset> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FloatRandomizationPreset> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _definedIn = new(StringComparer.Ordinal);

    public int Count => _definedIn.Count;

    /// <summary>Loads every "*.json" file of <paramref name="directory"/> in name order.</summary>
    public void LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException(directory, "(file)", "preset folder not found");
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
            Load(ContentObject.Load(file));
    }

    /// <summary>Adds the presets of one parsed preset file.</summary>
    public void Load(ContentObject file)
    {
        file.ExpectOnly("presets");
        foreach (var entry in file.RequiredArray("presets"))
        {
            entry.ExpectOnly("name", "type", "min", "max", "rangeMin", "rangeMax");
            var name = entry.RequiredString("name");
            if (_definedIn.TryGetValue(name, out var first))
                throw entry.Error("name", $"duplicate preset name '{name}' (first defined in {first})");
            var type = entry.RequiredString("type");
            switch (type)
            {
                case _intType:
                    _ints.Add(name, new IntRandomizationPreset(name, new RangedInt(
                        entry.RequiredInt("min"), entry.RequiredInt("max"),
                        entry.OptionalInt("rangeMin", 1), entry.OptionalInt("rangeMax", 2000))));
                    break;
                case _floatType:
                    _floats.Add(name, new FloatRandomizationPreset(name, new RangedFloat(
                        entry.RequiredFloat("min"), entry.RequiredFloat("max"),
                        entry.OptionalFloat("rangeMin", 0.2f), entry.OptionalFloat("rangeMax", 2000f))));
                    break;
                default:
                    throw entry.Error("type", $"expected \"{_intType}\" or \"{_floatType}\", found \"{type}\"");
            }
            _definedIn.Add(name, file.File);
        }
    }

    public bool TryGetInt(string name, out IntRandomizationPreset preset) => _ints.TryGetValue(name, out preset!);

    public bool TryGetFloat(string name, out FloatRandomizationPreset preset) => _floats.TryGetValue(name, out preset!);

    /// <summary>The int preset named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    public IntRandomizationPreset ResolveInt(ContentObject owner, string field)
    {
        var name = owner.RequiredString(field);
        if (_ints.TryGetValue(name, out var preset))
            return preset;
        throw owner.Error(field, _floats.ContainsKey(name) ? $"'{name}' is a float preset, an int preset is needed" : $"unknown int preset '{name}'");
    }

    /// <summary>The float preset named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    public FloatRandomizationPreset ResolveFloat(ContentObject owner, string field)
    {
        var name = owner.RequiredString(field);
        if (_floats.TryGetValue(name, out var preset))
            return preset;
        throw owner.Error(field, _ints.ContainsKey(name) ? $"'{name}' is an int preset, a float preset is needed" : $"unknown float preset '{name}'");
    }

    /// <summary>
    /// Reads one opponent-preset entry of a level,
    /// <c>{ "minQuantity": 1, "maxQuantity": 3, "preset": "Mass_10_20" }</c>, with "maxQuantity"
    /// excluded from the rolled count.
    /// </summary>
    public MassRndToQuantityData ReadQuantityEntry(ContentObject entry)
    {
        entry.ExpectOnly("minQuantity", "maxQuantity", "preset");
        return new MassRndToQuantityData(entry.RequiredInt("minQuantity"), entry.RequiredInt("maxQuantity"), ResolveInt(entry, "preset"));
    }
}
