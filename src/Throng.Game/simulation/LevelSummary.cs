using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace Throng.Game.Simulation;

/// <summary>
/// One level's line of the simulator's summary, from its match records. The win rate counts
/// every match (a timeout is no win); match lengths are of the matches that ended (a timeout's
/// length is only the time limit); the duel length is of the matches that had a duel.
/// </summary>
public sealed record LevelSummary(
    int Level,
    string LevelId,
    int Matches,
    int Wins,
    int Fails,
    int Timeouts,
    int Crashes,
    Interval? WinRateInterval,
    double MatchSecondsMedian,
    double MatchSecondsP90,
    double DuelSecondsMedian,
    double UserPeakMassMedian,
    int Errors)
{
    public double WinRate => Matches == 0 ? double.NaN : (double)Wins / Matches;

    /// <summary>One summary per level found in <paramref name="records"/>, in level order.</summary>
    public static IReadOnlyList<LevelSummary> Of(IEnumerable<SimulationRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        return records.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g => OfLevel(g.ToList())).ToList();
    }

    private static LevelSummary OfLevel(List<SimulationRecord> records)
    {
        var wins = records.Count(r => r.Result == MatchOutcome.Win);
        var ended = records.Where(r => r.Result is MatchOutcome.Win or MatchOutcome.Fail).Select(r => r.MatchSeconds).ToList();
        var duels = records.Where(r => r.DuelSeconds > 0).Select(r => r.DuelSeconds).ToList();
        var peaks = records.Select(r => (double)r.UserPeakMass).ToList();
        return new LevelSummary(
            records[0].Level,
            records[0].LevelId,
            records.Count,
            wins,
            records.Count(r => r.Result == MatchOutcome.Fail),
            records.Count(r => r.Result == MatchOutcome.Timeout),
            records.Count(r => r.Result == MatchOutcome.Crash),
            MatchStatistics.Wilson(wins, records.Count),
            MatchStatistics.Percentile(ended, 0.5),
            MatchStatistics.Percentile(ended, 0.9),
            MatchStatistics.Percentile(duels, 0.5),
            MatchStatistics.Percentile(peaks, 0.5),
            records.Sum(r => r.Errors));
    }

    /// <summary>The summaries as a Markdown table (also readable as plain text on a terminal).</summary>
    public static string Table(IReadOnlyList<LevelSummary> summaries)
    {
        ArgumentNullException.ThrowIfNull(summaries);
        var text = new StringBuilder();
        text.AppendLine("| level | matches | wins | win rate (95 % Wilson) | fails | timeouts | match s median | match s p90 | duel s median | peak mass median | errors |");
        text.AppendLine("| --- | ---: | ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var s in summaries)
        {
            var rate = s.WinRateInterval is { } i
                ? $"{Percent(s.WinRate)} ({Percent(i.Low)}–{Percent(i.High)})"
                : "–";
            var timeouts = s.Crashes > 0 ? $"{s.Timeouts} (+{s.Crashes} crashed)" : s.Timeouts.ToString(CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| {s.Level} {s.LevelId} | {s.Matches} | {s.Wins} | {rate} | {s.Fails} | {timeouts} | {Number(s.MatchSecondsMedian)} | {Number(s.MatchSecondsP90)} | {Number(s.DuelSecondsMedian)} | {Number(s.UserPeakMassMedian)} | {s.Errors} |");
        }
        return text.ToString();
    }

    private static string Percent(double fraction) => (fraction * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static string Number(double value) => double.IsNaN(value) ? "–" : value.ToString("0.#", CultureInfo.InvariantCulture);
}
