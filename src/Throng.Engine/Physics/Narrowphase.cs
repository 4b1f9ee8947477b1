using System;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Physics;

/// <summary>
/// Exact tests between world shapes: overlap, penetration (the push that separates two shapes),
/// ray casts and round-shape sweeps. Spheres and capsules are handled as one family (a segment
/// grown by a radius), so every pair reduces to round/round, round/box or box/box.
/// </summary>
internal static class Narrowphase
{
    private const float _tiny = 1e-12f;

    /// <summary>Distance within which a sweep counts as touching.</summary>
    private const float _sweepTolerance = 1e-4f;

    private const int _sweepIterations = 64;

    /// <summary>Normals with a larger |y| than this count as vertical: support contacts, not sideways pushes.</summary>
    public const float SteepNormalY = 0.95f;

    /// <summary>True when the two shapes overlap or touch.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsRound && b.IsRound)
        {
            Geometry.ClosestSegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out var p, out var q);
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(p, q) <= r * r;
        }
        if (a.IsRound)
            return RoundBoxDistanceSquared(a, b, out _) <= a.Radius * a.Radius;
        if (b.IsRound)
            return RoundBoxDistanceSquared(b, a, out _) <= b.Radius * b.Radius;
        return BoxBox(a, b, out _, out _);
    }

    /// <summary>
    /// When the shapes overlap: the unit <paramref name="normal"/> along which <paramref name="a"/>
    /// must move by <paramref name="depth"/> to stop overlapping <paramref name="b"/>. Exact for
    /// round/round and box/box pairs and for round shapes whose core stays outside a box; a round
    /// core inside a box is pushed out through the cheapest face or edge direction, which with
    /// <paramref name="sideways"/> is never a (nearly) vertical one.
    /// </summary>
    public static bool Penetration(in ColliderShape a, in ColliderShape b, out Vector3 normal, out float depth, bool sideways = false)
    {
        if (a.IsRound && b.IsRound)
            return RoundRound(a, b, out normal, out depth);
        if (a.IsRound)
            return RoundBox(a, b, sideways, out normal, out depth);
        if (b.IsRound)
        {
            var hit = RoundBox(b, a, sideways, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    /// <summary>
    /// The first point where the ray from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> enters the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in ColliderShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (s.Kind == ShapeKind.Box)
            return RayBox(s, origin, direction, maxDistance, out distance, out normal);
        if (Vector3.DistanceSquared(origin, Geometry.ClosestOnSegment(origin, s.PointA, s.PointB)) <= s.Radius * s.Radius)
            return false;

        var best = float.PositiveInfinity;
        var axis = s.PointB - s.PointA;
        var len2 = axis.LengthSquared();
        if (len2 > _tiny)
        {
            // The side of the capsule: an infinite cylinder cut to the segment's span.
            var u = axis / MathF.Sqrt(len2);
            var w = origin - s.PointA;
            w -= u * Vector3.Dot(w, u);
            var v = direction - u * Vector3.Dot(direction, u);
            var qa = v.LengthSquared();
            if (qa > _tiny)
            {
                var qb = Vector3.Dot(w, v);
                var qc = w.LengthSquared() - s.Radius * s.Radius;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    if (t >= 0f)
                    {
                        var p = origin + direction * t;
                        var along = Vector3.Dot(p - s.PointA, u);
                        if (along >= 0f && along * along <= len2)
                        {
                            best = t;
                            normal = Vector3.Normalize(p - (s.PointA + u * along));
                        }
                    }
                }
            }
        }
        if (RaySphere(s.PointA, s.Radius, origin, direction, out var ta) && ta < best)
        {
            best = ta;
            normal = Vector3.Normalize(origin + direction * ta - s.PointA);
        }
        if (len2 > _tiny && RaySphere(s.PointB, s.Radius, origin, direction, out var tb) && tb < best)
        {
            best = tb;
            normal = Vector3.Normalize(origin + direction * tb - s.PointB);
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance)
            return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// Sweeps the round shape <paramref name="mover"/> along the unit <paramref name="direction"/>
    /// over <paramref name="maxDistance"/> and reports the first contact with <paramref name="target"/>:
    /// the travelled distance, the contact point on the target and the target's surface normal there.
    /// Contact is found by conservative advancement: each step moves by the current gap, which can
    /// never pass through a convex target.
    /// </summary>
    public static bool Sweep(in ColliderShape mover, Vector3 direction, float maxDistance, in ColliderShape target,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        var t = 0f;
        for (var i = 0; i < _sweepIterations; i++)
        {
            var moved = mover.Translated(direction * t);
            var gap = Gap(moved, target, out var onMover, out var onTarget);
            if (gap <= _sweepTolerance)
            {
                distance = t;
                var d = onMover - onTarget;
                var len = d.Length();
                normal = len > 1e-6f ? d / len : -direction;
                point = target.IsRound ? onTarget + normal * target.Radius : onTarget;
                return true;
            }
            t += gap;
            if (t > maxDistance)
                break;
        }
        distance = 0f;
        point = default;
        normal = default;
        return false;
    }

    /// <summary>
    /// The gap between a round shape and a target (0 or less when touching), with the closest
    /// points of the round shape's core segment and of the target's core (its segment, or the
    /// box surface).
    /// </summary>
    internal static float Gap(in ColliderShape round, in ColliderShape target, out Vector3 onRound, out Vector3 onTarget)
    {
        if (target.IsRound)
        {
            Geometry.ClosestSegmentSegment(round.PointA, round.PointB, target.PointA, target.PointB, out onRound, out onTarget);
            return Vector3.Distance(onRound, onTarget) - round.Radius - target.Radius;
        }
        var sq = RoundBoxDistanceSquared(round, target, out var t);
        onRound = Vector3.Lerp(round.PointA, round.PointB, t);
        onTarget = target.ClosestPoint(onRound);
        return MathF.Sqrt(sq) - round.Radius;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        var m = origin - c;
        var b = Vector3.Dot(m, direction);
        var cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f)
            return false;
        var disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayBox(in ColliderShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        var d = box.DirectionToLocal(direction);
        var e = box.HalfExtents;
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z)
            return false;
        var tMin = 0f;
        var tMax = maxDistance;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-9f)
            {
                if (MathF.Abs(o[i]) > e[i])
                    return false;
                continue;
            }
            var inv = 1f / d[i];
            var t1 = (-e[i] - o[i]) * inv;
            var t2 = (e[i] - o[i]) * inv;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        if (axis < 0)
            return false;
        var ln = Vector3.Zero;
        ln[axis] = sign;
        distance = tMin;
        normal = box.DirectionFromLocal(ln);
        return true;
    }

    private static bool RoundRound(in ColliderShape a, in ColliderShape b, out Vector3 normal, out float depth)
    {
        Geometry.ClosestSegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out var p, out var q);
        var r = a.Radius + b.Radius;
        var d = p - q;
        var sq = d.LengthSquared();
        if (sq > r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        var len = MathF.Sqrt(sq);
        if (len > 1e-6f)
        {
            normal = d / len;
        }
        else
        {
            // Cores cross: leave sideways from the first shape's axis (or along +x).
            var side = Vector3.Cross(a.PointB - a.PointA, MathUtil.Up);
            normal = side.LengthSquared() > _tiny ? Vector3.Normalize(side) : MathUtil.Right;
        }
        depth = r - len;
        return true;
    }

    /// <summary>Squared distance between a round shape's core segment and a box; <paramref name="t"/> is the segment parameter of the closest point.</summary>
    private static float RoundBoxDistanceSquared(in ColliderShape round, in ColliderShape box, out float t) =>
        Geometry.ClosestSegmentBox(box.ToLocal(round.PointA), box.ToLocal(round.PointB), box.HalfExtents, out t);

    private static bool RoundBox(in ColliderShape round, in ColliderShape box, bool sideways, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var a = box.ToLocal(round.PointA);
        var b = box.ToLocal(round.PointB);
        var e = box.HalfExtents;
        var r = round.Radius;
        var sq = Geometry.ClosestSegmentBox(a, b, e, out var t);
        if (sq > r * r)
            return false;
        if (sq > 1e-10f)
        {
            var p = Vector3.Lerp(a, b, t);
            var d = p - Vector3.Clamp(p, -e, e);
            var len = MathF.Sqrt(sq);
            normal = box.DirectionFromLocal(d / len);
            depth = r - len;
            return true;
        }

        // The core reaches into the box: separate along the box faces or the edges crossed by the segment.
        var best = float.PositiveInfinity;
        var bestAxis = Vector3.Zero;
        var seg = b - a;
        for (var pass = 0; pass < 2 && float.IsPositiveInfinity(best); pass++)
        {
            // A second pass, without the sideways restriction, only when no axis qualified.
            var onlySideways = sideways && pass == 0;
            for (var i = 0; i < 3; i++)
            {
                var face = Vector3.Zero;
                face[i] = 1f;
                TryAxis(box, face, onlySideways, a, b, r, e, ref best, ref bestAxis);
                var cross = Vector3.Cross(seg, face);
                if (cross.LengthSquared() > 1e-8f * MathF.Max(seg.LengthSquared(), 1f))
                    TryAxis(box, Vector3.Normalize(cross), onlySideways, a, b, r, e, ref best, ref bestAxis);
            }
        }
        normal = box.DirectionFromLocal(bestAxis);
        depth = best;
        return true;
    }

    /// <summary>Separation along one axis of a round shape (segment ab, radius r) from the box [-e, e], in the box frame.</summary>
    private static void TryAxis(in ColliderShape box, Vector3 axis, bool onlySideways, Vector3 a, Vector3 b, float r, Vector3 e,
        ref float best, ref Vector3 bestAxis)
    {
        if (onlySideways && MathF.Abs(box.DirectionFromLocal(axis).Y) > SteepNormalY)
            return;
        var pa = Vector3.Dot(a, axis);
        var pb = Vector3.Dot(b, axis);
        var rMin = MathF.Min(pa, pb) - r;
        var rMax = MathF.Max(pa, pb) + r;
        var boxR = Vector3.Dot(e, Vector3.Abs(axis));
        var up = boxR - rMin;
        var down = rMax + boxR;
        if (up <= down)
        {
            if (up < best)
            {
                best = up;
                bestAxis = axis;
            }
        }
        else if (down < best)
        {
            best = down;
            bestAxis = -axis;
        }
    }

    /// <summary>Separating-axis test of two boxes; when they overlap, the push of <paramref name="a"/> out of <paramref name="b"/>.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var t = b.Center - a.Center;
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(axesA[i], a, b, t, 1f, ref depth, ref normal))
                return false;
            if (!TestAxis(axesB[i], a, b, t, 1f, ref depth, ref normal))
                return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axesA[i], axesB[j]);
                var len2 = c.LengthSquared();
                if (len2 < 1e-6f)
                    continue;
                // Edge directions are preferred only when clearly shallower than a face: keeps resting contacts steady.
                if (!TestAxis(c / MathF.Sqrt(len2), a, b, t, 1.05f, ref depth, ref normal))
                    return false;
            }
        }
        return true;
    }

    private static bool TestAxis(Vector3 axis, in ColliderShape a, in ColliderShape b, Vector3 t, float bias, ref float depth, ref Vector3 normal)
    {
        var ra = Reach(a, axis);
        var rb = Reach(b, axis);
        var dist = Vector3.Dot(t, axis);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap < 0f)
            return false;
        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = dist > 0f ? -axis : axis;
        }
        return true;
    }

    private static float Reach(in ColliderShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
}
