/*
 * Exercises the application events, the haptics counter and the log sinks that the platform layer
 * offers the game. The event tests subscribe handlers, raise changes by hand and compare what the
 * handlers saw. The log tests open a FileLogSink on the world's data folder, write through it or
 * through the static Log, and read the files back. Opening the sink is what moves the previous
 * run's log aside, so tests about two runs must close the first sink before they open the second.
 */
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Platform;

/// <summary>
/// Log is static and these tests add sinks to it and reset it. Sharing one xUnit collection keeps
/// them from running in parallel with the other tests in it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ApplicationServicesTests
{
    [Fact]
    public void Focus_and_pause_are_raised_on_changes_and_quitting_always_raises_a_pause()
    {
        using var tw = TestWorld.Create();
        var app = tw.Platform.Application;
        var journal = new List<string>();
        app.FocusChanged += f => journal.Add($"focus {f}");
        app.PauseChanged += p => journal.Add($"pause {p}");

        app.RaiseFocusChanged(true); // already focused
        app.RaiseFocusChanged(false);
        app.RaiseFocusChanged(false);
        app.RaisePauseChanged(true);
        app.RaisePauseChanged(true);
        app.RaiseQuit(); // while paused: still announced

        // Six calls leave three entries: the repeated values add nothing, and the second "pause
        // True" comes from RaiseQuit although the pause was already on.
        Assert.Equal(["focus False", "pause True", "pause True"], journal);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var tw = TestWorld.Create();
        var app = tw.Platform.Application;
        var ran = 0;
        // The failing handler is subscribed first, so the count shows that delivery goes on past
        // it. A plain multicast call would stop at the exception.
        app.PauseChanged += _ => throw new InvalidOperationException("boom");
        app.PauseChanged += _ => ran++;

        app.RaiseQuit();

        Assert.Equal(1, ran);
        Assert.Equal(1, tw.LogSink.CountContaining("boom", LogLevel.Error));
    }

    [Fact]
    public void Haptic_pulses_count_only_while_switched_on()
    {
        var haptics = new Haptics();
        var announced = 0;
        haptics.Pulsed += () => announced++;

        haptics.PulseMedium();
        haptics.Enabled = false;
        haptics.PulseMedium();
        haptics.PulseMedium();
        haptics.Enabled = true;
        haptics.PulseMedium();

        // One pulse before the switch-off, none of the two during it and one after: 1 + 0 + 1 = 2,
        // for the counter and the event alike.
        Assert.Equal(2, haptics.PulseCount);
        Assert.Equal(2, announced);
    }

    [Fact]
    public void The_log_file_holds_this_run_and_keeps_the_previous_one()
    {
        using var tw = TestWorld.Create();
        // The using closes the first sink at once, so its file is complete and free when the next
        // Open renames it.
        using (var first = FileLogSink.Open(tw.DataFolder))
            first.Write(new LogEntry(LogLevel.Info, "first run"));

        using var second = FileLogSink.Open(tw.DataFolder);
        Log.AddSink(second);
        Log.Warning("second run");
        var longer = new string('x', 300) + " end";
        Log.Info(longer); // longer than any line before
        var steady = new LogEntry(LogLevel.Info, "steady");
        // Writes to the sink directly, so what Log and the world's own sink allocate stays out of
        // the measurement.
        var bytes = Allocations.OfSteady(() => second.Write(steady));
        // Taken out of Log before the method ends and closes it, so no later log call reaches a
        // closed sink.
        Log.RemoveSink(second);

        var current = File.ReadAllLines(second.Path);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Warning second run$", current[0]);
        // The text starts at column 32: 23 characters of date and time, a space, the level padded
        // to 7 and another space. "Info" therefore has four spaces after it in the pattern below.
        Assert.Equal(longer, current[1][32..]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    steady$", current[2]);
        Assert.Equal(0, bytes);
        Assert.EndsWith("first run", Assert.Single(File.ReadAllLines(Path.Combine(tw.DataFolder, FileLogSink.PreviousFileName))), StringComparison.Ordinal);
        Assert.Null(second.KeepProblem);
    }

    [Fact]
    public void A_line_logged_as_characters_reads_as_the_same_line_logged_as_a_string_and_allocates_nothing()
    {
        using var tw = TestWorld.Create();
        using var file = FileLogSink.Open(tw.DataFolder);
        var console = new StringWriter();
        // Used for the measurement in place of the StringWriter sink, whose text grows with each
        // line and would allocate by itself.
        var quiet = new Throng.Desktop.Platform.ConsoleLogSink(TextWriter.Null, TextWriter.Null);
        Log.AddSink(file);
        Log.AddSink(new Throng.Desktop.Platform.ConsoleLogSink(console, console));
        Log.Info("LobbyScreen:: opened at frame 12");
        Log.Info("LobbyScreen:: opened at frame 12".AsSpan());
        Log.Write(LogLevel.Warning, "careful".AsSpan());
        Log.Reset();

        var lines = File.ReadAllLines(file.Path);
        // Cuts off the 23 characters of date and time, which may differ between the two calls, and
        // compares level and text.
        Assert.Equal(lines[0][23..], lines[1][23..]);
        Assert.EndsWith("Warning careful", lines[2], StringComparison.Ordinal);
        // Information goes to the console bare and a warning gets a prefix. Line endings are made
        // equal first, since they depend on the platform.
        Assert.Equal("LobbyScreen:: opened at frame 12\nLobbyScreen:: opened at frame 12\nwarning: careful\n", console.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));

        Log.AddSink(file);
        Log.AddSink(quiet);
        var bytes = Allocations.OfSteady(() => Log.Info("InGameScreen:: opened at frame 600".AsSpan()));
        Log.Reset();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_folder_at_the_previous_logs_name_costs_the_old_log_not_this_runs_and_says_so()
    {
        using var tw = TestWorld.Create();
        using (var first = FileLogSink.Open(tw.DataFolder))
            first.Write(new LogEntry(LogLevel.Info, "first run"));
        // A folder holds the name that the old log should be renamed to, so the rename cannot
        // succeed.
        Directory.CreateDirectory(Path.Combine(tw.DataFolder, FileLogSink.PreviousFileName));

        using var second = FileLogSink.Open(tw.DataFolder);
        second.Write(new LogEntry(LogLevel.Info, "second run"));

        // A single line shows that the first run's text was replaced and not appended to.
        Assert.EndsWith("second run", Assert.Single(File.ReadAllLines(second.Path)), StringComparison.Ordinal);
        Assert.Equal("The log of the run before could not be kept as Throng.log.1 (a folder has that name); this run's log replaces it.", second.KeepProblem);
        Assert.True(Directory.Exists(Path.Combine(tw.DataFolder, FileLogSink.PreviousFileName)));
    }
}
