using System;
using System.IO;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Platform;

/// <summary>
/// Writes the log to the console: info and debug lines to standard output, warnings and errors to
/// standard error, each after a level prefix ("warning: ", "error: ", "debug: "; none for info).
/// Scripts find a failed run by its "error: " lines.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        _output = output;
        _error = error;
    }

    /// <summary>A sink on the process's own standard output and error.</summary>
    public static ConsoleLogSink ForConsole() => new(Console.Out, Console.Error);

    public void Write(in LogEntry entry) => Write(entry.Level, entry.Message);

    /// <summary>Writes the prefix, the message and the line end in turn, so a line allocates nothing.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var (writer, prefix) = level switch
        {
            LogLevel.Error => (_error, "error: "),
            LogLevel.Warning => (_error, "warning: "),
            LogLevel.Debug => (_output, "debug: "),
            _ => (_output, ""),
        };
        writer.Write(prefix);
        writer.Write(message);
        writer.WriteLine();
    }
}
