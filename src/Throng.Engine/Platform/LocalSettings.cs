using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    Windowed,

    /// <summary>A borderless window over the whole monitor.</summary>
    Fullscreen,
}

/// <summary>
/// Where the window was, as it is stored: its mode, its windowed size in points (pixels at a scale
/// factor of 1), the top-left corner of its windowed client area in desktop pixels (none: centred)
/// and the monitor it was on, by index and by name (the name finds it again when the monitors
/// were plugged in another order).
/// </summary>
public readonly record struct WindowSettings(WindowMode Mode, int Width, int Height, int? X, int? Y, int Monitor, string? MonitorName)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinSize = 160;
    public const int MaxSize = 16384;

    /// <summary>A 1280 x 720 window centred on the first monitor.</summary>
    public static readonly WindowSettings Default = new(WindowMode.Windowed, DefaultWidth, DefaultHeight, null, null, 0, null);
}

/// <summary>
/// The player's own preferences on this machine, kept in <see cref="FileName"/> in the data
/// folder: the window (see <see cref="WindowSettings"/>), the music and effects volumes and the
/// frame-rate cap and vertical sync. The desktop loads them before it opens its window, hands
/// them to the platform services, applies what changes while the game runs, and saves them when
/// the run ends; the game's settings panel reads and writes them. The sound and vibration
/// switches are not here: they belong to the player profile. Setters keep every value in its
/// range. Main thread only.
/// <para>
/// The file is a JSON object of three sections (<c>window</c>, <c>sound</c>, <c>frames</c>).
/// A missing file gives the defaults silently. A file that is not such an object gives the
/// defaults with one warning and is kept aside as <see cref="BadFileName"/>; values of the wrong
/// type or out of range are set right with one warning that lists them all; unknown keys are
/// left alone. Saving goes through <see cref="SafeFile.WriteAll"/>: a crash or a full disk never
/// leaves a torn file, and no link at a name of the folder is written through.
/// </para>
/// </summary>
public sealed class LocalSettings
{
    public const string FileName = "LocalSettings.json";
    public const string BadFileName = FileName + ".bad";

    /// <summary>Larger files are refused unread: the settings are a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The highest frame-rate cap; 0 is "no cap".</summary>
    public const int MaxFrameRateCap = 1000;

    private static readonly JsonDocumentOptions _parseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    private WindowSettings _window = WindowSettings.Default;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private int? _frameRateCap;

    /// <summary>Defaults that belong to no file: <see cref="Save"/> writes nothing (tests, headless runs).</summary>
    public LocalSettings()
    {
    }

    private LocalSettings(string path) => FilePath = path;

    /// <summary>The file these settings were loaded from and are saved to; null for settings of no file.</summary>
    public string? FilePath { get; }

    /// <summary>The window; sizes are kept within <see cref="WindowSettings.MinSize"/> to <see cref="WindowSettings.MaxSize"/> and the monitor index at 0 or more.</summary>
    public WindowSettings Window
    {
        get => _window;
        set => _window = value with
        {
            Width = Math.Clamp(value.Width, WindowSettings.MinSize, WindowSettings.MaxSize),
            Height = Math.Clamp(value.Height, WindowSettings.MinSize, WindowSettings.MaxSize),
            Monitor = Math.Max(0, value.Monitor),
        };
    }

    /// <summary>Volume of the music, 0 to 1: the game's music mixer group plays at its own volume times this.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Volume(value);
    }

    /// <summary>Volume of every other sound (effects, the interface's clicks and jingles), 0 to 1, as <see cref="MusicVolume"/> is for the music.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Volume(value);
    }

    /// <summary>The frame-rate cap the player chose, 0 for none, at most <see cref="MaxFrameRateCap"/>; null leaves it to the game.</summary>
    public int? FrameRateCap
    {
        get => _frameRateCap;
        set => _frameRateCap = value == null ? null : Math.Clamp(value.Value, 0, MaxFrameRateCap);
    }

    /// <summary>Whether to wait for the display's refresh, as the player chose; null leaves it to the game.</summary>
    public bool? VSync { get; set; }

    /// <summary>Reads <see cref="FileName"/> in <paramref name="dataFolder"/>; never throws (see the class for what a bad file gives).</summary>
    public static LocalSettings Load(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var settings = new LocalSettings(path);
        string json;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes)
            {
                settings.Refuse($"is {stream.Length} bytes, more than a settings file ever holds");
                return settings;
            }
            using var reader = new StreamReader(stream);
            json = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return settings; // a first start
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LocalSettings:: '{path}' cannot be read ({ex.Message}); using the default settings.");
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, _parseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                settings.Refuse("does not hold a JSON object");
                return settings;
            }
            var fixes = new List<string>();
            settings.Read(doc.RootElement, fixes);
            if (fixes.Count > 0)
                Log.Warning($"LocalSettings:: '{path}': {string.Join("; ", fixes)}.");
        }
        catch (JsonException ex)
        {
            settings.Refuse($"is not valid JSON ({ex.Message})");
        }
        return settings;
    }

    /// <summary>Writes the settings to <see cref="FilePath"/>; false (after one warning) when that fails, true when written or when there is no file.</summary>
    public bool Save()
    {
        if (FilePath == null)
            return true;
        try
        {
            SafeFile.WriteAll(FilePath, ToJson());
            return true;
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"LocalSettings:: '{FilePath}' cannot be written ({ex.Message}); the settings of this run are not kept.");
            return false;
        }
    }

    /// <summary>The file's text for these settings (UTF-8, indented).</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("window");
            w.WriteString("mode", _window.Mode == WindowMode.Fullscreen ? "fullscreen" : "windowed");
            w.WriteNumber("width", _window.Width);
            w.WriteNumber("height", _window.Height);
            WriteOptional(w, "x", _window.X);
            WriteOptional(w, "y", _window.Y);
            w.WriteNumber("monitor", _window.Monitor);
            if (_window.MonitorName != null)
                w.WriteString("monitorName", _window.MonitorName);
            else
                w.WriteNull("monitorName");
            w.WriteEndObject();
            w.WriteStartObject("sound");
            w.WriteNumber("musicVolume", Math.Round(_musicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(_effectsVolume, 3));
            w.WriteEndObject();
            w.WriteStartObject("frames");
            WriteOptional(w, "frameRateCap", _frameRateCap);
            if (VSync is { } vsync)
                w.WriteBoolean("vsync", vsync);
            else
                w.WriteNull("vsync");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteOptional(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v)
            w.WriteNumber(name, v);
        else
            w.WriteNull(name);
    }

    private static float Volume(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    /// <summary>The whole file is unusable: defaults, one warning, and the file kept aside so the next save does not lose it.</summary>
    private void Refuse(string reason)
    {
        var path = FilePath!;
        var aside = Path.Combine(Path.GetDirectoryName(path)!, BadFileName);
        string kept;
        try
        {
            // Renamed, not copied: a copy would write through a link at the aside name. The next
            // save writes the settings file anew anyway.
            File.Move(path, aside, overwrite: true);
            kept = $"it is kept as {BadFileName}";
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            kept = $"it could not be kept aside ({ex.Message})";
        }
        Log.Warning($"LocalSettings:: '{path}' {reason}; using the default settings ({kept}).");
    }

    private void Read(JsonElement root, List<string> fixes)
    {
        var d = WindowSettings.Default;
        var window = new Section(root, "window", fixes);
        var mode = window.Text("mode", "windowed", "\"windowed\" or \"fullscreen\"", v => v is "windowed" or "fullscreen");
        Window = new WindowSettings(
            mode == "fullscreen" ? WindowMode.Fullscreen : WindowMode.Windowed,
            window.Int("width", d.Width, WindowSettings.MinSize, WindowSettings.MaxSize),
            window.Int("height", d.Height, WindowSettings.MinSize, WindowSettings.MaxSize),
            window.OptionalInt("x", int.MinValue / 2, int.MaxValue / 2),
            window.OptionalInt("y", int.MinValue / 2, int.MaxValue / 2),
            window.Int("monitor", 0, 0, 64),
            window.OptionalText("monitorName"));
        var sound = new Section(root, "sound", fixes);
        MusicVolume = sound.Float("musicVolume", 1f, 0f, 1f);
        EffectsVolume = sound.Float("effectsVolume", 1f, 0f, 1f);
        var frames = new Section(root, "frames", fixes);
        FrameRateCap = frames.OptionalInt("frameRateCap", 0, MaxFrameRateCap);
        VSync = frames.OptionalBool("vsync");
    }

    /// <summary>One section of the file while it is read: each getter returns the stored value, or notes what it set right and returns that.</summary>
    private readonly struct Section
    {
        private readonly JsonElement _element;
        private readonly string _name;
        private readonly List<string> _fixes;

        public Section(JsonElement root, string name, List<string> fixes)
        {
            _name = name;
            _fixes = fixes;
            if (!root.TryGetProperty(name, out _element))
                _element = default;
            else if (_element.ValueKind != JsonValueKind.Object)
            {
                fixes.Add($"{name} = {Describe(_element)}: not an object, its values are the defaults");
                _element = default;
            }
        }

        public int Int(string key, int fallback, int min, int max) => OptionalInt(key, min, max) ?? fallback;

        /// <summary>An integral number; out of range it is pulled to the nearer end. Absent or null: null.</summary>
        public int? OptionalInt(string key, int min, int max)
        {
            if (!TryGet(key, out var e) || e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.Number || Number(e) is var number && number != Math.Floor(number))
            {
                Fix(key, e, "not a whole number, the default is used");
                return null;
            }
            var clamped = Math.Clamp(number, min, max);
            if (clamped != number)
                Fix(key, e, $"out of range, {clamped.ToString(CultureInfo.InvariantCulture)} is used");
            return (int)clamped;
        }

        public float Float(string key, float fallback, float min, float max)
        {
            if (!TryGet(key, out var e))
                return fallback;
            if (e.ValueKind != JsonValueKind.Number)
            {
                Fix(key, e, $"not a number, {fallback.ToString(CultureInfo.InvariantCulture)} is used");
                return fallback;
            }
            // Clamped as a double: a number beyond a float's range (1e308) is out of range, not "not a number".
            var value = Number(e);
            var clamped = Math.Clamp(value, min, max);
            if (clamped != value)
                Fix(key, e, $"out of range, {((float)clamped).ToString(CultureInfo.InvariantCulture)} is used");
            return (float)clamped;
        }

        public bool? OptionalBool(string key)
        {
            if (!TryGet(key, out var e) || e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return e.GetBoolean();
            Fix(key, e, "not true or false, the game decides");
            return null;
        }

        public string Text(string key, string fallback, string expected, Func<string, bool> valid)
        {
            if (!TryGet(key, out var e))
                return fallback;
            if (e.ValueKind == JsonValueKind.String && valid(e.GetString()!))
                return e.GetString()!;
            Fix(key, e, $"not {expected}, \"{fallback}\" is used");
            return fallback;
        }

        public string? OptionalText(string key)
        {
            if (!TryGet(key, out var e) || e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind == JsonValueKind.String)
                return e.GetString();
            Fix(key, e, "not a text, none is used");
            return null;
        }

        /// <summary>A JSON number as a double; one beyond a double's range is the infinity of its sign.</summary>
        private static double Number(JsonElement e) =>
            e.TryGetDouble(out var d) ? d : e.GetRawText().TrimStart().StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;

        private bool TryGet(string key, out JsonElement element)
        {
            element = default;
            return _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out element);
        }

        private void Fix(string key, JsonElement e, string what) =>
            _fixes.Add($"{_name}.{key} = {Describe(e)}: {what}");
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => Truncated("\"" + element.GetString() + "\""),
        JsonValueKind.Number => Truncated(element.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Truncated(string text) => text.Length <= 40 ? text : new StringBuilder(text, 0, 37, 40).Append("...").ToString();
}
