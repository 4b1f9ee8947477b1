/*
 * Checks the figures computed from simulated matches: the Wilson interval of a win rate,
 * interpolated percentiles, and the per-level summaries with their printed table. The summary
 * tests share one small fixed table of records, and their expected values follow from it by hand.
 * Changing a record therefore changes the expected numbers and both table rows.
 */
using Throng.Automation.Simulation;
using Xunit;

namespace Throng.Tests.Automation.Simulation;

public sealed class MatchStatisticsTests
{
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(1, 3, 0.0615, 0.7923)]
    [InlineData(104, 200, 0.4510, 0.5882)]
    [InlineData(0, 1, 0.0, 0.7935)]
    public void The_win_rate_interval_is_the_95_percent_Wilson_score_interval(int wins, int matches, double low, double high)
    {
        // With z = 1.96, z² is about 3.84, so no wins in 10 matches gives an upper end of 3.84 /
        // 13.84 = 0.2775.
        var interval = MatchStatistics.Wilson(wins, matches)!.Value;
        Assert.Equal(low, interval.Low, 4);
        Assert.Equal(high, interval.High, 4);
    }

    [Fact]
    public void No_matches_have_no_interval_and_impossible_counts_are_refused()
    {
        // Without matches the answer is null, not the interval from 0 to 1, so callers have to
        // handle a missing interval.
        Assert.Null(MatchStatistics.Wilson(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchStatistics.Wilson(3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchStatistics.Wilson(-1, 2));
    }

    [Theory]
    [InlineData(new double[] { 7, 1, 10, 3, 5, 2, 9, 4, 8, 6 }, 0.5, 5.5)]
    [InlineData(new double[] { 7, 1, 10, 3, 5, 2, 9, 4, 8, 6 }, 0.9, 9.1)]
    [InlineData(new double[] { 7, 1, 10, 3, 5, 2, 9, 4, 8, 6 }, 0.25, 3.25)]
    [InlineData(new double[] { 7, 1, 10, 3, 5, 2, 9, 4, 8, 6 }, 0.0, 1)]
    [InlineData(new double[] { 7, 1, 10, 3, 5, 2, 9, 4, 8, 6 }, 1.0, 10)]
    [InlineData(new double[] { 40, 20, 30 }, 0.5, 30)]
    [InlineData(new double[] { 12.5 }, 0.9, 12.5)]
    public void Percentiles_interpolate_between_the_two_closest_ranks_of_the_sorted_values(double[] values, double fraction, double expected)
    {
        // The rank is fraction × (count − 1) in the sorted values: 0.9 of ten values is rank 8.1,
        // a tenth of the way from 9 to 10, hence 9.1. A single value is its own percentile.
        Assert.Equal(expected, MatchStatistics.Percentile(values, fraction), 9);
    }

    [Fact]
    public void A_percentile_of_nothing_is_not_a_number_and_one_outside_0_to_1_is_refused()
    {
        Assert.True(double.IsNaN(MatchStatistics.Percentile([], 0.5)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchStatistics.Percentile([1.0], 1.5));
    }

    /// <summary>A small fixed table: two levels, every kind of result, a duel in some matches only.</summary>
    private static readonly SimulationRecord[] _table =
    [
        new() { Level = 0, LevelId = "Level01", Seed = 1, Result = MatchOutcome.Win, MatchSeconds = 100, DuelSeconds = 10, UserPeakMass = 200, Chases = 4, Catches = 1 },
        new() { Level = 0, LevelId = "Level01", Seed = 2, Result = MatchOutcome.Win, MatchSeconds = 140, DuelSeconds = 20, UserPeakMass = 260, Chases = 6, Catches = 2 },
        new() { Level = 0, LevelId = "Level01", Seed = 3, Result = MatchOutcome.Fail, MatchSeconds = 40, UserPeakMass = 30, Errors = 2 },
        new() { Level = 0, LevelId = "Level01", Seed = 4, Result = MatchOutcome.Timeout, MatchSeconds = 600, DuelSeconds = 300, UserPeakMass = 90 },
        new() { Level = 2, LevelId = "Level03", Seed = 1, Result = MatchOutcome.Fail, MatchSeconds = 20, UserPeakMass = 15 }, // not early: lost at 20 s
        new() { Level = 2, LevelId = "Level03", Seed = 3, Result = MatchOutcome.Fail, MatchSeconds = 12, UserPeakMass = 10 },
        new() { Level = 2, LevelId = "Level03", Seed = 2, Result = MatchOutcome.Crash, Errors = 1 },
    ];

    [Fact]
    public void A_level_summary_counts_results_takes_lengths_of_ended_matches_and_duels_of_duelled_ones()
    {
        // The records go in reversed, so the ascending levels below must come from the summary's
        // own ordering.
        var summaries = LevelSummary.Of(_table.Reverse());

        Assert.Equal([0, 2], summaries.Select(s => s.Level));
        var first = summaries[0];
        Assert.Equal(("Level01", 4, 2, 1, 1, 0), (first.LevelId, first.Matches, first.Wins, first.Fails, first.Timeouts, first.Crashes));
        Assert.Equal(0.5, first.WinRate);
        Assert.Equal(MatchStatistics.Wilson(2, 4), first.WinRateInterval);
        Assert.Equal(100, first.MatchSecondsMedian, 9); // 40, 100, 140: the timeout's 600 is left out
        // Rank 0.9 × 2 = 1.8 lies between 100 and 140, giving 100 + 0.8 × 40 = 132.
        Assert.Equal(132, first.MatchSecondsP90, 9);
        Assert.Equal(20, first.DuelSecondsMedian, 9); // 10, 20, 300
        Assert.Equal(145, first.UserPeakMassMedian, 9); // 30, 90, 200, 260
        Assert.Equal(2, first.Errors);
        // The catch rate pools the level's matches, 1 + 2 catches over 4 + 6 chases, and is not
        // the mean of the matches' own rates.
        Assert.Equal((0, 3, 0.3), (first.EarlyFails, first.DecidedInTime, first.CatchRate)); // the timeout is not decided in time

        var second = summaries[1];
        Assert.Equal((3, 0, 2, 0, 1, 1), (second.Matches, second.Wins, second.Fails, second.Timeouts, second.Crashes, second.Errors));
        Assert.True(double.IsNaN(second.DuelSecondsMedian));
        // Only the loss at 12 s is early, the one at 20 s being just past the limit; the crash is
        // not decided in time.
        Assert.Equal((1, 2), (second.EarlyFails, second.DecidedInTime));
        Assert.True(double.IsNaN(second.CatchRate), "no chase, no rate");

        var table = LevelSummary.Table(summaries);
        // Percentages are of all the level's matches: 3 of 4 decided in time is 75.0 %.
        Assert.Contains("| 0 Level01 | expert | 4 | 2 | 50.0 % (15.0 %–85.0 %) | 1 | 0 (0.0 %) | 1 | 75.0 % | 100 | 132 | 20 | 145 | 30.0 % (3/10) | 2 |", table);
        // The crash still counts among the 3 matches, so one early fail is 33.3 %. Its length is
        // left out, as 16 is midway between 12 and 20, but its unset peak mass is not: 10 is the
        // middle of 0, 10 and 15. A NaN prints as a dash.
        Assert.Contains("| 2 Level03 | expert | 3 | 0 | 0.0 % (0.0 %–56.1 %) | 2 | 1 (33.3 %) | 0 (+1 crashed) | 66.7 % | 16 | 19.2 | – | 10 | – | 1 |", table);
    }
}
