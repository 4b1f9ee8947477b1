using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Throng.Engine.Mathematics;

namespace Content;

/// <summary>
/// One JSON object of a content file with typed, checked field reads. Every failure is a
/// <see cref="ContentException"/> naming the file and the field's path.
/// </summary>
public readonly struct ContentObject
{
    /// <summary>
    /// Must hold a JSON object, because TryGetProperty throws InvalidOperationException on other
    /// kinds; ReadJson, Object and Objects check this before constructing. ReadJson passes a clone,
    /// which stays readable after its JsonDocument is disposed, and nested objects read from that
    /// same clone.
    /// </summary>
    private readonly JsonElement _element;

    internal ContentObject(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        _element = element;
    }

    /// <summary>The longest list a content field may hold (level elements, names, curve points: a few hundred at most).</summary>
    public const int MaxListLength = 10_000;

    public string File { get; }

    /// <summary>Path of this object inside its file ("" for the top level).</summary>
    public string Path { get; }

    /// <summary>The names of the object's fields, in file order.</summary>
    public List<string> FieldNames()
    {
        // Fields holding null are listed too, although Has reports them as absent.
        var names = new List<string>();
        foreach (var property in _element.EnumerateObject())
            names.Add(property.Name);
        return names;
    }

    /// <summary>The field is present and holds an object.</summary>
    public bool IsObject(string name) => _element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object;

    /// <summary>
    /// An explicit null counts as absent, which is how a file can ask for the fallback. KindOf does
    /// tell the two apart: Null against Undefined.
    /// </summary>
    public bool Has(string name) => _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>What kind of JSON value the field holds (<see cref="JsonValueKind.Undefined"/> when it is missing).</summary>
    public JsonValueKind KindOf(string name) => _element.TryGetProperty(name, out var v) ? v.ValueKind : JsonValueKind.Undefined;

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Error(...)" and the
    /// compiler sees that the path ends there. Readers outside this struct use it for their own
    /// rules, such as duplicate names.
    /// </summary>
    public ContentException Error(string name, string problem) => new(File, FieldPath(name), problem);

    public string String(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.String)
            throw Error(name, $"expected a text, got {Describe(v)}");
        return v.GetString()!;
    }

    public string? OptionalString(string name, string? fallback = null) => Has(name) ? String(name) : fallback;

    /// <summary>A text that must hold at least one character (a name or an id).</summary>
    public string NonEmptyString(string name)
    {
        var text = String(name);
        if (text.Length == 0)
            throw Error(name, "must not be empty");
        return text;
    }

    public float Float(string name)
    {
        var v = Get(name);
        // The kind is tested first because TryGetDouble throws on a value that is not a number.
        // The finite test rejects literals too large for a double, such as 1e999, which parse to
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Error(name, $"expected a number, got {Describe(v)}");
        return (float)d;
    }

    public float Float(string name, float fallback) => Has(name) ? Float(name) : fallback;

    /// <summary>A number that must be above 0 (a size, a speed, a duration).</summary>
    public float PositiveFloat(string name)
    {
        var value = Float(name);
        // Tests the value after narrowing to float, so a tiny literal such as 1e-60, which becomes
        // 0, is rejected as well.
        if (value <= 0f)
            throw Error(name, $"must be above 0, got {value.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    public float PositiveFloat(string name, float fallback) => Has(name) ? PositiveFloat(name) : fallback;

    /// <summary>A number above 0 and at most <paramref name="max"/> (a size that content must keep within reason).</summary>
    public float PositiveFloatAtMost(string name, float max)
    {
        var value = PositiveFloat(name);
        if (value > max)
            throw Error(name, string.Create(CultureInfo.InvariantCulture, $"must be at most {max}, got {value}"));
        return value;
    }

    public float PositiveFloatAtMost(string name, float fallback, float max) => Has(name) ? PositiveFloatAtMost(name, max) : fallback;

    /// <summary>A number that must not be below 0.</summary>
    public float NonNegativeFloat(string name)
    {
        var value = Float(name);
        if (value < 0f)
            throw Error(name, $"must not be negative, got {value.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    public float NonNegativeFloat(string name, float fallback) => Has(name) ? NonNegativeFloat(name) : fallback;

    public int Int(string name)
    {
        var v = Get(name);
        // A fraction such as 2.5 fails, and so does a number outside the int range: 3000000000 is
        // refused here but accepted by Long.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Error(name, $"expected a whole number, got {Describe(v)}");
        return i;
    }

    public int Int(string name, int fallback) => Has(name) ? Int(name) : fallback;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>: every count, size and capacity of content has such an upper bound.</summary>
    public int Int(string name, int min, int max)
    {
        var v = Int(name);
        if (v < min || v > max)
            throw Error(name, string.Create(CultureInfo.InvariantCulture, $"must be at least {min} and at most {max}, got {v}"));
        return v;
    }

    public int Int(string name, int fallback, int min, int max) => Has(name) ? Int(name, min, max) : fallback;

    public long Long(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var i))
            throw Error(name, $"expected a whole number, got {Describe(v)}");
        return i;
    }

    public long Long(string name, long fallback) => Has(name) ? Long(name) : fallback;

    public bool Bool(string name)
    {
        var v = Get(name);
        // No conversion is made: 0, 1 and the text "true" are errors.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"expected true or false, got {Describe(v)}"),
        };
    }

    public bool Bool(string name, bool fallback) => Has(name) ? Bool(name) : fallback;

    /// <summary>A colour written "#RRGGBB" / "#RRGGBBAA" or as [r, g, b] / [r, g, b, a] in 0..1.</summary>
    public Color Color(string name)
    {
        var v = Get(name);
        // The full type name is needed because plain Color means this struct's method here. A text
        // that does not parse falls through to the error at the end.
        if (v.ValueKind == JsonValueKind.String && Throng.Engine.Mathematics.Color.TryParseHex(v.GetString(), out var c))
            return c;
        // The pattern reads as "is (3 or 4)", and the kind test must come first because
        // GetArrayLength throws on anything but an array.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Numbers(name, v);
            // Alpha defaults to 1 when only three numbers are given.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error(name, $"expected a colour like \"#RRGGBB\" or [r, g, b, a], got {Describe(v)}");
    }

    public Color Color(string name, Color fallback) => Has(name) ? Color(name) : fallback;

    /// <summary>A 3-vector written [x, y, z].</summary>
    public Vector3 Vector3(string name)
    {
        var v = Get(name);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var f = Numbers(name, v);
            return new Vector3(f[0], f[1], f[2]);
        }
        throw Error(name, $"expected [x, y, z], got {Describe(v)}");
    }

    public Vector3 Vector3(string name, Vector3 fallback) => Has(name) ? Vector3(name) : fallback;

    public ContentObject Object(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(name, $"expected an object, got {Describe(v)}");
        return new ContentObject(File, FieldPath(name), v);
    }

    /// <summary>The objects of an array field, each with its own path ("name[i]").</summary>
    public List<ContentObject> Objects(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(name, $"expected a list, got {Describe(v)}");
        var list = new List<ContentObject>(CheckedLength(name, v));
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var itemPath = $"{FieldPath(name)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new ContentException(File, itemPath, $"expected an object, got {Describe(item)}");
            list.Add(new ContentObject(File, itemPath, item));
            i++;
        }
        return list;
    }

    public List<ContentObject> OptionalObjects(string name) => Has(name) ? Objects(name) : [];

    /// <summary>The texts of an array field.</summary>
    public List<string> Strings(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(name, $"expected a list of texts, got {Describe(v)}");
        var list = new List<string>(CheckedLength(name, v));
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new ContentException(File, $"{FieldPath(name)}[{i}]", $"expected a text, got {Describe(item)}");
            list.Add(item.GetString()!);
            i++;
        }
        return list;
    }

    /// <summary>The whole numbers of an array field.</summary>
    public int[] Ints(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(name, $"expected a list of whole numbers, got {Describe(v)}");
        var result = new int[CheckedLength(name, v)];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out result[i]))
                throw new ContentException(File, $"{FieldPath(name)}[{i}]", $"expected a whole number, got {Describe(item)}");
            i++;
        }
        return result;
    }

    /// <summary>The numbers of an array field.</summary>
    public float[] Floats(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(name, $"expected a list of numbers, got {Describe(v)}");
        return Numbers(name, v);
    }

    /// <summary>An animation curve written as a list of [time, value] points joined by straight segments.</summary>
    public AnimationCurve Curve(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw Error(name, $"expected a list of [time, value] points, got {Describe(v)}");
        var points = new (float, float)[CheckedLength(name, v)];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2)
                throw new ContentException(File, $"{FieldPath(name)}[{i}]", $"expected [time, value], got {Describe(item)}");
            var f = Numbers($"{name}[{i}]", item);
            points[i++] = (f[0], f[1]);
        }
        return AnimationCurve.PiecewiseLinear(points);
    }

    /// <summary>The length of an array field, refused past <see cref="MaxListLength"/>.</summary>
    private int CheckedLength(string name, JsonElement array)
    {
        var length = array.GetArrayLength();
        if (length > MaxListLength)
            throw Error(name, string.Create(CultureInfo.InvariantCulture, $"holds {length} entries, more than the {MaxListLength} a list of content may hold"));
        return length;
    }

    private JsonElement Get(string name)
    {
        if (!_element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(name, "is missing");
        return v;
    }

    /// <summary>
    /// Callers must have checked that the element is an array. A bad entry is named by its index in
    /// the message, while the path stays that of the field.
    /// </summary>
    private float[] Numbers(string name, JsonElement array)
    {
        var f = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()))
                throw Error(name, $"element {i} is not a number ({Describe(item)})");
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    /// <summary>
    /// The top level has an empty path, so its fields get no leading dot.
    /// </summary>
    private string FieldPath(string name) => string.IsNullOrEmpty(Path) ? name : $"{Path}.{name}";

    /// <summary>
    /// Words the offending value for error messages. Numbers appear exactly as written in the file,
    /// and the last case covers a null list entry, shown as "null".
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Truncate(v.GetString()!)}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => v.GetArrayLength() == 1 ? "a list of 1 value" : $"a list of {v.GetArrayLength()} values",
        JsonValueKind.Object => "an object",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Keeps the result within 40 characters: a text of 41 becomes its first 37 plus three dots.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 37), "...");
}
