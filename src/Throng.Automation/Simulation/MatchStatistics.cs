using System;
using System.Collections.Generic;

namespace Throng.Automation.Simulation;

/// <summary>A proportion's 95 % confidence interval, as fractions in [0, 1].</summary>
public readonly record struct Interval(double Low, double High);

/// <summary>The statistics the simulator's summary is made of.</summary>
public static class MatchStatistics
{
    /// <summary>The normal quantile of a two-sided 95 % interval.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>
    /// The Wilson score interval of <paramref name="successes"/> out of <paramref name="trials"/>
    /// at 95 %: unlike the normal-approximation interval it stays inside [0, 1] and keeps a width
    /// at 0 or all successes. Null for no trials.
    /// </summary>
    public static Interval? Wilson(int successes, int trials)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(successes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(successes, trials);
        if (trials == 0)
            return null;
        double n = trials;
        var p = successes / n;
        var z2 = Z95 * Z95;
        var denominator = 1 + z2 / n;
        var centre = (p + z2 / (2 * n)) / denominator;
        var half = Z95 / denominator * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return new Interval(Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// The <paramref name="fraction"/> quantile (0.5 the median) of <paramref name="values"/>,
    /// interpolated linearly between the two closest ranks (the usual "inclusive" percentile:
    /// 0 is the least value, 1 the greatest). NaN for no values. <paramref name="values"/> need not be sorted.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (fraction is < 0 or > 1 || double.IsNaN(fraction))
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A percentile is a fraction from 0 to 1.");
        if (values.Count == 0)
            return double.NaN;
        var sorted = new double[values.Count];
        for (var i = 0; i < sorted.Length; i++)
            sorted[i] = values[i];
        Array.Sort(sorted);
        var rank = fraction * (sorted.Length - 1);
        var below = (int)Math.Floor(rank);
        if (below >= sorted.Length - 1)
            return sorted[^1];
        return sorted[below] + (rank - below) * (sorted[below + 1] - sorted[below]);
    }
}
