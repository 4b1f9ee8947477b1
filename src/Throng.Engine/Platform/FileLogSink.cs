using System;
using System.Globalization;
using System.IO;
using System.Text;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>
/// A log sink writing <see cref="FileName"/> in the data folder, one line per entry with the local
/// time and the level. Each run starts a new file and keeps the previous run's as
/// <see cref="PreviousFileName"/>. Lines are flushed as they are written so a crash keeps them.
/// The file stops growing at <see cref="MaxBytes"/> (one last line says so), or at the first line
/// the disk refuses (one warning to the other sinks says so). <see cref="Log"/> calls sinks under
/// its lock, so writes never interleave. The fresh file is created with
/// <see cref="FileMode.CreateNew"/>, so a link left at its name is refused, never written through.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Throng.log";
    public const string PreviousFileName = "Throng.log.1";
    public const long MaxBytes = 16L << 20;

    private readonly StreamWriter _writer;
    // The line being written: time, level and message laid out here, so a line allocates nothing
    // (the buffer grows only for a message longer than any before).
    private char[] _line = new char[256];
    private long _bytes;
    private bool _full;
    private bool _disposed;

    private FileLogSink(StreamWriter writer) => _writer = writer;

    /// <summary>The file's full path.</summary>
    public string Path { get; private init; } = string.Empty;

    /// <summary>Opens a fresh log in <paramref name="dataFolder"/> (created if missing).</summary>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file cannot be written.</exception>
    public static FileLogSink Open(string dataFolder)
    {
        DataFolder.CreatePrivate(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        string? keepProblem = null;
        if (File.Exists(path))
        {
            var previous = System.IO.Path.Combine(dataFolder, PreviousFileName);
            try
            {
                if (Directory.Exists(previous))
                    throw new IOException("a folder has that name");
                File.Move(path, previous, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The log of the run before gives way rather than this run's.
                keepProblem = $"The log of the run before could not be kept as {PreviousFileName} ({ex.Message}); this run's log replaces it.";
                File.Delete(path);
            }
        }
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var writer = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
        return new FileLogSink(writer) { Path = path, KeepProblem = keepProblem };
    }

    /// <summary>Why the log of the run before could not be kept, for the caller to say once the log is up; null when it was (or there was none).</summary>
    public string? KeepProblem { get; private init; }

    public void Write(in LogEntry entry) => Write(entry.Level, entry.Message);

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_full || _disposed)
            return;
        var line = Layout(level, message);
        _bytes += Encoding.UTF8.GetByteCount(line) + 1;
        if (_bytes > MaxBytes)
        {
            _full = true;
            line = $"The log reached {MaxBytes} bytes; later entries are not written to this file.";
        }
        try
        {
            _writer.WriteLine(line);
        }
        catch (IOException ex)
        {
            // A full disk must not take the game down with it; the other sinks still get the entry
            // and hear once why the file stops here (this sink, now full, ignores the warning).
            _full = true;
            Log.Warning($"The log file '{Path}' cannot be written ({ex.Message}); later lines go only to the console.");
        }
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss.fff LEVEL   message": the local time, the level padded to seven, the message.</summary>
    private ReadOnlySpan<char> Layout(LogLevel level, ReadOnlySpan<char> message)
    {
        const int head = 23 + 1 + 7 + 1;
        if (_line.Length < head + message.Length)
            _line = new char[Math.Max(head + message.Length, 2 * _line.Length)];
        var line = _line.AsSpan();
        DateTime.Now.TryFormat(line, out var n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        var name = LevelName(level);
        name.CopyTo(line[n..]);
        n += name.Length;
        for (; n < 23 + 1 + 7; n++)
            line[n] = ' ';
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        return line[..(n + message.Length)];
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => nameof(LogLevel.Debug),
        LogLevel.Info => nameof(LogLevel.Info),
        LogLevel.Warning => nameof(LogLevel.Warning),
        LogLevel.Error => nameof(LogLevel.Error),
        _ => "Other",
    };

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // What the disk refused was already reported by Write; the file is closed regardless.
        }
    }
}
