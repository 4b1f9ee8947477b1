/*
 * Checks the random ranges and the presets built on them. Int ranges leave out their maximum while
 * float ranges keep every roll within both bounds, and a range whose ends are equal gives that
 * value. Rolling tests track the lowest and highest result over thousands of draws, so they catch
 * rolls outside the range as well as ends that are never reached. The remaining tests cover
 * default presets and plain storage of values.
 */
using Data.Randomization;
using EditorExtensions.Data;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class RangesAndPresetsTests
{
    private const int _rolls = 4000;

    /// <summary>
    /// Columns are minimum, maximum, then the lowest and highest roll expected: (10, 21) gives 10
    /// to 20. With (-3, 0) the rolls go below the authoring minimum of 1, so the limits do not
    /// clamp them.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 5, 5)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(10, 21, 10, 20)]
    [InlineData(-3, 0, -3, -1)]
    [InlineData(1, 1, 1, 1)]
    public void Int_rolls_exclude_the_maximum_and_reach_every_other_value(int min, int max, int lowest, int highest)
    {
        using var tw = TestWorld.Create(3);
        var preset = new IntRandomizationPreset("p", new RangedInt(min, max, 1, 2000));
        var range = new RangedInt(min, max, 1, 2000);
        var quantity = new MassRndToQuantityData(min, max, preset);
        int seenLow = int.MaxValue, seenHigh = int.MinValue;
        for (var i = 0; i < _rolls; i++)
        {
            // The same bounds are rolled through a preset, a bare range and a quantity entry,
            // which must agree on leaving out the maximum.
            int a = preset.Roll, b = (int)range.Roll, c = quantity.RollQuantity();
            foreach (var v in new[] { a, b, c })
            {
                Assert.InRange(v, lowest, highest);
                seenLow = Math.Min(seenLow, v);
                seenHigh = Math.Max(seenHigh, v);
            }
        }
        // The extremes are pooled over the three sources, 12000 rolls in all, so missing an end of
        // an 11-value range by chance is practically impossible.
        Assert.Equal(lowest, seenLow);
        Assert.Equal(highest, seenHigh);
    }

    [Fact]
    public void Float_rolls_include_both_ends_and_an_empty_range_rolls_its_value()
    {
        using var tw = TestWorld.Create(4);
        var preset = new FloatRandomizationPreset("f", new RangedFloat(0.5f, 1.5f, 0f, 2f));
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < _rolls * 5; i++)
        {
            var v = preset.Roll;
            Assert.InRange(v, 0.5f, 1.5f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Exact ends are too rare to wait for. Coming within 0.01 of each is enough, and missing
        // that zone in 20000 even rolls has a chance of about 0.99 to the power 20000.
        Assert.True(lo < 0.51f && hi > 1.49f, $"rolls spread over [{lo}, {hi}] only");
        Assert.Equal(2f, new RangedFloat(2f, 2f, 0f, 10f).Roll);
    }

    [Fact]
    public void Created_presets_roll_one_and_carry_their_authoring_limits()
    {
        using var tw = TestWorld.Create(5);
        var ints = new IntRandomizationPreset("i");
        var floats = new FloatRandomizationPreset("f");
        Assert.Equal(1, ints.Roll);
        Assert.Equal(1f, floats.Roll);
        // With no range given, a preset still gets authoring limits, and the lower one differs by
        // kind: 1 for ints, 0.2 for floats.
        Assert.Equal((1, 2000), (ints.MinMax.RangeMin, ints.MinMax.RangeMax));
        Assert.Equal((0.2f, 2000f), (floats.MinMax.RangeMin, floats.MinMax.RangeMax));
    }

    [Fact]
    public void Setters_store_values_unchanged_even_outside_order_and_limits()
    {
        // The initializer runs after the constructor, so 50 and -4 replace 1 and 5. The result has
        // its minimum above its maximum and both outside 1 to 10, yet is neither swapped nor
        // clamped.
        var r = new RangedInt(1, 5, 1, 10) { Min = 50, Max = -4 };
        Assert.Equal((50, -4), (r.MinValue, r.MaxValue));
        var f = new RangedFloat(0f, 1f, 0f, 1f) { Min = 9f, Max = -9f };
        Assert.Equal((9f, -9f), (f.MinValue, f.MaxValue));
    }
}
