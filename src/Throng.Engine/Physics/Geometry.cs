using System;
using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>Closest-point helpers on segments and axis-aligned boxes, used by the narrow phase.</summary>
internal static class Geometry
{
    private const float _tiny = 1e-12f;

    /// <summary>The point of segment ab closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len <= _tiny)
            return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// The closest pair of points of segments p1q1 and p2q2: <paramref name="c1"/> on the first,
    /// <paramref name="c2"/> on the second. Degenerate segments (points) are handled.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= _tiny && e <= _tiny)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= _tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= _tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > _tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the box [-e, e] (0 inside).</summary>
    public static float PointBoxDistanceSquared(Vector3 p, Vector3 e)
    {
        var d = Vector3.Max(Vector3.Abs(p) - e, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// The parameter t in [0, 1] of the point of segment ab (box frame) closest to the box [-e, e],
    /// and that point's squared distance. The squared distance along the segment is a convex
    /// piecewise quadratic; its pieces are split where a coordinate crosses a face plane, and each
    /// piece is minimised in closed form.
    /// </summary>
    public static float ClosestSegmentBox(Vector3 a, Vector3 b, Vector3 e, out float tBest)
    {
        var d = b - a;
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            if (MathF.Abs(di) <= _tiny)
                continue;
            var t1 = (-e[i] - a[i]) / di;
            var t2 = (e[i] - a[i]) / di;
            if (t1 > 0f && t1 < 1f)
                cuts[n++] = t1;
            if (t2 > 0f && t2 < 1f)
                cuts[n++] = t2;
        }
        var span = cuts[..n];
        span.Sort();

        tBest = 0f;
        var best = PointBoxDistanceSquared(a, e);
        for (var k = 0; k + 1 < n; k++)
        {
            var t0 = span[k];
            var t1 = span[k + 1];
            var mid = a + d * ((t0 + t1) * 0.5f);
            // On this piece each coordinate is either inside its slab or beyond one fixed face.
            float num = 0f, den = 0f;
            for (var i = 0; i < 3; i++)
            {
                float face;
                if (mid[i] > e[i])
                    face = e[i];
                else if (mid[i] < -e[i])
                    face = -e[i];
                else
                    continue;
                num += d[i] * (face - a[i]);
                den += d[i] * d[i];
            }
            var t = den > _tiny ? Math.Clamp(num / den, t0, t1) : t0;
            var sq = PointBoxDistanceSquared(a + d * t, e);
            if (sq < best)
            {
                best = sq;
                tBest = t;
            }
            var sqEnd = PointBoxDistanceSquared(a + d * t1, e);
            if (sqEnd < best)
            {
                best = sqEnd;
                tBest = t1;
            }
        }
        return best;
    }
}
