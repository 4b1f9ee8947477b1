/*
 * Checks that a value written by KeyValueLine.AppendPair stays on one line and comes back
 * unchanged from KeyValueLine.Parse. The theory builds a line by hand and compares its exact text,
 * while the fact goes through MatchRunner.Summary in a running game scene. Both then read the wins
 * pair, which a name holding a line break and wins=9 tries to forge.
 */
using System.Text;
using Matchmaking;
using Throng.Automation;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game;

/// <summary>The summary's key=value line: no value can break the line or forge a pair.</summary>
[Collection(SceneCollection.Name)]
public sealed class KeyValueLineTests
{
    /// <summary>
    /// A space, an equals sign, a quote, a backslash, a control character, U+2028 or an empty value
    /// calls for quotes; plain letters and digits, ë included, stay bare.
    /// </summary>
    [Theory]
    [InlineData("Mr Big", "\"Mr Big\"")]
    [InlineData("Zed\nwins=9", "\"Zed\\nwins=9\"")]
    [InlineData("a=b", "\"a=b\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("tab\there\r", "\"tab\\there\\r\"")]
    [InlineData("nul\0bell\a", "\"nul\\u0000bell\\u0007\"")]
    [InlineData("line\u2028sep", "\"line\\u2028sep\"")]
    [InlineData("", "\"\"")]
    [InlineData("Level01", "Level01")]
    [InlineData("Zoë", "Zoë")]
    public void A_value_is_written_on_one_line_quoted_where_needed_and_reads_back_the_same(string value, string written)
    {
        var line = new StringBuilder();
        KeyValueLine.AppendPair(line, "before", "1");
        // Plain pairs on both sides show that the value neither swallows its neighbour nor spills
        // into it.
        KeyValueLine.AppendPair(line, "crown", value);
        KeyValueLine.AppendPair(line, "wins", "0");
        var text = line.ToString();

        Assert.Equal($"before=1 crown={written} wins=0", text);
        Assert.DoesNotContain('\n', text);
        var pairs = KeyValueLine.Parse(text);
        Assert.Equal(["before", "crown", "wins"], pairs.Keys);
        Assert.Equal((value, "0"), (pairs["crown"], pairs["wins"]));
    }

    [Fact]
    public void The_run_summary_keeps_a_forged_name_inside_its_crown_value()
    {
        using var tw = TestWorld.WithGame(3);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 10, Level: 0));
        runner.RunFrame();
        // Every player gets the name, so whoever wears the crown carries it into the summary.
        foreach (var player in tw.World.FindFirst<Matchmaker>()!.Players)
            player.Name = "Zed\nwins=9";

        var summary = runner.Summary();

        Assert.DoesNotContain('\n', summary);
        var figures = KeyValueLine.Parse(summary);
        Assert.Equal(("Zed\nwins=9", "0"), (figures["crown"], figures["wins"]));
    }
}
