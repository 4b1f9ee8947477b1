using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Throng.Engine.Content;

/// <summary>
/// One JSON object of a content file, read field by field. Every reader names the file and the
/// field's path when the value is missing or of the wrong kind, by throwing a
/// <see cref="ContentException"/>. Load time only: readers allocate.
/// </summary>
public readonly struct ContentObject
{
    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly JsonElement _element;

    private ContentObject(JsonElement element, string file, string path)
    {
        _element = element;
        File = file;
        Path = path;
    }

    public string File { get; }

    /// <summary>Path of this object inside its file; empty for the root.</summary>
    public string Path { get; }

    /// <summary>Parses <paramref name="json"/> whose root must be an object; <paramref name="file"/> names it in errors.</summary>
    public static ContentObject Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, _options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentException(file, $"(line {ex.LineNumber + 1})", $"not valid JSON: {ex.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "(root)", $"expected an object, found {Describe(root.ValueKind)}");
        return new ContentObject(root, file, "");
    }

    /// <summary>Reads and parses a content file.</summary>
    public static ContentObject Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "(file)", $"cannot be read: {ex.Message}");
        }
        return Parse(json, path);
    }

    public bool Has(string name) => _element.TryGetProperty(name, out _);

    /// <summary>Rejects any field not in <paramref name="known"/>, so a misspelt field is an error instead of a silent default.</summary>
    public void ExpectOnly(params string[] known)
    {
        foreach (var p in _element.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error(p.Name, $"unknown field (expected one of: {string.Join(", ", known)})");
        }
    }

    public string RequiredString(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.String)
            throw Error(name, $"expected a text, found {Describe(v.ValueKind)}");
        var s = v.GetString()!;
        if (s.Length == 0)
            throw Error(name, "must not be empty");
        return s;
    }

    public string OptionalString(string name, string fallback)
    {
        return _element.TryGetProperty(name, out _) ? RequiredString(name) : fallback;
    }

    public int RequiredInt(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Error(name, $"expected a whole number, found {DescribeValue(v)}");
        return i;
    }

    public int OptionalInt(string name, int fallback) => Has(name) ? RequiredInt(name) : fallback;

    public float RequiredFloat(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d))
            throw Error(name, $"expected a number, found {DescribeValue(v)}");
        return (float)d;
    }

    public float OptionalFloat(string name, float fallback) => Has(name) ? RequiredFloat(name) : fallback;

    public bool RequiredBool(string name)
    {
        var v = Required(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"expected true or false, found {DescribeValue(v)}"),
        };
    }

    public bool OptionalBool(string name, bool fallback) => Has(name) ? RequiredBool(name) : fallback;

    public ContentObject RequiredObject(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(name, $"expected an object, found {Describe(v.ValueKind)}");
        return new ContentObject(v, File, Join(name));
    }

    /// <summary>The objects of the array field <paramref name="name"/>, each knowing its index for errors.</summary>
    public List<ContentObject> RequiredArray(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(name, $"expected a list, found {Describe(v.ValueKind)}");
        var list = new List<ContentObject>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var path = $"{Join(name)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new ContentException(File, path, $"expected an object, found {Describe(item.ValueKind)}");
            list.Add(new ContentObject(item, File, path));
            i++;
        }
        return list;
    }

    /// <summary>Like <see cref="RequiredArray"/>, an absent field giving an empty list.</summary>
    public List<ContentObject> OptionalArray(string name) => Has(name) ? RequiredArray(name) : [];

    /// <summary>An error about field <paramref name="name"/> of this object, for checks the readers cannot make.</summary>
    public ContentException Error(string name, string problem) => new(File, Join(name), problem);

    private JsonElement Required(string name)
    {
        if (!_element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "missing");
        return v;
    }

    private string Join(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "nothing",
    };

    private static string DescribeValue(JsonElement v) =>
        v.ValueKind is JsonValueKind.Number or JsonValueKind.String ? $"{Describe(v.ValueKind)} ({v.GetRawText()})" : Describe(v.ValueKind);
}
