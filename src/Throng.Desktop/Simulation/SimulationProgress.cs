using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Spectre.Console;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Simulation;

/// <summary>
/// Shows a simulation's progress while its records come in: on a terminal a live bar (matches
/// done, rate, errors, time left), drawn by Spectre.Console; otherwise (output redirected to a
/// file or a pipe, CI) one plain line per level as the last of its matches comes in.
/// </summary>
internal static class SimulationProgress
{
    /// <summary>Whether the console can show a live bar.</summary>
    public static bool IsTerminal => !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;

    /// <summary>Runs <paramref name="play"/> with a bar on the terminal.</summary>
    public static List<SimulationRecord> WithBar(SimulationOptions options, Func<Action<SimulationRecord>, List<SimulationRecord>> play)
    {
        List<SimulationRecord> records = [];
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask(Description(0, options.MatchCount, 0, 0), maxValue: options.MatchCount);
                var clock = Stopwatch.StartNew();
                var done = 0;
                var errors = 0;
                records = play(record =>
                {
                    done++;
                    errors += record.Errors;
                    task.Increment(1);
                    task.Description = Description(done, options.MatchCount, done / Math.Max(1e-9, clock.Elapsed.TotalSeconds), errors);
                });
            });
        return records;
    }

    /// <summary>Runs <paramref name="play"/> writing a line to <paramref name="output"/> as each level completes.</summary>
    public static List<SimulationRecord> WithLines(SimulationOptions options, TextWriter output, Func<Action<SimulationRecord>, List<SimulationRecord>> play)
    {
        var levels = new Dictionary<int, List<SimulationRecord>>();
        var clock = Stopwatch.StartNew();
        var done = 0;
        return play(record =>
        {
            done++;
            if (!levels.TryGetValue(record.Level, out var list))
                levels[record.Level] = list = [];
            list.Add(record);
            if (list.Count == options.Seeds.Count)
                output.WriteLine(LevelLine(list, done, options.MatchCount, clock.Elapsed));
        });
    }

    /// <summary>The plain line of a completed level.</summary>
    public static string LevelLine(IReadOnlyList<SimulationRecord> level, int done, int total, TimeSpan elapsed)
    {
        int wins = 0, fails = 0, timeouts = 0, crashes = 0, errors = 0;
        foreach (var r in level)
        {
            errors += r.Errors;
            switch (r.Result)
            {
                case MatchOutcome.Win: wins++; break;
                case MatchOutcome.Fail: fails++; break;
                case MatchOutcome.Timeout: timeouts++; break;
                default: crashes++; break;
            }
        }
        var first = level[0];
        return string.Create(CultureInfo.InvariantCulture,
            $"level {first.Level} {first.LevelId}: {level.Count} matches, {wins} won, {fails} failed, {timeouts} timeouts{(crashes > 0 ? $", {crashes} crashed" : "")}, {errors} errors ({done}/{total} matches in {elapsed.TotalSeconds:0.0} s)");
    }

    private static string Description(int done, int total, double rate, int errors) =>
        string.Create(CultureInfo.InvariantCulture, $"matches {done}/{total}, {rate:0.0}/s, {errors} errors");
}
