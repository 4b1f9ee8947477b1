using System;
using System.Collections.Generic;

namespace Throng.Engine.Mathematics;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float-to-float function given by keys and cubic Hermite segments between them. Outside the
/// keys the curve holds the first or last value. An empty curve evaluates to 0. Evaluation does not
/// allocate.
/// </summary>
public sealed class AnimationCurve
{
    private readonly CurveKey[] _keys;

    /// <summary>Builds a curve from keys in any order; they are sorted by time.</summary>
    public AnimationCurve(IEnumerable<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public AnimationCurve(params CurveKey[] keys) : this((IEnumerable<CurveKey>)keys)
    {
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A flat curve of value <paramref name="v"/> between t0 and t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new CurveKey(t0, v), new CurveKey(t1, v));

    /// <summary>A curve through the points with straight segments (each key's tangents follow its neighbours).</summary>
    public static AnimationCurve PiecewiseLinear(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sorted = (ValueTuple<float, float>[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        var keys = new CurveKey[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            var outT = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            if (i == 0)
                inT = outT;
            if (i == sorted.Length - 1)
                outT = inT;
            keys[i] = new CurveKey(sorted[i].Item1, sorted[i].Item2, inT, outT);
        }
        return new AnimationCurve(keys);

        static float Slope((float, float) a, (float, float) b) => b.Item1 == a.Item1 ? 0f : (b.Item2 - a.Item2) / (b.Item1 - a.Item1);
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || time <= keys[0].Time)
            return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time)
            return last.Value;

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
