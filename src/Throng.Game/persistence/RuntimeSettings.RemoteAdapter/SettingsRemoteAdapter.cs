using System;
using System.Collections.Generic;
using Content;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace RuntimeSettings.RemoteAdapter;

/// <summary>
/// A named settings table (the game's <c>GameSettings</c>, and the unused UI and monetization
/// tables): entries edited in content, looked up by key at run time. Every get asks again: an
/// entry that forbids remote values answers with its local value, otherwise the remote
/// configuration is asked with the local value (or the type's zero value for an unknown key) as
/// its default. The settings manager hands the table the platform's remote configuration and
/// calls <see cref="PushLocalDefaults"/> at start-up. Main thread only.
/// </summary>
public class SettingsRemoteAdapter
{
    private readonly List<LocalSettingsData> _localProperties;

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
    /// (default true), "settingType" (a <see cref="SettingType"/> name), and the value field of that
    /// type: "floatValue", "intValue", "longValue", "boolValue" or "stringValue" }, ... ] }</c>.
    /// </summary>
    /// <exception cref="ContentException">The file is missing or malformed; the message names the file and the field.</exception>
    public static SettingsRemoteAdapter Load(ContentFolder folder, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(relativePath);
        var entries = new List<LocalSettingsData>();
        foreach (var e in root.Objects("localProperties"))
        {
            var typeName = e.String("settingType");
            if (!Enum.TryParse<SettingType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(typeName, out _))
                throw e.Error("settingType", $"\"{typeName}\" is not one of {string.Join(", ", Enum.GetNames<SettingType>())}");
            var id = e.NonEmptyString("id");
            entries.Add(new LocalSettingsData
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
            });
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
        return entry is { UseRemoteSettings: false } ? entry.IntValue : RemoteConfig.GetInt(key, entry?.IntValue ?? 0);
    }

    public float GetFloat(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.FloatValue : RemoteConfig.GetFloat(key, entry?.FloatValue ?? 0f);
    }

    public bool GetBool(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.BoolValue : RemoteConfig.GetBool(key, entry?.BoolValue ?? false);
    }

    public long GetLong(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.LongValue : RemoteConfig.GetLong(key, entry?.LongValue ?? 0L);
    }

    public string GetString(string key)
    {
        var entry = FetchLocalData(key);
        return entry is { UseRemoteSettings: false } ? entry.StringValue : RemoteConfig.GetString(key, entry?.StringValue ?? string.Empty);
    }
}
