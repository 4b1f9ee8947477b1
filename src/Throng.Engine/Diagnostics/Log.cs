using System;
using System.Collections.Generic;
using System.Threading;

namespace Throng.Engine.Diagnostics;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One log entry as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log entries; the desktop writes them to the console and a file, tests keep them in memory.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);

    /// <summary>
    /// An entry given as characters (<see cref="Log.Write(LogLevel, ReadOnlySpan{char})"/>), valid
    /// only during the call: a sink that keeps entries makes a string of it (this default); one
    /// that writes them out writes the characters as they are, allocating nothing.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(new LogEntry(level, message.ToString()));
}

/// <summary>
/// The process-wide log. Every entry goes to every registered sink in registration order, also
/// when one of them fails to write it. Writing from several threads is safe; sinks are called
/// under one lock.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [];
    private static int _warnings;
    private static int _errors;

    /// <summary>Warnings logged since the process started (or the last <see cref="Reset"/>), whichever sinks were there to hear them.</summary>
    public static int Warnings => Volatile.Read(ref _warnings);

    /// <summary>Errors logged since the process started (or the last <see cref="Reset"/>).</summary>
    public static int Errors => Volatile.Read(ref _errors);

    /// <summary>Entries below this level are dropped before they reach a sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
            _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Removes every sink, restores the default level and sets the counts back to 0 (test isolation).</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _sinks = [];
            _warnings = 0;
            _errors = 0;
        }
        MinimumLevel = LogLevel.Info;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line laid out by the caller in a buffer of its own, so that logging it allocates nothing in sinks that only write it out.</summary>
    public static void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message);

    /// <summary>Writes an entry given as characters, valid only during the call (see <see cref="ILogSink.Write(LogLevel, ReadOnlySpan{char})"/>).</summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level >= MinimumLevel)
            Dispatch(level, null, message);
    }

    private static void Count(LogLevel level)
    {
        if (level == LogLevel.Warning)
            _warnings++;
        else if (level == LogLevel.Error)
            _errors++;
    }

    public static void Write(LogLevel level, string message)
    {
        if (level >= MinimumLevel)
            Dispatch(level, message ?? string.Empty, default);
    }

    /// <summary>
    /// Hands an entry to every sink: as a kept entry when the caller gave a string, else as
    /// characters valid only during the call.
    /// </summary>
    private static void Dispatch(LogLevel level, string? kept, ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            Count(level);
            foreach (var sink in _sinks)
            {
                try
                {
                    if (kept != null)
                        sink.Write(new LogEntry(level, kept));
                    else
                        sink.Write(level, text);
                }
                catch (System.IO.IOException)
                {
                    // A sink whose stream refuses the entry loses it; the other sinks still get it.
                }
            }
        }
    }
}

/// <summary>A sink that keeps every entry in memory, for tests and for counting errors in a headless run.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    /// <summary>How many entries have exactly this level.</summary>
    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Level == level)
                n++;
        }
        return n;
    }

    /// <summary>How many entries of this level or above contain <paramref name="text"/> (ordinal).</summary>
    public int CountContaining(string text, LogLevel atLeast = LogLevel.Debug)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Level >= atLeast && e.Message.Contains(text, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
