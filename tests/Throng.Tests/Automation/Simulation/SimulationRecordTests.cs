/*
 * Checks that one simulated match survives being written and read back. A single filled-in record
 * goes out as a JSON line and returns through FromJsonLine, where SameAs judges equality; the same
 * record is also written as a CSV row. Tests vary it through copies made by with expressions, so
 * the shared instance stays unchanged.
 */
using Throng.Automation.Simulation;
using Xunit;

namespace Throng.Tests.Automation.Simulation;

public sealed class SimulationRecordTests
{
    /// <summary>
    /// FirstError holds a comma, quotes and a line break on purpose, so the JSON test has to get
    /// each of them through one line.
    /// </summary>
    private static readonly SimulationRecord _record = new()
    {
        Level = 3, LevelId = "Level04", Seed = 77, Result = MatchOutcome.Fail, MatchSeconds = 93.25, DuelSeconds = 4.5,
        UserStartMass = 10, UserPeakMass = 88, UserFinalMass = 0, UserDuelMass = 80, OpponentDuelMass = 95, BotsAbsorbedByUser = 2, BotsAbsorbedByBots = 1,
        FoodEatenByUser = 61, FoodEatenByBots = 140, SeamCrossings = 3, Errors = 1, Warnings = 2,
        FirstError = "Crowd:: (Bot, \"7\") lost\nits way", FrameMsMedian = 0.41, FrameMsWorst = 12.5, Worker = 4,
        PoolInstances = 2933, HeapBytes = 8_400_000, UserMassSamples = [10, 14, 30, 0], Player = "novice", Chases = 12, Catches = 5,
    };

    [Fact]
    public void A_record_read_back_from_its_json_line_is_the_same_match()
    {
        var line = _record.ToJsonLine();
        Assert.DoesNotContain('\n', line);
        Assert.Contains("\"result\":\"fail\"", line);
        Assert.Contains("\"bots_absorbed_by_user\":2", line);

        var back = SimulationRecord.FromJsonLine(line);
        Assert.True(back.SameAs(_record), line);
        // Only the last sample differs, so SameAs must compare the samples by content and not just
        // by count.
        Assert.False(back.SameAs(_record with { UserMassSamples = [10, 14, 30, 1] }));
        Assert.False(back.SameAs(_record with { FoodEatenByBots = 141 }));
        // Timing, heap and worker figures depend on the machine and not on the match, so two runs
        // may differ in them and still agree once they are removed.
        var elsewhere = _record with { FrameMsMedian = 9, FrameMsWorst = 99, HeapBytes = 1, Worker = 2 };
        Assert.True(back.WithoutMachineFigures().SameAs(elsewhere.WithoutMachineFigures()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"level\":\"three\"}")]
    [InlineData("{\"result\":\"draw\"}")]
    [InlineData("null")]
    public void A_line_that_is_no_record_is_refused_with_a_format_error(string line)
    {
        Assert.Throws<FormatException>(() => SimulationRecord.FromJsonLine(line));
    }

    [Fact]
    public void A_csv_line_has_a_field_for_every_heading_and_quotes_a_text_with_separators()
    {
        var headings = SimulationRecord.CsvHeader.Split(',');
        // Counting fields by splitting on commas works only while no value contains one, which
        // this plain level name ensures.
        var plain = _record with { LevelId = "Level04" };
        Assert.Equal(headings.Length, plain.ToCsvLine().Split(',').Length);
        Assert.Equal("3,Level04,77,fail,93.25,4.5,10,88,0,80,95,2,1,61,140,3,1,2,0.41,12.5,4,2933,8400000,novice,12,5", plain.ToCsvLine());
        Assert.StartsWith("3,\"Odd, \"\"quoted\"\" level\",77,", (_record with { LevelId = "Odd, \"quoted\" level" }).ToCsvLine());
    }
}
