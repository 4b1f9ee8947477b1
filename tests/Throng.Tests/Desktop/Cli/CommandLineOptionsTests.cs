/*
 * Checks how command-line words become HostOptions, and what happens before the host may start.
 * TryParse yields either options or a list of errors, and Run builds on it: it prints help or
 * errors and returns an exit code, or hands the options to a callback standing in for the host.
 * HostOptions compares by value, so one equality check covers a whole set of options.
 * CrowdBench.Defaults is tested here too, as it fills in what a benchmark's command line left
 * open.
 */
using Throng.Automation;
using Throng.Game;
using Throng.Desktop.Cli;
using Throng.Desktop.Hosting;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void Every_option_reaches_the_host_options_and_the_defaults_leave_size_and_pacing_to_the_remembered_settings()
    {
        var defaults = CommandLineOptions.TryParse([], out var none);
        Assert.Empty(none);
        Assert.Equal(new HostOptions(), defaults);
        // Null here means "not given", which differs from an explicit off or 0; a plain default
        // value would hide whether the user chose anything.
        Assert.Equal(((int?)null, (int?)null, (bool?)null, (int?)null), (defaults!.Width, defaults.Height, defaults.VSync, defaults.FpsCap));

        var dataDir = Path.Combine(Path.GetTempPath(), "throng-options");
        // The seed -5 starts with a dash yet must be taken as the value of --seed, not as another
        // option. The size, pacing and seed values differ from the defaults, so an option that was
        // dropped would break the equality below.
        var all = CommandLineOptions.TryParse(
            ["--frames", "300", "--screenshot", "out/last.png", "--seed", "-5", "--data-dir", dataDir, "--fullscreen",
             "--width", "800", "--height", "600", "--vsync", "off", "--fps", "30", "--mute", "--debug-panel", "--scene", "formations", "--no-analytics", "-v"], out var errors);

        Assert.Empty(errors);
        Assert.Equal(new HostOptions
        {
            Frames = 300, ScreenshotPath = "out/last.png", Seed = -5, DataDirectory = dataDir, Fullscreen = true,
            Width = 800, Height = 600, VSync = false, FpsCap = 30, Mute = true, DebugPanel = true, Scene = "formations", NoAnalytics = true, Verbose = true,
        }, all);
        Assert.True(CommandLineOptions.TryParse(["--headless", "--frames", "600"], out _)!.Headless);
        var autoplay = CommandLineOptions.TryParse(["--headless", "--autoplay", "--level", "3"], out _)!;
        // With --autoplay and no --player the player is Expert; the next check shows that a named
        // player replaces it.
        Assert.Equal((true, (int?)3, PlayerKind.Expert), (autoplay.Autoplay, autoplay.Level, autoplay.Player));
        Assert.Equal(PlayerKind.Novice, CommandLineOptions.TryParse(["--headless", "--autoplay", "--player", "novice"], out _)!.Player);
        var bench = CommandLineOptions.TryParse(["--scene", "crowd-bench", "--humans", "5000"], out _)!;
        Assert.Equal(("crowd-bench", (int?)5000), (bench.Scene, bench.Humans));
        Assert.Equal((bool?)false, CommandLineOptions.TryParse(["--msaa", "off"], out _)!.Msaa);
        Assert.Equal((bool?)true, CommandLineOptions.TryParse(["--msaa", "on"], out _)!.Msaa);
        Assert.Equal(ShadowOption.On, CommandLineOptions.TryParse([], out _)!.Shadows);
        Assert.Equal(ShadowOption.Off, CommandLineOptions.TryParse(["--shadows", "off"], out _)!.Shadows);
        Assert.Equal(ShadowOption.Both, CommandLineOptions.TryParse(["--scene", "crowd-bench", "--shadows", "both"], out _)!.Shadows);
    }

    [Fact]
    public void A_benchmark_run_is_uncapped_and_bounded_unless_the_command_line_says_otherwise()
    {
        var bench = new HostOptions { Scene = HostOptions.CrowdBenchScene };
        // Nothing but the scene is set, so all three figures come from Defaults: a fixed number of
        // frames, a cap of 0 and vsync off.
        Assert.Equal((CrowdBench.DefaultFrames, 0, false), (CrowdBench.Defaults(bench).Frames, CrowdBench.Defaults(bench).FpsCap, CrowdBench.Defaults(bench).VSync));
        var given = bench with { Frames = 90, FpsCap = 30, VSync = true };
        // Values the user gave win over the benchmark's own, including vsync on and a cap that
        // would slow the run.
        Assert.Equal(given, CrowdBench.Defaults(given));
        var game = new HostOptions();
        // Without the benchmark scene the options must come back unchanged, or ordinary games
        // would become bounded and uncapped.
        Assert.Equal(game, CrowdBench.Defaults(game));
    }

    /// <summary>
    /// Each row pairs a command line with a fragment that one of the errors must contain, so other
    /// errors may accompany it. The level rows cover two different checks: -1 falls outside the
    /// accepted range, while 5 and 999 pass it but are not in the list of 5 levels, whose last
    /// index is 4. A row's arguments are split at spaces, so no single argument here can contain
    /// one.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames must be 1 or more")]
    [InlineData("--frames lots", "--frames needs a whole number (got 'lots')")]
    [InlineData("--headless --screenshot a.png", "a headless run draws no picture")]
    [InlineData("--headless --debug-panel", "a headless run draws no panel")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--width 20", "--width must be between 160 and 16384")]
    [InlineData("--height 99999", "--height must be between")]
    [InlineData("--vsync sometimes", "sometimes")]
    [InlineData("--fps -1", "--fps must be between 0 and 1000")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--turbo", "--turbo")]
    [InlineData("--scene arena", "arena")]
    [InlineData("--level 2", "add --autoplay")]
    [InlineData("--player novice", "add --autoplay")]
    [InlineData("--autoplay --player wizard", "wizard")]
    [InlineData("--autoplay --scene formations", "cannot be combined with --scene")]
    [InlineData("--autoplay --level -1", "--level must be between 0 and")]
    [InlineData("--autoplay --level 999", "--level 999: level 999 does not exist; the level list has 5 levels, 0 to 4.")]
    [InlineData("--autoplay --level 5", "level 5 does not exist")]
    [InlineData("--humans 500", "add --scene crowd-bench")]
    [InlineData("--msaa 8x", "8x")]
    [InlineData("--shadows soft", "soft")]
    [InlineData("--scene crowd-bench --humans -1", "--humans must be between 0 and")]
    public void Bad_command_lines_are_rejected_with_a_message_naming_the_problem(string commandLine, string expected)
    {
        var options = CommandLineOptions.TryParse(commandLine.Split(' '), out var errors);

        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_refused_naming_the_file()
    {
        // GetTempFileName also creates the file, so the path really is a file when the options are
        // parsed, and the finally block has to delete it.
        var file = Path.GetTempFileName();
        try
        {
            CommandLineOptions.TryParse(["--data-dir", file], out var errors);
            // The folder itself does not exist here; the obstacle is its parent, so the message
            // has to name both the requested path and the file in the way.
            CommandLineOptions.TryParse(["--data-dir", Path.Combine(file, "sub")], out var under);

            Assert.Equal([$"--data-dir '{file}' is a file, not a folder; give a folder (it is made when missing)."], errors);
            Assert.Equal([$"--data-dir '{Path.Combine(file, "sub")}' cannot be made: '{file}' is a file, not a folder."], under);
            // Two missing levels below a real folder are accepted, because the folder can still be
            // made later.
            Assert.NotNull(CommandLineOptions.TryParse(["--data-dir", Path.Combine(Path.GetTempPath(), "throng-not-made-yet", "data")], out _));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--help", ExitCodes.Success, "--screenshot <FILE>", "")]
    [InlineData("--frames 0", ExitCodes.Usage, "", "error: --frames must be 1 or more")]
    public void Help_and_errors_end_the_run_before_the_host_starts(string commandLine, int exitCode, string inOutput, string inError)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The exit code alone would not show that the host was skipped, so the callback leaves a
        // mark when it is called.
        var started = false;

        var code = CommandLineOptions.Run(commandLine.Split(' '), _ => { started = true; return 0; }, output, error);

        Assert.Equal(exitCode, code);
        Assert.False(started);
        Assert.Contains(inOutput, output.ToString(), StringComparison.Ordinal);
        Assert.Contains(inError, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_valid_command_line_runs_the_host_and_returns_its_exit_code()
    {
        HostOptions? seen = null;
        // The callback returns 7, a value unlike its usual 0, so the assertion shows that Run
        // passes the host's code through instead of choosing its own.
        var code = CommandLineOptions.Run(["--headless", "--frames", "2"], o => { seen = o; return 7; }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(7, code);
        Assert.Equal(new HostOptions { Headless = true, Frames = 2 }, seen);
    }
}
