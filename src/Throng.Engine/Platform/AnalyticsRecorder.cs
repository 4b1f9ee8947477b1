using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>
/// The local stand-in of one analytics service: every call made to the service is appended to
/// <c>&lt;service&gt;.jsonl</c> as one JSON object per line,
/// <c>{"time": "&lt;ISO 8601 UTC&gt;", "call": "&lt;operation&gt;", "event": "&lt;name&gt; or null", "params": {"key": "text", ...}}</c>,
/// with the parameters in the order the caller's map enumerates them.
/// <para>
/// A record costs the frame one write and one flush, so a crash keeps every line written before
/// it, and nothing else touches the disk on the frame. When the file nears
/// <see cref="MaxFileBytes"/> a pool thread moves it aside as <see cref="OlderFileSuffix"/>
/// (dropping the older file before it) and opens a fresh one, which the next record picks up; the
/// records written meanwhile end the older file, so none is lost. A file that cannot be opened or
/// written is one warning, after which this recorder drops its calls; one that cannot be moved
/// aside is one warning and keeps growing. The game goes on either way.
/// </para>
/// <para>
/// Opened through <see cref="AnalyticsRecorders.Open"/>; the caller owns it and disposes it.
/// Records come from the main thread only. After the first line a record allocates nothing.
/// </para>
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public const string FileExtension = ".jsonl";
    public const string OlderFileSuffix = ".1";
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Room left for the records written while the file is moved aside: some hundred lines.</summary>
    public const long RotationHeadroom = 64L << 10;

    private static readonly JsonWriterOptions _jsonOptions = new()
    {
        // The records are read by this program and by people, not embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _line = new(512);
    private readonly Utf8JsonWriter _json;
    private readonly Lock _rotation = new();
    private readonly ManualResetEventSlim _rotationDone = new(initialState: true);
    private FileStream? _file;
    private long _bytes;
    private bool _startsWithBreak;
    private bool _rotationAsked;

    // Handed over from the rotation's pool thread; the main thread takes them with an exchange.
    private FileStream? _rotatedFile;
    private Exception? _rotationFailure;
    private bool _disposed;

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

    /// <summary>Fresh files taken up since this recorder was opened.</summary>
    public int Rotations { get; private set; }

    /// <summary>A move of the full file aside has been asked for and the next record takes up its fresh file.</summary>
    internal bool RotationAsked => _rotationAsked;

    /// <summary>Waits until the move asked for last has finished on its pool thread (or failed); false when it has not within <paramref name="timeout"/>.</summary>
    internal bool WaitForRotation(TimeSpan timeout) => _rotationDone.Wait(timeout);

    /// <summary>Opens (or creates) <c>&lt;service&gt;.jsonl</c> in <paramref name="folder"/>, creating the folder.</summary>
    internal static AnalyticsRecorder Open(string folder, string service)
    {
        var recorder = new AnalyticsRecorder(service, System.IO.Path.Combine(folder, service + FileExtension));
        try
        {
            DataFolder.CreatePrivate(folder);
            recorder._startsWithBreak = EndsInsideALine(recorder.Path);
            recorder._file = OpenAppending(recorder.Path);
            recorder._bytes = recorder._file.Length;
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
    public void Record(string call, string? eventName, Dictionary<string, string>? parameters) => RecordMap(call, eventName, parameters);

    /// <summary>Records a call and its parameters, each value written as its invariant text (null as an empty text).</summary>
    public void Record(string call, string? eventName, Dictionary<string, object>? parameters) => RecordMap(call, eventName, parameters);

    /// <summary>Closes the file; a rotation still running is abandoned once it has moved the file aside.</summary>
    public void Dispose()
    {
        lock (_rotation)
            _disposed = true;
        CloseQuietly(_file);
        _file = null;
        CloseQuietly(Interlocked.Exchange(ref _rotatedFile, null));
        _json.Dispose();
        _rotationDone.Dispose();
    }

    private void RecordMap<TValue>(string call, string? eventName, Dictionary<string, TValue>? parameters)
        where TValue : class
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
        TakeRotatedFile();
        try
        {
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
            return;
        }
        if (!_rotationAsked && _bytes > MaxFileBytes - RotationHeadroom)
        {
            _rotationAsked = true;
            _rotationDone.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(static recorder => recorder.Rotate(), this, preferLocal: false);
        }
    }

    /// <summary>Switches to the fresh file a finished rotation left, or reports the rotation's failure once.</summary>
    private void TakeRotatedFile()
    {
        var failure = Interlocked.Exchange(ref _rotationFailure, null);
        if (failure != null)
        {
            // No new attempt: the file keeps growing rather than losing records.
            Log.Warning($"Analytics:: {System.IO.Path.GetFileName(Path)} cannot be moved aside ({failure.Message}); it grows past {MaxFileBytes} bytes.");
            return;
        }
        var fresh = Interlocked.Exchange(ref _rotatedFile, null);
        if (fresh == null)
            return;
        var full = _file!;
        _file = fresh;
        _bytes = fresh.Length;
        _startsWithBreak = false;
        _rotationAsked = false;
        Rotations++;
        ThreadPool.UnsafeQueueUserWorkItem(static stream => CloseQuietly(stream), full, preferLocal: false);
    }

    /// <summary>
    /// On a pool thread: drops the older file, renames the current one to it and opens a fresh
    /// current file for the main thread to take. Renaming over the older file, or deleting it,
    /// would stall the frame for milliseconds on some file systems; here it stalls nobody. The
    /// main thread's stream follows the renamed file, so its records land at the older file's end.
    /// </summary>
    private void Rotate()
    {
        lock (_rotation)
        {
            try
            {
                if (_disposed)
                    return;
                File.Delete(OlderPath);
                File.Move(Path, OlderPath);
                Volatile.Write(ref _rotatedFile, OpenAppending(Path));
            }
            catch (Exception ex) when (IsFileError(ex))
            {
                Volatile.Write(ref _rotationFailure, ex);
            }
            finally
            {
                _rotationDone.Set();
            }
        }
    }

    private void Fail(Exception ex)
    {
        // Forgotten first: closing a file the disk refused may throw again, and nothing here may.
        var file = _file;
        _file = null;
        CloseQuietly(file);
        Log.Warning($"Analytics:: {System.IO.Path.GetFileName(Path)} cannot be written ({ex.Message}); calls to {Service} are not recorded from now on.");
    }

    // Another copy of the game may not share the data folder (its lock keeps it out), but a reader
    // may look in, and the file is renamed while it is open; a link at its name is refused.
    private static FileStream OpenAppending(string path) => SafeFile.OpenAppend(path);

    private static void CloseQuietly(FileStream? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // Already reported, or the records are all written: nothing is lost by ignoring it.
        }
    }

    /// <summary>Whether the file's last line is cut short; refuses anything but a regular file, on which opening to append would wait for a reader.</summary>
    private static bool EndsInsideALine(string path)
    {
        FileStream stream;
        try
        {
            stream = RegularFile.OpenRead(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        using var _ = stream;
        if (stream.Length == 0)
            return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    private static bool IsFileError(Exception ex) => SafeFile.IsWriteFailure(ex);
}
