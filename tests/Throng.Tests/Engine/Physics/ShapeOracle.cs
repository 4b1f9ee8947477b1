using System.Numerics;
using Throng.Engine.Physics;

namespace Throng.Tests.Engine.Physics;

/// <summary>
/// Slow, independent answers about shapes for checking the narrow phase: signed point distances
/// written from the shapes' definitions, and dense surface samples with a bound on how far any
/// surface point can be from the nearest sample.
/// </summary>
internal static class ShapeOracle
{
    /// <summary>Signed distance from p to the shape's surface: negative inside.</summary>
    public static float SignedDistance(in ColliderShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = Vector3.Transform(p - s.Center, Quaternion.Inverse(s.Rotation));
            var q = Vector3.Abs(l) - s.HalfExtents;
            var outside = Vector3.Max(q, Vector3.Zero).Length();
            var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            return outside + inside;
        }
        var ab = s.PointB - s.PointA;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - s.PointA, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, s.PointA + ab * t) - s.Radius;
    }

    /// <summary>Points on the shape's surface, plus its core points; <paramref name="spacing"/> bounds the distance from any surface point to a sample.</summary>
    public static List<Vector3> Samples(in ColliderShape s, int resolution, out float spacing)
    {
        var pts = new List<Vector3>();
        pts.Add(s.Center);
        if (s.Kind == ShapeKind.Box)
        {
            var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
            var e = s.HalfExtents;
            spacing = 0f;
            for (var f = 0; f < 3; f++)
            {
                var u = (f + 1) % 3;
                var v = (f + 2) % 3;
                var du = 2f * e[u] / resolution;
                var dv = 2f * e[v] / resolution;
                spacing = MathF.Max(spacing, MathF.Sqrt(du * du + dv * dv));
                for (var side = -1; side <= 1; side += 2)
                {
                    for (var i = 0; i <= resolution; i++)
                    {
                        for (var j = 0; j <= resolution; j++)
                        {
                            var local = axes[f] * (side * e[f]) + axes[u] * (-e[u] + du * i) + axes[v] * (-e[v] + dv * j);
                            pts.Add(s.Center + Vector3.Transform(local, s.Rotation));
                        }
                    }
                }
            }
            return pts;
        }

        pts.Add(s.PointA);
        pts.Add(s.PointB);
        var axis = s.PointB - s.PointA;
        var len = axis.Length();
        var w = len > 1e-6f ? axis / len : Vector3.UnitY;
        var u0 = Vector3.Normalize(Vector3.Cross(w, MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v0 = Vector3.Cross(w, u0);
        var r = s.Radius;
        var around = 2 * resolution;
        var arc = MathF.Tau * r / around;
        var rings = resolution;
        var meridian = MathF.PI * r / rings;
        var along = Math.Max(1, resolution);
        var step = len / along;
        spacing = MathF.Sqrt(arc * arc + MathF.Max(meridian, step) * MathF.Max(meridian, step));
        for (var k = 0; k < around; k++)
        {
            var a = MathF.Tau * k / around;
            var radial = u0 * MathF.Cos(a) + v0 * MathF.Sin(a);
            for (var i = 0; i <= along; i++)
                pts.Add(s.PointA + w * (step * i) + radial * r);
            // Half spheres over each end (a full sphere when the segment is a point).
            for (var i = 0; i <= rings; i++)
            {
                var polar = MathF.PI * 0.5f * i / rings;
                var ring = radial * MathF.Cos(polar);
                pts.Add(s.PointB + (ring + w * MathF.Sin(polar)) * r);
                pts.Add(s.PointA + (ring - w * MathF.Sin(polar)) * r);
            }
        }
        return pts;
    }

    /// <summary>True or false when the samples decide whether the shapes overlap; null when they are too close to call.</summary>
    public static bool? Overlaps(in ColliderShape a, in ColliderShape b, int resolution = 24)
    {
        const float margin = 1e-3f;
        var sa = Samples(a, resolution, out var ha);
        var sb = Samples(b, resolution, out _);
        var minAB = float.PositiveInfinity;
        foreach (var p in sa)
        {
            var d = SignedDistance(b, p);
            if (d < -margin)
                return true;
            minAB = MathF.Min(minAB, d);
        }
        foreach (var p in sb)
        {
            if (SignedDistance(a, p) < -margin)
                return true;
        }
        // The distance function is 1-Lipschitz, so no surface point of a comes nearer than this.
        return minAB - ha > margin ? false : null;
    }

    public static ColliderShape RandomShape(Random rng, ShapeKind kind, float spread = 2f)
    {
        var c = RandomVector(rng, spread);
        switch (kind)
        {
            case ShapeKind.Sphere:
                return ColliderShape.Sphere(c, Range(rng, 0.2f, 1.5f));
            case ShapeKind.Capsule:
                var half = RandomDirection(rng) * Range(rng, 0.1f, 1.5f);
                return ColliderShape.Capsule(c - half, c + half, Range(rng, 0.2f, 1f));
            default:
                var e = new Vector3(Range(rng, 0.1f, 1.5f), Range(rng, 0.1f, 1.5f), Range(rng, 0.1f, 1.5f));
                return ColliderShape.Box(c, e, RandomRotation(rng));
        }
    }

    public static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static Vector3 RandomVector(Random rng, float spread) =>
        new(Range(rng, -spread, spread), Range(rng, -spread, spread), Range(rng, -spread, spread));

    public static Vector3 RandomDirection(Random rng)
    {
        while (true)
        {
            var v = RandomVector(rng, 1f);
            var l = v.Length();
            if (l > 0.1f && l <= 1f)
                return v / l;
        }
    }

    public static Quaternion RandomRotation(Random rng) =>
        Quaternion.CreateFromAxisAngle(RandomDirection(rng), Range(rng, 0f, MathF.Tau));
}
