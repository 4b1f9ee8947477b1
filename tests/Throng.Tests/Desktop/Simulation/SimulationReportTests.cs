/*
 * Feeds six hand-written match records through the simulation's reporting code and checks what
 * comes out: the CSV and JSON files, the text summary, the chart pictures and the progress lines.
 * No match is played, so each expected figure can be worked out from the shared records and
 * options. The records are listed out of order on purpose of the checks: most tests sort them with
 * SimulationReport.Ordered first, while the progress test replays them as they stand.
 */
using System.Text.Json;
using Throng.Desktop.Simulation;
using Throng.Automation.Simulation;
using Xunit;

namespace Throng.Tests.Desktop.Simulation;

public sealed class SimulationReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder and
    /// Dispose removes it with whatever the test wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("throng-report-").FullName;

    /// <summary>
    /// Two levels by three seeds make the 6 matches that the progress lines count towards; the
    /// records must hold each of those pairs once.
    /// </summary>
    private static readonly SimulationOptions _options = new([0, 1], [1, 2, 3], Jobs: 2, Minutes: 10, "out");

    /// <summary>Two levels of three seeds: wins, a fail, a timeout, and one match that logged errors.</summary>
    private static readonly SimulationRecord[] _records =
    [
        new() { Level = 1, LevelId = "Level02", Seed = 2, Result = MatchOutcome.Fail, MatchSeconds = 50, UserStartMass = 10, UserPeakMass = 40, Worker = 2, PoolInstances = 2900, HeapBytes = 9 << 20, UserMassSamples = [10, 20, 40, 30, 0] },
        new() { Level = 0, LevelId = "Level01", Seed = 1, Result = MatchOutcome.Win, MatchSeconds = 80, DuelSeconds = 6, UserStartMass = 10, UserPeakMass = 120, Worker = 1, PoolInstances = 2933, HeapBytes = 8 << 20, UserMassSamples = [10, 30, 60, 90, 120] },
        new() { Level = 0, LevelId = "Level01", Seed = 3, Result = MatchOutcome.Win, MatchSeconds = 70, DuelSeconds = 9, UserStartMass = 10, UserPeakMass = 100, Worker = 1, PoolInstances = 2933, HeapBytes = 8 << 20, UserMassSamples = [10, 25, 50, 100] },
        new() { Level = 0, LevelId = "Level01", Seed = 2, Result = MatchOutcome.Timeout, MatchSeconds = 600, UserStartMass = 10, UserPeakMass = 70, Errors = 2, FirstError = "Crowd:: (Bot 3) no path", Worker = 2, PoolInstances = 2950, HeapBytes = 9 << 20, UserMassSamples = [10, 20, 40, 60, 70] },
        new() { Level = 1, LevelId = "Level02", Seed = 1, Result = MatchOutcome.Win, MatchSeconds = 90, DuelSeconds = 12, UserStartMass = 10, UserPeakMass = 150, Worker = 1, PoolInstances = 2940, HeapBytes = 8 << 20, UserMassSamples = [10, 40, 80, 120, 150] },
        new() { Level = 1, LevelId = "Level02", Seed = 3, Result = MatchOutcome.Crash, Errors = 1, FirstError = "Worker 2 ended", Worker = 2 },
    ];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_files_hold_every_record_by_level_and_seed_and_read_back_as_written()
    {
        var records = SimulationReport.Ordered(_records);
        SimulationReport.WriteRecords(_folder, records);

        Assert.Equal([(0, 1), (0, 2), (0, 3), (1, 1), (1, 2), (1, 3)], records.Select(r => (r.Level, r.Seed)));
        var csv = File.ReadAllLines(Path.Combine(_folder, SimulationReport.CsvFile));
        Assert.Equal(SimulationRecord.CsvHeader, csv[0]);
        // ReadAllLines gives one entry per line, so this also requires that each record takes
        // exactly one line below the header.
        Assert.Equal(records.Select(r => r.ToCsvLine()), csv.Skip(1));
        var json = JsonSerializer.Deserialize<List<SimulationRecord>>(File.ReadAllText(Path.Combine(_folder, SimulationReport.JsonFile)), SimulationRecord.Json)!;
        Assert.Equal(records.Count, json.Count);
        // Records read back are new instances, so they are compared by content through SameAs; a
        // mismatch prints the written record's JSON.
        Assert.All(records.Zip(json), pair => Assert.True(pair.First.SameAs(pair.Second), pair.First.ToJsonLine()));
    }

    [Fact]
    public void The_summary_tells_the_run_the_table_the_matches_to_replay_and_each_workers_pools_and_heap()
    {
        var records = SimulationReport.Ordered(_records);
        var summary = SimulationReport.Summary("Throng simulate --levels 0-1 --seeds 1-3", _options, records, LevelSummary.Of(records), TimeSpan.FromSeconds(4));

        Assert.Contains("- command: `Throng simulate --levels 0-1 --seeds 1-3`", summary);
        // The rate is matches over wall time: 6 / 4.0 s = 1.50.
        Assert.Contains("6 matches on 2 worker processes in 4.0 s of wall time (1.50 matches a second)", summary);
        Assert.Contains(LevelSummary.Table(LevelSummary.Of(records)), summary);
        // Counts matches, not errors: level 0 seed 2 has two and the crash has one, three errors
        // in 2 matches.
        Assert.Contains("2 matches logged errors.", summary);
        Assert.Contains("- level 0 seed 2: 2 errors, first: Crowd:: (Bot 3) no path — `Throng --autoplay --level 0 --seed 2`", summary);
        Assert.Contains("- level 1 seed 3: 1 errors, first: Worker 2 ended — `Throng --autoplay --level 1 --seed 3`", summary);
        // The first match's figure stands apart from the range of the later ones: worker 1 starts
        // at 2933 instances, then has 2933 and 2940. Heap is in units of 2^20 bytes, so 8 << 20
        // reads 8.0.
        Assert.Contains("| 1 | 3 | 2933 | 2933–2940 | 8.0 | 8.0–8.0 |", summary);
        Assert.Contains("| 2 | 2 | 2950 | 2900–2900 | 9.0 | 9.0–9.0 |", summary); // the crash record has no figures
        Assert.Contains($"![Match length per level]({SimulationCharts.MatchLengthFile})", summary);
    }

    [Fact]
    public void The_three_charts_are_written_as_pictures()
    {
        var records = SimulationReport.Ordered(_records);
        var files = SimulationCharts.Write(_folder, records, LevelSummary.Of(records));

        Assert.Equal([SimulationCharts.MatchLengthFile, SimulationCharts.WinRateFile, SimulationCharts.UserMassFile], files.Select(Path.GetFileName));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.Length > 10_000, $"{file}: {bytes.Length} bytes");
            // The first four bytes of the PNG signature.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
    }

    [Fact]
    public void Without_a_terminal_a_plain_line_is_written_as_each_level_completes()
    {
        using var output = new StringWriter();

        var played = SimulationProgress.WithLines(_options, output, onRecord =>
        {
            // Level 0 gets its third record fourth in this order, hence 4/6 below. Sorting the
            // shared array in place would turn that into 3/6.
            foreach (var r in _records)
                onRecord(r);
            return [.. _records];
        });

        Assert.Equal(_records, played);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Only the start is compared, because the elapsed time that follows varies.
        Assert.StartsWith("level 0 Level01: 3 matches, 2 won, 0 failed, 1 timeouts, 2 errors (4/6 matches in ", lines[0]);
        Assert.StartsWith("level 1 Level02: 3 matches, 1 won, 1 failed, 0 timeouts, 1 crashed, 1 errors (6/6 matches in ", lines[1]);
    }
}
