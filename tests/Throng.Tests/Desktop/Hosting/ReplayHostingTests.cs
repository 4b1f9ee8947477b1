/*
 * Records matches through HeadlessHost and plays them back from the file, once intact and once
 * after tampering. Both tests go through Run, which gives each run its own TestWorld and returns
 * the exit code with the log, so a recording and its replay share nothing but the file. Those
 * files sit in a temporary folder that Dispose deletes.
 */
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Game;
using Throng.Game.Replays;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Hosting;

/// <summary>--record and --replay through the headless host, as the command line runs them.</summary>
[Collection(SceneCollection.Name)]
public sealed class ReplayHostingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("throng-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Forces Headless whatever the caller passed. The log entries are copied to a list before the
    /// test world is disposed on return, so the caller can still read them after a later run.
    /// </summary>
    private static (int Code, List<LogEntry> Log) Run(HostOptions options)
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        var code = new HeadlessHost(options with { Headless = true }, quit).Run(new GameScene());
        return (code, tw.LogSink.Entries.ToList());
    }

    [Fact]
    public void A_recorded_autoplay_run_replays_headless_to_the_same_summary_and_says_so()
    {
        var path = Path.Combine(_folder, "run.thrreplay");
        var (recordCode, recordLog) = Run(new HostOptions { Autoplay = true, Level = 1, Seed = 23, Frames = 1500, RecordPath = path });
        var recorded = recordLog.Last(e => e.Message.StartsWith("frames=", StringComparison.Ordinal)).Message;

        // Only the path is passed: level, seed and frame count have to come out of the recording.
        var (code, log) = Run(new HostOptions { ReplayPath = path });

        Assert.Equal((ExitCodes.Success, ExitCodes.Success), (recordCode, code));
        var replayed = log.Last(e => e.Message.StartsWith("frames=", StringComparison.Ordinal)).Message;
        Assert.Equal(SoundIndependence(recorded), SoundIndependence(replayed));
        Assert.Contains(log, e => e.Message == "Replay: the same match as recorded.");
        Assert.DoesNotContain(log, e => e.Level >= LogLevel.Warning);
        // The file must also hold the exact summary line the recording run logged, not just equal
        // game figures.
        var file = ReplayFormat.Read(path);
        Assert.Equal((ReplayEnd.Frames, 1500, recorded), (file.End, file.FrameCount, file.Summary));
    }

    private static string SoundIndependence(string summary) => Throng.Tests.Game.Audio.SoundIndependenceTests.GameFigures(summary);

    [Fact]
    public void A_replay_that_is_cut_or_of_other_content_is_refused_with_one_message_and_exit_code_2()
    {
        var path = Path.Combine(_folder, "run.thrreplay");
        Run(new HostOptions { Autoplay = true, Level = 0, Seed = 3, Frames = 120, RecordPath = path });
        var bytes = File.ReadAllBytes(path);
        var cut = Path.Combine(_folder, "cut.thrreplay");
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        var other = Path.Combine(_folder, "other.thrreplay");
        var header = ReplayFormat.Parse(bytes, "run").Header;
        // Copies the recorded header and replaces just the hash of the levels entry, then writes a
        // complete file with no frames, so the expected refusal is about content, not damage.
        using (var writer = new ReplayWriter(header with { Content = [.. header.Content.Select(p => p.Folder == "levels" ? p with { Hash = new byte[32] } : p)] }))
            File.WriteAllBytes(other, writer.ToArray(ReplayEnd.Frames, "", 0));

        foreach (var (file, says) in new[] { (cut, "damaged or cut off"), (other, "other content: levels/ differs") })
        {
            var (code, log) = Run(new HostOptions { ReplayPath = file });
            Assert.Equal(ExitCodes.Usage, code);
            // Single also fails on a second warning or error.
            var error = Assert.Single(log, e => e.Level >= LogLevel.Warning);
            Assert.Contains(says, error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("Stack", error.Message, StringComparison.Ordinal);
        }
    }
}
