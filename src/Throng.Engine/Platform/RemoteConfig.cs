using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>
/// A remote configuration read from a flat JSON object of key to value, such as the optional
/// <see cref="FileName"/> a user drops into the data folder. Without a file (or with an empty
/// one) there is no remote value and every getter returns its default. A malformed file gives one
/// warning and no values; a value of the wrong type gives one warning per key and the default.
/// Ints and longs must be integral JSON numbers in range; floats any number within float range;
/// bools JSON true/false; strings JSON strings.
/// </summary>
public sealed class RemoteConfig : IRemoteConfig
{
    public const string FileName = "RemoteConfig.json";

    /// <summary>Larger files are refused unread: a configuration of a few keys is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions _parseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        MaxDepth = 8,
    };

    private readonly Dictionary<string, JsonElement> _values;
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private readonly string _source;

    private RemoteConfig(Dictionary<string, JsonElement> values, string source)
    {
        _values = values;
        _source = source;
    }

    /// <summary>A configuration without values.</summary>
    public static RemoteConfig Empty() => new(new Dictionary<string, JsonElement>(StringComparer.Ordinal), "no remote configuration");

    /// <summary>Parses <paramref name="json"/>; <paramref name="source"/> names it in warnings.</summary>
    public static RemoteConfig FromJson(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json))
            return new RemoteConfig(values, source);
        try
        {
            using var doc = JsonDocument.Parse(json, _parseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"RemoteConfig:: {source} must hold a JSON object of key to value, not {Describe(doc.RootElement)}; no remote values are used.");
                return new RemoteConfig(values, source);
            }
            foreach (var property in doc.RootElement.EnumerateObject())
                values[property.Name] = property.Value.Clone();
        }
        catch (JsonException ex)
        {
            Log.Warning($"RemoteConfig:: {source} is not valid JSON ({ex.Message}); no remote values are used.");
            values.Clear();
        }
        return new RemoteConfig(values, source);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/>; a missing file means no remote values, silently.
    /// Anything but a regular file there (a named pipe, a folder) is one warning and no values.
    /// </summary>
    public static RemoteConfig LoadFile(string path)
    {
        var source = Path.GetFileName(path);
        try
        {
            using var stream = RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes)
            {
                Log.Warning($"RemoteConfig:: {source} is {stream.Length} bytes, more than {MaxFileBytes}; no remote values are used.");
                return Empty();
            }
            using var reader = new StreamReader(stream);
            return FromJson(reader.ReadToEnd(), source);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Empty();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"RemoteConfig:: {source} cannot be read ({ex.Message}); no remote values are used.");
            return Empty();
        }
    }

    /// <summary>
    /// Warns once about each key of the file that is none of <paramref name="known"/> (the
    /// settings' keys): a misspelt or wrong-case key would otherwise be ignored silently. The
    /// known key it most looks like is suggested: the same letters in another case, or one at most
    /// two edits away.
    /// </summary>
    public void WarnUnknownKeys(IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(known);
        var keys = new HashSet<string>(known, StringComparer.Ordinal);
        foreach (var key in _values.Keys)
        {
            if (keys.Contains(key) || !_warnedKeys.Add(key))
                continue;
            var near = Nearest(key, keys);
            Log.Warning(near == null
                ? $"RemoteConfig:: \"{key}\" in {_source} is no setting of the game; it is ignored."
                : $"RemoteConfig:: \"{key}\" in {_source} is no setting of the game; it is ignored. Did you mean \"{near}\"?");
        }
    }

    private static string? Nearest(string key, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = 3;
        foreach (var candidate in known)
        {
            if (string.Equals(candidate, key, StringComparison.OrdinalIgnoreCase))
                return candidate;
            var distance = EditDistance(key.ToLowerInvariant(), candidate.ToLowerInvariant(), bestDistance);
            if (distance < bestDistance)
                (best, bestDistance) = (candidate, distance);
        }
        return best;
    }

    /// <summary>Levenshtein distance of two texts, or <paramref name="cap"/> once it is clear it reaches that.</summary>
    private static int EditDistance(string a, string b, int cap)
    {
        if (Math.Abs(a.Length - b.Length) >= cap)
            return cap;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            var rowMin = i;
            for (var j = 1; j <= b.Length; j++)
            {
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                rowMin = Math.Min(rowMin, current[j]);
            }
            if (rowMin >= cap)
                return cap;
            (previous, current) = (current, previous);
        }
        return Math.Min(previous[b.Length], cap);
    }

    /// <summary>How many keys hold a value.</summary>
    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : Fallback(key, e, "an int", defaultValue);

    public long GetLong(string key, long defaultValue) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : Fallback(key, e, "a long", defaultValue);

    public float GetFloat(string key, float defaultValue)
    {
        if (TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number)
        {
            var v = (float)e.GetDouble();
            if (float.IsFinite(v))
                return v;
        }
        return Fallback(key, e, "a float", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue) =>
        TryGet(key, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : Fallback(key, e, "a bool", defaultValue);

    public string GetString(string key, string defaultValue) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : Fallback(key, e, "a string", defaultValue);

    private bool TryGet(string key, out JsonElement element)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out element);
    }

    private T Fallback<T>(string key, JsonElement element, string expected, T defaultValue)
    {
        // An absent key is the normal case; only a present value of the wrong type is reported.
        if (element.ValueKind != JsonValueKind.Undefined && _warnedKeys.Add(key))
            Log.Warning($"RemoteConfig:: \"{key}\" in {_source} holds {Describe(element)} where {expected} is expected; using the default {defaultValue}.");
        return defaultValue;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + element.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
