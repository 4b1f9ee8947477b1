using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace Throng.Automation.Simulation;

/// <summary>
/// One level's line of the simulator's summary, from its match records. The win rate counts
/// every match (a timeout is no win); match lengths are of the matches that ended (a timeout's
/// length is only the time limit); the duel length is of the matches that had a duel. Early
/// fails are matches lost within <see cref="EarlyFailSeconds"/>; the share within
/// <see cref="DecidedWithinSeconds"/> counts every match, ended by then or not; the catch rate is
/// the catches of every bot chase of the level over its chases (no chase: none).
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
    int Errors,
    string Player = "expert",
    int EarlyFails = 0,
    int DecidedInTime = 0,
    int Chases = 0,
    int Catches = 0)
{
    /// <summary>A match lost this early (match seconds) is an early fail.</summary>
    public const double EarlyFailSeconds = 20;

    /// <summary>The time (match seconds) within which a match should be decided.</summary>
    public const double DecidedWithinSeconds = 300;

    public double WinRate => Matches == 0 ? double.NaN : (double)Wins / Matches;

    /// <summary>Share of the matches won or lost within <see cref="DecidedWithinSeconds"/>.</summary>
    public double DecidedInTimeRate => Matches == 0 ? double.NaN : (double)DecidedInTime / Matches;

    /// <summary>Share of the matches lost within <see cref="EarlyFailSeconds"/>.</summary>
    public double EarlyFailRate => Matches == 0 ? double.NaN : (double)EarlyFails / Matches;

    /// <summary>Share of the bots' chases of a lighter crowd (over 2 s) that ended in its absorption within 20 s.</summary>
    public double CatchRate => Chases == 0 ? double.NaN : (double)Catches / Chases;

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
            records.Sum(r => r.Errors),
            string.Join('+', records.Select(r => r.Player).Distinct()),
            records.Count(r => r.Result == MatchOutcome.Fail && r.MatchSeconds < EarlyFailSeconds),
            records.Count(r => r.Result is MatchOutcome.Win or MatchOutcome.Fail && r.MatchSeconds <= DecidedWithinSeconds),
            records.Sum(r => r.Chases),
            records.Sum(r => r.Catches));
    }

    /// <summary>The summaries as a Markdown table (also readable as plain text on a terminal).</summary>
    public static string Table(IReadOnlyList<LevelSummary> summaries)
    {
        ArgumentNullException.ThrowIfNull(summaries);
        var text = new StringBuilder();
        text.AppendLine($"| level | player | matches | wins | win rate (95 % Wilson) | fails | early fails (< {EarlyFailSeconds:0} s) | timeouts | ended within {DecidedWithinSeconds / 60:0} min | match s median | match s p90 | duel s median | peak mass median | catch rate | errors |");
        text.AppendLine("| --- | --- | ---: | ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var s in summaries)
        {
            var rate = s.WinRateInterval is { } i
                ? $"{Percent(s.WinRate)} ({Percent(i.Low)}–{Percent(i.High)})"
                : "–";
            var timeouts = s.Crashes > 0 ? $"{s.Timeouts} (+{s.Crashes} crashed)" : s.Timeouts.ToString(CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| {s.Level} {s.LevelId} | {s.Player} | {s.Matches} | {s.Wins} | {rate} | {s.Fails} | {s.EarlyFails} ({Percent(s.EarlyFailRate)}) | {timeouts} | {Percent(s.DecidedInTimeRate)} | {Number(s.MatchSecondsMedian)} | {Number(s.MatchSecondsP90)} | {Number(s.DuelSecondsMedian)} | {Number(s.UserPeakMassMedian)} | {CatchText(s)} | {s.Errors} |");
        }
        return text.ToString();
    }

    private static string CatchText(LevelSummary s) => s.Chases == 0 ? "–" : $"{Percent(s.CatchRate)} ({s.Catches}/{s.Chases})";

    private static string Percent(double fraction) => (fraction * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static string Number(double value) => double.IsNaN(value) ? "–" : value.ToString("0.#", CultureInfo.InvariantCulture);
}
