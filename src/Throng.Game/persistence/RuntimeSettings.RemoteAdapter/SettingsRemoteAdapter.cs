using System;
using System.Collections.Generic;
using System.Globalization;
using Content;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace RuntimeSettings.RemoteAdapter;

/// <summary>
/// A named settings table (the game's <c>GameSettings</c>, and the unused UI and monetization
/// tables): entries edited in content, looked up by key at run time. Every get asks again: an
/// entry that forbids remote values answers with its local value, otherwise the remote
/// configuration is asked with the local value (or the type's zero value for an unknown key) as
/// its default. A number outside its entry's range, local or remote, is pulled to the nearest
/// end of it, with one warning per key naming the key and the value. The settings manager hands
/// the table the platform's remote configuration and calls <see cref="PushLocalDefaults"/> at
/// start-up. Main thread only.
/// </summary>
public class SettingsRemoteAdapter
{
    private readonly List<LocalSettingsData> _localProperties;
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    public SettingsRemoteAdapter(string name, IEnumerable<LocalSettingsData> localProperties)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(localProperties);
        Name = name;
        _localProperties = [.. localProperties];
    }

    /// <summary>The asset's name, as warnings show it.</summary>
    public string Name { get; }

    /// <summary>The entries in authoring order; <see cref="PushLocalDefaults"/> indexes them.</summary>
    public List<LocalSettingsData> LocalProperties => _localProperties;

    /// <summary>Key to entry, as of the last <see cref="PushLocalDefaults"/>; the first entry of a key wins.</summary>
    public Dictionary<string, LocalSettingsData> LocalLookup { get; } = new(StringComparer.Ordinal);

    /// <summary>Where values that allow it are overridden from; none until the settings manager sets it.</summary>
    public IRemoteConfig RemoteConfig { get; set; } = Throng.Engine.Platform.RemoteConfig.Empty();

    /// <summary>
    /// Reads a settings table file: <c>{ "name": ..., "localProperties": [ { "id", "useRemoteSettings"
    /// (default true), "settingType" (a <see cref="SettingType"/> name), the value field of that
    /// type: "floatValue", "intValue", "longValue", "boolValue" or "stringValue", and for a number
    /// its range "minValue" and "maxValue" }, ... ] }</c>. Every key of <paramref name="required"/>
    /// must be there with its type and a range within its lowest and highest values.
    /// </summary>
    /// <exception cref="ContentException">The file is missing or malformed, or a required setting is missing or its range goes beyond what the game can use; the message names the file and the field.</exception>
    public static SettingsRemoteAdapter Load(ContentFolder folder, string relativePath, IReadOnlyList<RequiredSetting>? required = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(relativePath);
        var entries = new List<LocalSettingsData>();
        var objects = root.Objects("localProperties");
        foreach (var e in objects)
        {
            var typeName = e.String("settingType");
            if (!Enum.TryParse<SettingType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(typeName, out _))
                throw e.Error("settingType", $"\"{typeName}\" is not one of {string.Join(", ", Enum.GetNames<SettingType>())}");
            var id = e.NonEmptyString("id");
            var entry = new LocalSettingsData
            {
                Id = id,
                UseRemoteSettings = e.Bool("useRemoteSettings", true),
                SettingType = type,
                // The field of the entry's own type must be there; the others may be left out.
                FloatValue = type == SettingType.Float ? e.Float("floatValue") : e.Float("floatValue", 0f),
                IntValue = type == SettingType.Int ? e.Int("intValue") : e.Int("intValue", 0),
                LongValue = type == SettingType.Long ? e.Long("longValue") : e.Long("longValue", 0L),
                BoolValue = type == SettingType.Bool ? e.Bool("boolValue") : e.Bool("boolValue", false),
                StringValue = type == SettingType.String ? e.String("stringValue") : e.OptionalString("stringValue") ?? string.Empty,
            };
            (entry.MinValue, entry.MaxValue) = ReadRange(e, type);
            entries.Add(entry);
        }
        foreach (var need in required ?? [])
        {
            var at = entries.FindIndex(p => p.Id == need.Id);
            if (at < 0)
                throw root.Error("localProperties", $"has no entry for {need.Id}, which the game reads");
            if (entries[at].SettingType != need.SettingType)
                throw objects[at].Error("settingType", $"{need.Id} is read as {need.SettingType}");
            if (entries[at].MinValue < need.Lowest)
                throw objects[at].Error("minValue", $"{need.Id} cannot go below {Text(need.Lowest)}, got {Text(entries[at].MinValue)}");
            if (entries[at].MaxValue > need.Highest)
                throw objects[at].Error("maxValue", $"{need.Id} cannot go above {Text(need.Highest)}, got {Text(entries[at].MaxValue)}");
        }
        return new SettingsRemoteAdapter(root.String("name"), entries);
    }

    /// <summary>Rebuilds <see cref="LocalLookup"/> from the entries; a repeated key is reported and ignored.</summary>
    public virtual void PushLocalDefaults()
    {
        LocalLookup.Clear();
        foreach (var entry in _localProperties)
        {
            if (!LocalLookup.TryAdd(entry.Id, entry))
                Log.Warning($"{GetType().Name}:: ({Name}) Contains duplicate of local settings. Id - {entry.Id} Ignoring.");
        }
    }

    /// <summary>The entry of <paramref name="key"/>, or null.</summary>
    public LocalSettingsData? FetchLocalData(string key) => LocalLookup.GetValueOrDefault(key);

    public int GetInt(string key)
    {
        var entry = FetchLocalData(key);
        var value = entry is { UseRemoteSettings: false } ? entry.IntValue : RemoteConfig.GetInt(key, entry?.IntValue ?? 0);
        return entry != null && Outside(entry, value) ? Report(entry, value, (int)Nearest(entry, value, whole: true)) : value;
    }

    public float GetFloat(string key)
    {
        var entry = FetchLocalData(key);
        var value = entry is { UseRemoteSettings: false } ? entry.FloatValue : RemoteConfig.GetFloat(key, entry?.FloatValue ?? 0f);
        return entry != null && Outside(entry, value) ? Report(entry, value, (float)Nearest(entry, value, whole: false)) : value;
    }

    public bool GetBool(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.BoolValue : RemoteConfig.GetBool(key, entry?.BoolValue ?? false);
    }

    public long GetLong(string key)
    {
        var entry = FetchLocalData(key);
        var value = entry is { UseRemoteSettings: false } ? entry.LongValue : RemoteConfig.GetLong(key, entry?.LongValue ?? 0L);
        return entry != null && Outside(entry, value) ? Report(entry, value, (long)Nearest(entry, value, whole: true)) : value;
    }

    public string GetString(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.StringValue : RemoteConfig.GetString(key, entry?.StringValue ?? string.Empty);
    }

    /// <summary>The range of a number entry: required, in the entry's own type, low end first. Switches and texts have none.</summary>
    private static (double Min, double Max) ReadRange(ContentObject e, SettingType type)
    {
        switch (type)
        {
            case SettingType.Int:
            case SettingType.Long:
            case SettingType.Float:
                var whole = type != SettingType.Float;
                double min = whole ? e.Long("minValue") : e.Float("minValue");
                double max = whole ? e.Long("maxValue") : e.Float("maxValue");
                if (type == SettingType.Int && (min < int.MinValue || max > int.MaxValue))
                    throw e.Error(min < int.MinValue ? "minValue" : "maxValue", "must fit an int");
                if (max < min)
                    throw e.Error("maxValue", $"{Text(max)} is below minValue {Text(min)}");
                return (min, max);
            default:
                if (e.Has("minValue") || e.Has("maxValue"))
                    throw e.Error(e.Has("minValue") ? "minValue" : "maxValue", $"only numbers have a range, not a {type}");
                return (double.NegativeInfinity, double.PositiveInfinity);
        }
    }

    private static bool Outside(LocalSettingsData entry, double value) => value < entry.MinValue || value > entry.MaxValue;

    /// <summary>The end of the entry's range nearest to <paramref name="value"/> (a whole number for whole getters).</summary>
    private static double Nearest(LocalSettingsData entry, double value, bool whole)
    {
        if (value < entry.MinValue)
            return whole ? Math.Ceiling(entry.MinValue) : entry.MinValue;
        return whole ? Math.Floor(entry.MaxValue) : entry.MaxValue;
    }

    private T Report<T>(LocalSettingsData entry, T value, T used)
        where T : IFormattable
    {
        if (_reportedKeys.Add(entry.Id))
        {
            Log.Warning($"{GetType().Name}:: ({Name}) {entry.Id} is {value.ToString(null, CultureInfo.InvariantCulture)}, outside {Text(entry.MinValue)} to {Text(entry.MaxValue)}; using {used.ToString(null, CultureInfo.InvariantCulture)}.");
        }
        return used;
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
