using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>
/// The local stand-in of one analytics service: every call made to the service is appended to
/// <c>&lt;service&gt;.jsonl</c> as one JSON object per line,
/// <c>{"time": "&lt;ISO 8601 UTC&gt;", "call": "&lt;operation&gt;", "event": "&lt;name&gt; or null", "params": {"key": "text", ...}}</c>,
/// with the parameters in the order the caller's map enumerates them.
/// <para>
/// Each line is handed to the system with one write and one flush, so a crash keeps every line
/// written before it and a frame waits on the disk for no more than that flush. A file that would
/// grow past <see cref="MaxFileBytes"/> becomes <see cref="OlderFileSuffix"/> (replacing the one
/// before) and a fresh file is started. A file that cannot be opened or written is one warning;
/// from then on this recorder drops its calls and the game goes on.
/// </para>
/// <para>
/// Opened through <see cref="AnalyticsRecorders.Open"/>; the caller owns it and disposes it.
/// Main thread only. After the first line a record allocates nothing.
/// </para>
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public const string FileExtension = ".jsonl";
    public const string OlderFileSuffix = ".1";
    public const long MaxFileBytes = 1L << 20;

    private static readonly JsonWriterOptions _jsonOptions = new()
    {
        // The records are read by this program and by people, not embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _line = new(512);
    private readonly Utf8JsonWriter _json;
    private FileStream? _file;
    private long _bytes;
    private bool _startsWithBreak;

    private AnalyticsRecorder(string service, string path)
    {
        Service = service;
        Path = path;
        _json = new Utf8JsonWriter(_line, _jsonOptions);
    }

    /// <summary>The service's name, which is also the file's name without extension.</summary>
    public string Service { get; }

    /// <summary>The file records go to.</summary>
    public string Path { get; }

    /// <summary>The file the previous records went to once <see cref="Path"/> was full.</summary>
    public string OlderPath => Path + OlderFileSuffix;

    /// <summary>True once the file could not be opened or written (after its one warning): calls are dropped.</summary>
    public bool IsBroken => _file == null;

    /// <summary>Opens (or creates) <c>&lt;service&gt;.jsonl</c> in <paramref name="folder"/>, creating the folder.</summary>
    internal static AnalyticsRecorder Open(string folder, string service)
    {
        var recorder = new AnalyticsRecorder(service, System.IO.Path.Combine(folder, service + FileExtension));
        try
        {
            DataFolder.CreatePrivate(folder);
            recorder.OpenFile();
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            recorder.Fail(ex);
        }
        return recorder;
    }

    /// <summary>Records a call without parameters.</summary>
    public void Record(string call, string? eventName = null)
    {
        if (_file == null)
            return;
        Begin(call, eventName);
        End();
    }

    /// <summary>Records a call and its text parameters.</summary>
    public void Record(string call, string? eventName, Dictionary<string, string>? parameters)
    {
        if (_file == null)
            return;
        Begin(call, eventName);
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
                _json.WriteString(key, value);
        }
        End();
    }

    /// <summary>Records a call and its parameters, each value written as its invariant text (null as an empty text).</summary>
    public void Record(string call, string? eventName, Dictionary<string, object>? parameters)
    {
        if (_file == null)
            return;
        Begin(call, eventName);
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
                _json.WriteString(key, value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        }
        End();
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        _json.Dispose();
    }

    private void Begin(string call, string? eventName)
    {
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteString("time", DateTime.UtcNow);
        _json.WriteString("call", call);
        if (eventName == null)
            _json.WriteNull("event");
        else
            _json.WriteString("event", eventName);
        _json.WriteStartObject("params");
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        try
        {
            if (_bytes > 0 && _bytes + _line.WrittenCount > MaxFileBytes)
                Rotate();
            if (_startsWithBreak)
            {
                // The last run stopped in the middle of a line: end it, so that this record
                // starts a line of its own and the broken one stays alone.
                _file!.WriteByte((byte)'\n');
                _bytes++;
                _startsWithBreak = false;
            }
            _file!.Write(_line.WrittenSpan);
            _file.Flush();
            _bytes += _line.WrittenCount;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Fail(ex);
        }
    }

    private void OpenFile()
    {
        _startsWithBreak = EndsInsideALine(Path);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            // Another copy of the game may append to the same file, and a reader may look in.
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _file = new FileStream(Path, options);
        _bytes = _file.Length;
    }

    // PERF: a close, a rename and an open, once per MiB of records (some thousands of events).
    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(Path, OlderPath, overwrite: true);
        OpenFile();
    }

    private void Fail(Exception ex)
    {
        _file?.Dispose();
        _file = null;
        Log.Warning($"Analytics:: {System.IO.Path.GetFileName(Path)} cannot be written ({ex.Message}); calls to {Service} are not recorded from now on.");
    }

    private static bool EndsInsideALine(string path)
    {
        if (!File.Exists(path))
            return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length == 0)
            return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    private static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;
}
