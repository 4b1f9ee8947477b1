/*
 * Turns a simulation's records into two data files and a Markdown text. WriteRecords writes the
 * CSV and JSON itself, while Summary only builds and returns its text, so saving it is left to the
 * caller. The charts are merely linked by file name here. No state is held between calls, and
 * records are taken in the order given, so Ordered has to be applied beforehand where level and
 * seed order matters. Summary draws on Failing and Outliers to choose the matches worth a look,
 * and Watch gives each one its replay or command.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Throng.Engine.Platform;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Simulation;

/// <summary>
/// Writes a finished simulation into its output folder: matches.csv and matches.json (every
/// record, by level and seed), summary.md (the run, the per-level table, the matches that
/// logged errors with the command that replays each, the pools and heap of each worker, the
/// charts) and the charts themselves.
/// </summary>
internal static class SimulationReport
{
    public const string CsvFile = "matches.csv";
    public const string JsonFile = "matches.json";
    public const string SummaryFile = "summary.md";

    /// <summary>How many failing matches summary.md and the console list one by one.</summary>
    public const int ReplaysListed = 20;

    /// <summary>Records in the order the files list them: by level, then seed.</summary>
    public static List<SimulationRecord> Ordered(IEnumerable<SimulationRecord> records) => records.OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();

    /// <summary>
    /// Keeps the order of the list passed in and does no sorting of its own. Both texts are built
    /// whole in memory before they are written, the CSV first, so a failure on the JSON leaves the
    /// new CSV in place.
    /// </summary>
    public static void WriteRecords(string folder, IReadOnlyList<SimulationRecord> records)
    {
        // The header and ToCsvLine must agree on columns and their order, as nothing here checks
        // it.
        var csv = new StringBuilder().AppendLine(SimulationRecord.CsvHeader);
        foreach (var r in records)
            csv.AppendLine(r.ToCsvLine());
        SafeFile.WriteAllText(Path.Combine(folder, CsvFile), csv.ToString());
        // The array is put together by hand around one JSON text per record. The separator goes
        // before a record, not after it, so no comma trails the last one; an empty list gives "[",
        // a line break and "]", which is still valid JSON.
        var json = new StringBuilder("[");
        for (var i = 0; i < records.Count; i++)
            json.Append(i == 0 ? "\n" : ",\n").Append(records[i].ToJsonLine());
        json.Append("\n]\n");
        SafeFile.WriteAllText(Path.Combine(folder, JsonFile), json.ToString());
    }

    /// <summary>The text of summary.md.</summary>
    public static string Summary(string command, SimulationOptions options, IReadOnlyList<SimulationRecord> records, IReadOnlyList<LevelSummary> summaries, TimeSpan wallTime)
    {
        var text = new StringBuilder();
        // Passed to the interpolated lines so that numbers keep a decimal point whatever the
        // machine's culture.
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"# Simulation: {records.Count} matches");
        text.AppendLine();
        text.AppendLine(inv, $"- command: `{command}`");
        // No more workers are started than there are matches, so 8 jobs for 3 matches are reported
        // as 3 workers. Workers started later to replace dead ones are not counted. The tiny lower
        // bound on the time avoids a division by zero; 120 matches in 60 s give 2.00 a second.
        text.AppendLine(inv, $"- {records.Count} matches on {Math.Min(options.Jobs, Math.Max(1, options.MatchCount))} worker processes in {wallTime.TotalSeconds:0.0} s of wall time ({records.Count / Math.Max(1e-9, wallTime.TotalSeconds):0.00} matches a second); {Environment.ProcessorCount} cores");
        text.AppendLine(inv, $"- a match that has not ended after {options.Minutes:0.##} minutes of match time is a timeout");
        // Crash records are built without frame times, pool counts or heap sizes, and their
        // default values would distort the figures. The worker table below uses this list too, so
        // a worker with nothing but crashes gets no row.
        var played = records.Where(r => r.Result != MatchOutcome.Crash).ToList();
        // Max throws on an empty list of numbers, so the line is left out when every match
        // crashed.
        if (played.Count > 0)
        {
            var medians = played.Select(r => r.FrameMsMedian).ToList();
            text.AppendLine(inv, $"- frame time: median of the matches' medians {MatchStatistics.Percentile(medians, 0.5):0.000} ms, worst frame {played.Max(r => r.FrameMsWorst):0.0} ms");
        }
        text.AppendLine();
        text.Append(LevelSummary.Table(summaries));
        text.AppendLine();
        text.AppendLine("Win rate: wins out of all matches (a timeout or crash is no win), with the 95 % Wilson score interval. " +
            "Match lengths: of the matches that ended in a win or a fail (a timeout's length would only be the time limit). " +
            "Duel length: of the matches whose last two crowds met in the duel. Peak mass: the user's largest, over all matches.");
        text.AppendLine();
        text.AppendLine("## Errors");
        text.AppendLine();
        var failing = Failing(records);
        if (failing.Count == 0)
            text.AppendLine("No match logged an error.");
        else
        {
            text.AppendLine(inv, $"{failing.Count} matches logged errors. Each line gives the command that plays the same level from the same seed in the window; running the same `simulate` command again repeats every worker's matches exactly.");
            text.AppendLine();
            // An error message may span several lines; flattening it keeps each match on one list
            // item.
            foreach (var r in failing.Take(ReplaysListed))
                text.AppendLine(inv, $"- level {r.Level} seed {r.Seed}: {r.Errors} errors, first: {r.FirstError.ReplaceLineEndings(" ")} — {Watch(r)}");
            // With 27 failing matches, 20 are listed and this line reports 7 more.
            if (failing.Count > ReplaysListed)
                text.AppendLine(inv, $"- and {failing.Count - ReplaysListed} more (see {CsvFile}).");
        }
        text.AppendLine();
        text.AppendLine("## Outliers");
        text.AppendLine();
        text.AppendLine("The matches furthest from the rest, each with its replay when `--replays` kept one (watch it with `Throng --replay FILE`), else the command that plays the same level from the same seed.");
        text.AppendLine();
        foreach (var (what, r) in Outliers(records))
            text.AppendLine(inv, $"- {what}: level {r.Level} seed {r.Seed}, {r.Result.ToString().ToLowerInvariant()} after {r.MatchSeconds:0.0} s — {Watch(r)}");
        text.AppendLine();
        text.AppendLine("## Pools and managed heap per worker");
        text.AppendLine();
        text.AppendLine("Each worker reuses one scene for all its matches; figures at the end of its first match, and the least and most at the end of every later one.");
        text.AppendLine();
        text.AppendLine("| worker | matches | pool objects after the first | later (least–most) | heap MB after the first | later (least–most) |");
        text.AppendLine("| ---: | ---: | ---: | --- | ---: | --- |");
        // GroupBy keeps the order of the records, so list[0] is the worker's first match only if
        // its records come in the order it played them.
        foreach (var worker in played.GroupBy(r => r.Worker).OrderBy(g => g.Key))
        {
            var list = worker.ToList();
            var first = list[0];
            var later = list.Skip(1).ToList();
            // Min and Max would throw on an empty list, so a worker with a single match shows a
            // dash. Pool counts of 140, 152 and 149 give 140 as the first figure and 149–152 as
            // the range.
            string Range(Func<SimulationRecord, double> figure, string format) =>
                later.Count == 0 ? "–" : $"{later.Min(figure).ToString(format, inv)}–{later.Max(figure).ToString(format, inv)}";
            text.AppendLine(inv, $"| {worker.Key} | {list.Count} | {first.PoolInstances} | {Range(r => r.PoolInstances, "0")} | {Megabytes(first.HeapBytes)} | {Range(r => r.HeapBytes / 1048576.0, "0.0")} |");
        }
        text.AppendLine();
        text.AppendLine("## Charts");
        text.AppendLine();
        text.AppendLine(inv, $"![Match length per level]({SimulationCharts.MatchLengthFile})");
        text.AppendLine(inv, $"![Win rate per level]({SimulationCharts.WinRateFile})");
        text.AppendLine(inv, $"![User's mass over match time]({SimulationCharts.UserMassFile})");
        return text.ToString();
    }

    /// <summary>The matches that logged an error or crashed.</summary>
    public static List<SimulationRecord> Failing(IEnumerable<SimulationRecord> records) => records.Where(r => r.Errors > 0 || r.Result == MatchOutcome.Crash).ToList();

    /// <summary>The longest and shortest decided match, the user's largest peak, and every timeout and crash (at most <see cref="ReplaysListed"/> of those).</summary>
    public static List<(string What, SimulationRecord Record)> Outliers(IReadOnlyCollection<SimulationRecord> records)
    {
        var list = new List<(string, SimulationRecord)>();
        // Timeouts and crashes are left out because their length says nothing about how long a
        // match takes to be decided. A single decided match is listed twice, as both longest and
        // shortest.
        var decided = records.Where(r => r.Result is MatchOutcome.Win or MatchOutcome.Fail).ToList();
        if (decided.Count > 0)
        {
            list.Add(("longest match", decided.MaxBy(r => r.MatchSeconds)!));
            list.Add(("shortest match", decided.MinBy(r => r.MatchSeconds)!));
        }
        if (records.Count > 0)
            list.Add(("largest peak mass " + records.Max(r => r.UserPeakMass).ToString(CultureInfo.InvariantCulture), records.MaxBy(r => r.UserPeakMass)!));
        // The limit covers both kinds together, in record order: 18 timeouts and 7 crashes give 20
        // entries.
        foreach (var r in records.Where(r => r.Result is MatchOutcome.Timeout or MatchOutcome.Crash).Take(ReplaysListed))
            list.Add((r.Result == MatchOutcome.Timeout ? "timeout" : "crash", r));
        return list;
    }

    /// <summary>How to watch a record's match: its replay when one was kept, else the command that plays its level from its seed.</summary>
    public static string Watch(SimulationRecord record) => record.Replay != null ? $"replay `{record.Replay}`" : $"`{ReplayCommand(record)}`";

    /// <summary>The command that plays the record's level from its seed in the window.</summary>
    public static string ReplayCommand(SimulationRecord record) =>
        string.Create(CultureInfo.InvariantCulture, $"Throng --autoplay --level {record.Level} --seed {record.Seed}");

    /// <summary>
    /// Counts 1048576 bytes to the megabyte, as the heap range in the worker table does, so the two
    /// columns can be compared; 52428800 bytes give 50.0.
    /// </summary>
    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
