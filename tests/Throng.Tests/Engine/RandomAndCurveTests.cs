/*
 * Checks the numeric helpers that other code builds on: seeded random ranges, curves and bounding
 * boxes. GameRandom is used through static calls and keeps its sequence between them, so the range
 * tests seed it first to get the same draws on every run. The curve and bounds tests work on local
 * values and need no world.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine;

[Collection(SceneCollection.Name)]
public sealed class RandomAndCurveTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    public void Int_range_never_returns_the_maximum(int min, int max)
    {
        GameRandom.Seed(7);
        for (var i = 0; i < 2000; i++)
        {
            var v = GameRandom.Range(min, max);
            // An empty or reversed range gives the minimum: (7, 2) yields 7.
            if (max <= min)
                Assert.Equal(min, v);
            else
                Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void Float_range_is_closed_and_a_seed_repeats_its_sequence()
    {
        GameRandom.Seed(42);
        float lo = float.MaxValue, hi = float.MinValue;
        var first = new float[5];
        for (var i = 0; i < 20000; i++)
        {
            var v = GameRandom.Range(2f, 3f);
            if (i < 5)
                first[i] = v;
            // With 20000 draws over a range of width 1, about 20 fall within 0.001 of each end,
            // enough for the narrow checks below.
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.InRange(lo, 2f, 2.001f);
        Assert.InRange(hi, 2.999f, 3f);
        Assert.Equal(2f, GameRandom.Range(2f, 2f));

        GameRandom.Seed(42);
        for (var i = 0; i < 5; i++)
            Assert.Equal(first[i], GameRandom.Range(2f, 3f));

        for (var i = 0; i < 1000; i++)
            Assert.True(GameRandom.InsideUnitCircle().LengthSquared() <= 1f + 1e-6f);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_their_end_values()
    {
        var line = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, line.Evaluate(0.25f), 4);
        Assert.Equal(0f, line.Evaluate(-5f));
        Assert.Equal(1f, line.Evaluate(9f));

        var steps = AnimationCurve.PiecewiseLinear((0, 10), (10, 20), (20, 0));
        // Halfway from 10 to 20 is 15; halfway from 20 down to 0 is 10.
        Assert.Equal(15f, steps.Evaluate(5f), 3);
        Assert.Equal(10f, steps.Evaluate(15f), 3);
        Assert.Equal(7f, AnimationCurve.Constant(0, 1, 7).Evaluate(0.5f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void Bounds_contain_intersect_and_follow_a_transform()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        // The boxes only touch, at x = 1, and that counts as intersecting.
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2))));
        // Row vectors apply the left matrix first, so the box turns in place and then moves. Half
        // sizes of 1 turned by 45 degrees reach cos 45 + sin 45 = 1.414 along x.
        var moved = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, moved.Center.X, 4);
        Assert.Equal(MathF.Sqrt(2), moved.Extents.X, 4);
    }
}
