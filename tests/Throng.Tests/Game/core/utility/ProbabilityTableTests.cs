/*
 * Checks a weighted table that picks a value by comparing a roll with running weight sums.
 * Boundary cases pass the roll in directly and are exact, while random rolls are judged by the
 * share of draws a value receives. The remaining cases change the table by copying, removing,
 * adding again and clearing, and check that the sums still match the entries left.
 */
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Utility.Probabilities;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class ProbabilityTableTests
{
    private static ProbabilityTable<string> Table(params (float Chance, string Value)[] entries)
    {
        var t = new ProbabilityTable<string>();
        foreach (var (chance, value) in entries)
            t.Add(chance, value);
        return t;
    }

    /// <summary>
    /// Returns the fraction of rolls that gave the value. For a true share of 0.25 over 20000 rolls
    /// the standard deviation is about 0.003, so the 0.23 to 0.27 bands leave more than six
    /// deviations on each side.
    /// </summary>
    private static double ShareOf(ProbabilityTable<string> t, string value, int rolls = 20000)
    {
        var n = 0;
        for (var i = 0; i < rolls; i++)
        {
            if (t.RollRandom() == value)
                n++;
        }
        return n / (double)rolls;
    }

    [Fact]
    public void A_roll_picks_the_first_value_whose_cumulative_weight_reaches_it()
    {
        var t = Table((1f, "A"), (3f, "B"));
        // A covers rolls up to and including 1, B those above 1 up to 4. A roll on a boundary
        // belongs to the earlier entry.
        var cases = new (float R, string Expected)[] { (0f, "A"), (0.5f, "A"), (1f, "A"), (1.0001f, "B"), (4f, "B") };
        foreach (var (r, expected) in cases)
            Assert.True(t.Pick(r) == expected, $"r = {r}: expected {expected}, got {t.Pick(r)}");
        Assert.Equal(4f, t.SumWeight);
    }

    [Fact]
    public void Rolls_follow_the_weights_and_a_copy_rolls_like_its_source()
    {
        using var tw = TestWorld.Create(11);
        var t = Table((1f, "A"), (3f, "B"));
        Assert.InRange(ShareOf(t, "A"), 0.23, 0.27);

        // The copy starts with an entry of its own to show that CopyTo replaces the target's
        // contents and does not add to them.
        var copy = Table((5f, "stale"));
        t.CopyTo(copy);
        Assert.Equal(t.SumWeight, copy.SumWeight);
        Assert.InRange(ShareOf(copy, "A"), 0.23, 0.27);
        Assert.Equal(0.0, ShareOf(copy, "stale", 200));

        copy.RemoveElement("A");
        Assert.Equal(2, t.Count); // the source does not share state with its copy
    }

    [Fact]
    public void Removing_a_value_keeps_the_weights_of_the_others()
    {
        using var tw = TestWorld.Create(12);
        var first = Table((1f, "A"), (3f, "B"));
        first.RemoveElement("A");
        Assert.Equal(3f, first.SumWeight);
        Assert.Equal(1.0, ShareOf(first, "B", 500));

        var middle = Table((1f, "A"), (2f, "B"), (3f, "C"));
        middle.RemoveElement("B");
        // Removing an unknown value changes nothing, so the sum stays 1 + 3 = 4.
        middle.RemoveElement("absent");
        Assert.Equal(4f, middle.SumWeight);
        Assert.Equal("A", middle.Pick(1f));
        // With B gone, C moves down to cover the rolls above 1 up to 4, leaving no gap where B
        // was.
        Assert.Equal("C", middle.Pick(1.01f));
        Assert.InRange(ShareOf(middle, "A"), 0.23, 0.27);

        // A removed value can come back with a new weight.
        middle.Add(4f, "B");
        Assert.Equal(8f, middle.SumWeight);
        // The returning value goes to the end: A reaches 1, C reaches 4 and B reaches 8, so 4.5
        // falls to B.
        Assert.Equal("B", middle.Pick(4.5f));
    }

    [Fact]
    public void Duplicates_and_weightless_chances_are_rejected_and_an_empty_table_rolls_null()
    {
        using var tw = TestWorld.Create();
        var t = Table((1f, "A"));
        t.Add(2f, "A");
        t.Add(0f, "Z");
        t.Add(-1f, "N");
        Assert.Equal(1, t.Count);
        Assert.Equal(1f, t.SumWeight);
        // The duplicate, the zero and the negative chance each log one error and are skipped
        // without an exception.
        Assert.Equal(3, tw.LogSink.Count(LogLevel.Error));

        t.Clear();
        Assert.Null(t.RollRandom());
        Assert.Equal(0f, t.SumWeight);
    }
}
