/*
 * Checks the batch simulator from both ends: SimulationRun.Play hands level and seed pairs to
 * worker processes and gives back a record per match, while SimulationWorker.Run answers the same
 * pairs inside the test process. The first two tests start the real program beside the tests and
 * compare its records or play its saved replays again. The last two use the shell script from
 * Dying instead, so that a worker's death comes at a known point in the job list.
 */
using Throng.Desktop.Simulation;
using Throng.Automation.Simulation;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Simulation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these worlds do not overlap with
/// those of other classes in it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SimulationRunTests
{
    /// <summary>
    /// Six seconds. The worker process gets it through the options and the in-process run as an
    /// argument; the records can match only while both use the same length.
    /// </summary>
    private const double _minutes = 0.1;

    /// <summary>The program beside the tests, started as the simulator starts its workers.</summary>
    private static WorkerCommand Program => new(Path.Combine(AppContext.BaseDirectory, "Throng"), []);

    [Fact]
    public void A_worker_process_and_the_main_process_give_the_same_records_for_the_same_matches()
    {
        var options = new SimulationOptions([0, 2], [3], Jobs: 1, _minutes, "unused");
        var streamed = new List<SimulationRecord>();
        var fromWorker = SimulationRun.Play(options, Program, streamed.Add);

        using var tw = TestWorld.Create(); // fresh catalogs, as a new process has them
        using var output = new StringWriter();
        // Each input line is a level and a seed: the pairs that levels [0, 2] and seed [3] give in
        // the options above, in the same order.
        Assert.Equal(0, SimulationWorker.Run(new StringReader("0 3\n2 3\n"), output, _minutes));
        var inProcess = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(SimulationRecord.FromJsonLine).ToList();

        Assert.Equal(fromWorker, streamed);
        Assert.Equal([(0, 3), (2, 3)], fromWorker.Select(r => (r.Level, r.Seed)));
        Assert.All(fromWorker, r => Assert.Equal(1, r.Worker));
        Assert.Equal(2, inProcess.Count);
        for (var i = 0; i < 2; i++)
        {
            Assert.True(fromWorker[i].WithoutMachineFigures().SameAs(inProcess[i].WithoutMachineFigures()),
                $"worker: {fromWorker[i].ToJsonLine()}\nmain:   {inProcess[i].ToJsonLine()}");
            // Two records of matches that never got going would also be equal, so this demands
            // more than a second of play and some food eaten.
            Assert.True(fromWorker[i].MatchSeconds > 1 && fromWorker[i].FoodEatenByUser + fromWorker[i].FoodEatenByBots > 0, "the match was played");
        }
        Assert.Equal(0, tw.LogSink.Count(global::Throng.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Matches_kept_as_replays_replay_headless_to_their_recorded_summaries_and_keep_chooses_which_stay()
    {
        var folder = Directory.CreateTempSubdirectory("throng-sim-replays-").FullName;
        try
        {
            var kept = SimulationRun.Play(new SimulationOptions([0, 1], [5], Jobs: 1, _minutes, "unused", ReplaysFolder: folder), Program, _ => { });
            Assert.All(kept, r => Assert.Equal($"level{r.Level}-seed5-{r.Result.ToString().ToLowerInvariant()}.thrreplay", r.Replay));
            // Both sides are sorted because the file system promises no order. Equality also shows
            // that the folder holds no file beyond those the records name.
            Assert.Equal(kept.Select(r => r.Replay!).Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            foreach (var record in kept)
            {
                // A fresh world for each replay also means a fresh log, so the message found below
                // must come from this replay and not from the one before.
                using var tw = TestWorld.Create();
                using var quit = global::Throng.Desktop.Hosting.QuitRequest.Manual();
                var code = new global::Throng.Desktop.Hosting.HeadlessHost(new() { Headless = true, ReplayPath = Path.Combine(folder, record.Replay!) }, quit)
                    .Run(new global::Throng.Game.GameScene());
                Assert.Equal(0, code);
                Assert.Contains(tw.LogSink.Entries, e => e.Message == "Replay: the same match as recorded.");
            }

            // Picks an outcome the first match did not have: after a win it keeps fails, otherwise
            // wins. Played again with the same result, that match must lose its replay, so the
            // null side of the check is exercised.
            var other = kept[0].Result == MatchOutcome.Win ? MatchOutcome.Fail : MatchOutcome.Win;
            var only = SimulationRun.Play(new SimulationOptions([0, 1], [5], Jobs: 1, _minutes, "unused", ReplaysFolder: folder, Keep: other), Program, _ => { });
            Assert.All(only, r => Assert.Equal(r.Result == other, r.Replay != null));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A stand-in worker that answers its first job line with a won match and then dies with exit
    /// code 3 (or, with <paramref name="silent"/>, dies at once).
    /// </summary>
    internal static WorkerCommand Dying(bool silent) => new("/bin/sh",
    [
        "-c",
        silent
            ? "echo 'cannot start' >&2; exit 3"
            : "read level seed; printf '{\"level\":%s,\"seed\":%s,\"result\":\"win\"}\\n' \"$level\" \"$seed\"; echo 'error: gone' >&2; exit 3",
        "worker",
    ]);

    [Fact]
    public void A_worker_that_dies_leaves_a_crash_record_and_a_fresh_worker_plays_the_rest()
    {
        var options = new SimulationOptions([0], [1, 2, 3, 4], Jobs: 1, _minutes, "unused");

        var records = SimulationRun.Play(options, Dying(silent: false), _ => { });

        // The script answers one job and exits, so with one job slot the seeds fall in pairs:
        // worker 1 wins seed 1 and dies owing seed 2, then worker 2 wins seed 3 and dies owing
        // seed 4.
        Assert.Equal(
            [(1, MatchOutcome.Win, 1), (2, MatchOutcome.Crash, 1), (3, MatchOutcome.Win, 2), (4, MatchOutcome.Crash, 2)],
            records.Select(r => (r.Seed, r.Result, r.Worker)));
        var crash = records[1];
        Assert.Equal(1, crash.Errors);
        Assert.Contains("Worker 1 ended with exit code 3 before this match's record", crash.FirstError);
        Assert.Contains("error: gone", crash.FirstError);
    }

    [Fact]
    public void Workers_that_die_before_any_record_take_their_matches_down_as_crashed_and_the_run_still_ends()
    {
        var options = new SimulationOptions([0, 1], [1, 2, 3], Jobs: 2, _minutes, "unused");

        var records = SimulationRun.Play(options, Dying(silent: true), _ => { });

        Assert.Equal(6, records.Count);
        Assert.All(records, r => Assert.Equal(MatchOutcome.Crash, r.Result));
        // Two workers run side by side, so the records are sorted before comparing. The list shows
        // each of the 2 x 3 matches exactly once, none lost and none reported twice.
        Assert.Equal(
            [(0, 1), (0, 2), (0, 3), (1, 1), (1, 2), (1, 3)],
            records.Select(r => (r.Level, r.Seed)).Order());
        Assert.All(records, r => Assert.Contains("cannot start", r.FirstError));
    }
}
