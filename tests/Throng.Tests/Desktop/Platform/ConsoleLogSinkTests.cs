/*
 * Writes one entry per case through ConsoleLogSink into two string writers and compares both in
 * full, so a line sent to the wrong stream fails too. Info carries no prefix.
 */
using Throng.Desktop.Platform;
using Throng.Engine.Diagnostics;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Info, "ready", "ready\n", "")]
    [InlineData(LogLevel.Debug, "detail", "debug: detail\n", "")]
    [InlineData(LogLevel.Warning, "no sound", "", "warning: no sound\n")]
    [InlineData(LogLevel.Error, "broken", "", "error: broken\n")]
    public void Info_goes_to_standard_output_and_problems_to_standard_error(LogLevel level, string message, string stdout, string stderr)
    {
        // A fixed line ending keeps the expected text the same on every platform.
        using var output = new StringWriter { NewLine = "\n" };
        using var error = new StringWriter { NewLine = "\n" };

        new ConsoleLogSink(output, error).Write(new LogEntry(level, message));

        Assert.Equal(stdout, output.ToString());
        Assert.Equal(stderr, error.ToString());
    }
}
