/*
 * Starts the built Throng.dll as a child process and judges its printed report. The launch is
 * chosen first: dotnet directly, or xvfb-run wrapping it when no display is set. Exit code 0 is
 * required before the report is parsed, and the regex then pulls out a level name and two
 * differences per line, each held to the same bound.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

/// <summary>
/// The shader's poses against the model's CPU skinning, on the real GPU path: the program's
/// <c>check-poses</c> runs in a window of its own (under xvfb-run when the tests have no display).
/// </summary>
public sealed partial class CheckPosesCommandTests
{
    [Fact]
    public void The_shader_poses_every_level_of_the_human_as_the_model_does_within_half_float_precision()
    {
        var bin = AppContext.BaseDirectory;
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        // On Linux with neither a display nor xvfb-run the test fails here instead of passing
        // unrun; other systems go on and start dotnet directly.
        Assert.True(hasDisplay || xvfb != null || !OperatingSystem.IsLinux(), "this check needs a display or xvfb-run (apt-get install xvfb xauth)");
        var start = new ProcessStartInfo(hasDisplay || xvfb == null ? "dotnet" : xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = bin,
        };
        if (!hasDisplay && xvfb != null)
        {
            // xvfb-run takes the real command as its arguments, so dotnet must come before the dll
            // path added below; -a lets it pick a free display number.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }
        foreach (var arg in (string[])[Path.Combine(bin, "Throng.dll"), "check-poses", Path.Combine(bin, "content")])
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "check-poses did not finish");

        Assert.True(process.ExitCode == 0, $"check-poses exited with {process.ExitCode}:\n{output}\n{error}");
        var levels = Differences().Matches(output);
        // Without this check, output that matched no line would skip the loop and pass.
        Assert.Equal(["Human", "Human_LOD1"], levels.Select(m => m.Groups[1].Value));
        foreach (Match m in levels)
        {
            // Neighbouring half floats between 1 and 2 lie 2^-10, about 0.00098, apart, just under
            // this bound.
            Assert.True(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) < 1e-3f, output);
            Assert.True(float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) < 1e-3f, output);
        }
    }

    [GeneratedRegex(@"^(\S+): .* at a frame ([\d.]+), from the mix of two frames between them ([\d.]+)", RegexOptions.Multiline)]
    private static partial Regex Differences();
}
