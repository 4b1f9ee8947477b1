/*
 * Checks the collision routines for spheres, capsules and boxes against slower, simpler methods on
 * random shapes with fixed seeds. Overlap is compared with sampled geometry, ray casts and sweeps
 * with small steps along the path, and outlines with the signed distance to the surface. The sweep
 * test takes Overlap and Gap as its reference, so look at the overlap test first when both fail.
 * The random tests also demand a minimum number of decided cases, so changed seeds or ranges can
 * fail them by themselves.
 */
using System.Numerics;
using Throng.Engine.Physics;
using Xunit;

namespace Throng.Tests.Engine.Physics;

public sealed class NarrowphaseTests
{
    /// <summary>
    /// Feeds the pair cases, the single-kind cases and the outline test alike, so a kind added here
    /// is covered by all of them.
    /// </summary>
    private static readonly ShapeKind[] _kinds = [ShapeKind.Sphere, ShapeKind.Capsule, ShapeKind.Box];

    /// <summary>
    /// Ordered pairs, nine in all: sphere against box and box against sphere are separate cases,
    /// because the push is applied to the first shape.
    /// </summary>
    public static TheoryData<ShapeKind, ShapeKind> Pairs()
    {
        var data = new TheoryData<ShapeKind, ShapeKind>();
        foreach (var a in _kinds)
        {
            foreach (var b in _kinds)
                data.Add(a, b);
        }
        return data;
    }

    public static TheoryData<ShapeKind> Kinds() => new(_kinds);

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_agrees_with_sampled_geometry_and_the_penetration_push_separates(ShapeKind ka, ShapeKind kb)
    {
        var rng = new Random(100 + (int)ka * 3 + (int)kb);
        int overlapping = 0, apart = 0;
        for (var i = 0; i < 200; i++)
        {
            var a = ShapeOracle.RandomShape(rng, ka, 1.5f);
            var b = ShapeOracle.RandomShape(rng, kb, 1.5f);
            var expected = ShapeOracle.Overlaps(a, b);
            var actual = Narrowphase.Overlap(a, b);
            Assert.True(actual == Narrowphase.Overlap(b, a), $"case {i}: overlap is not symmetric");
            // No value means that sampling could not decide. Such a case is not compared, but the
            // symmetry check above and the penetration checks below still apply to it.
            if (expected.HasValue)
            {
                Assert.True(expected == actual, $"case {i}: sampled geometry says {expected}, overlap says {actual}");
                if (expected.Value)
                    overlapping++;
                else
                    apart++;
            }
            if (!actual)
                continue;

            Assert.True(Narrowphase.Penetration(a, b, out var normal, out var depth), $"case {i}: overlapping but no penetration");
            Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-4f && depth >= 0f, $"case {i}: normal {normal}, depth {depth}");
            // The normal is the direction in which the first shape has to move. The extra 0.002
            // absorbs rounding, so shapes left exactly touching do not count as overlapping.
            Assert.False(Narrowphase.Overlap(a.Translated(normal * (depth + 2e-3f)), b), $"case {i}: the push of {depth} along {normal} leaves them overlapping");
            // Round pairs get the least push; box pairs prefer a face to an edge that is less than 5% shallower.
            float? slack = a.IsRound && b.IsRound ? 0.01f : !a.IsRound && !b.IsRound ? depth * 0.05f + 0.01f : null;
            // Checks that the push is not longer than needed. Two round shapes at depth 0.3 must
            // still overlap after 0.29; two boxes at depth 0.4 have a slack of 0.03 and must still
            // overlap after 0.37. Mixed pairs have no slack value and skip this, as do depths too
            // close to the slack.
            if (slack is { } less && depth > less + 0.01f)
                Assert.True(Narrowphase.Overlap(a.Translated(normal * (depth - less)), b), $"case {i}: a shorter push than {depth} already separates");
        }
        Assert.True(overlapping >= 30 && apart >= 30, $"too few decided cases: {overlapping} overlapping, {apart} apart");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Raycast_enters_where_marching_along_the_ray_first_gets_inside(ShapeKind kind)
    {
        var rng = new Random(200 + (int)kind);
        const float step = 0.002f;
        var hits = 0;
        for (var i = 0; i < 150; i++)
        {
            var s = ShapeOracle.RandomShape(rng, kind, 0.5f);
            var origin = ShapeOracle.RandomVector(rng, 4f);
            // Aims at the centre with a random offset, so that the set can contain misses as well
            // as hits.
            var dir = Vector3.Normalize(s.Center - origin + ShapeOracle.RandomVector(rng, 1.5f));
            var hit = Narrowphase.Raycast(s, origin, dir, 12f, out var distance, out var normal);
            // A ray that starts inside a shape must report no hit on it, so there is no entry to
            // compare.
            if (ShapeOracle.SignedDistance(s, origin) <= 0f)
            {
                Assert.False(hit, $"case {i}: a ray from inside hit its own shape");
                continue;
            }

            float? first = null;
            var closest = float.PositiveInfinity;
            // The first sample inside lies at most one step beyond the real entry. If it is found
            // at 1.000, the surface was crossed after 0.998, and the check below accepts 0.996 to
            // 1.002.
            for (var t = 0f; t <= 12f; t += step)
            {
                var d = ShapeOracle.SignedDistance(s, origin + dir * t);
                closest = MathF.Min(closest, d);
                if (d < 0f)
                {
                    first = t;
                    break;
                }
            }
            if (first.HasValue)
            {
                hits++;
                Assert.True(hit, $"case {i}: marching enters at {first}, the ray cast misses");
                Assert.InRange(distance, first.Value - 2 * step, first.Value + step);
                var p = origin + dir * distance;
                Assert.True(MathF.Abs(ShapeOracle.SignedDistance(s, p)) < 2e-3f, $"case {i}: hit point off the surface");
                // A small move along the normal must lead out of the shape, and the normal must
                // not point the way the ray travels.
                Assert.True(ShapeOracle.SignedDistance(s, p + normal * 0.01f) > 0f && Vector3.Dot(normal, dir) <= 1e-3f, $"case {i}: normal {normal} does not face the ray");
            }
            else if (closest > 0.01f)
            {
                // Rays that pass within 0.01 without a sample inside stay undecided, because
                // marching can step over a shallow graze that the ray cast rightly finds.
                Assert.False(hit, $"case {i}: ray cast hits at {distance} though the ray stays {closest} away");
            }
        }
        Assert.True(hits >= 40, $"only {hits} rays hit");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Sweep_stops_where_stepping_the_capsule_first_touches(ShapeKind targetKind)
    {
        var rng = new Random(300 + (int)targetKind);
        const float step = 0.002f;
        var hits = 0;
        for (var i = 0; i < 120; i++)
        {
            // Capsules and spheres take turns as the mover. The shift by -4 on x sets it apart
            // from the target, and pairs that overlap even so are skipped, as there is no first
            // touch to find.
            var mover = ShapeOracle.RandomShape(rng, i % 2 == 0 ? ShapeKind.Capsule : ShapeKind.Sphere, 0.5f).Translated(new Vector3(-4f, 0f, 0f));
            var target = ShapeOracle.RandomShape(rng, targetKind, 1f);
            if (Narrowphase.Overlap(mover, target))
                continue;
            var dir = Vector3.Normalize(target.Center - mover.Center + ShapeOracle.RandomVector(rng, 1.5f));
            var hit = Narrowphase.Sweep(mover, dir, 10f, target, out var distance, out var point, out var normal);

            float? first = null;
            var nearest = float.PositiveInfinity;
            for (var t = 0f; t <= 10f; t += step)
            {
                var moved = mover.Translated(dir * t);
                // Keeps the smallest gap seen on the way, which decides below whether a reported
                // hit is believable when no step touched.
                nearest = MathF.Min(nearest, Narrowphase.Gap(moved, target, out _, out _));
                if (Narrowphase.Overlap(moved, target))
                {
                    first = t;
                    break;
                }
            }
            if (first.HasValue)
            {
                hits++;
                Assert.True(hit, $"case {i}: stepping touches at {first}, the sweep misses");
                // The sweep may stop up to its touching tolerance early, never after the first touch.
                Assert.InRange(distance, first.Value - step - 0.01f, first.Value);
                // Besides the distance, the pose at the stop is checked: the gap there must be
                // nearly closed, and the contact point must lie on the target's surface.
                Assert.True(Narrowphase.Gap(mover.Translated(dir * distance), target, out _, out _) <= 2e-4f, $"case {i}: not touching where the sweep stops");
                Assert.True(MathF.Abs(ShapeOracle.SignedDistance(target, point)) < 2e-3f, $"case {i}: contact point off the target");
                Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-4f, $"case {i}: normal {normal}");
            }
            else
            {
                // A hit without a touching step is accepted if the shapes came within 0.01 of each
                // other, since a brief touch can fall between two steps.
                Assert.True(!hit || nearest < 1e-2f, $"case {i}: sweep hits at {distance} though the capsule passes {nearest} away");
            }
        }
        Assert.True(hits >= 30, $"only {hits} sweeps hit");
    }

    [Fact]
    public void Outlines_lie_on_the_shape_surface()
    {
        var rng = new Random(400);
        var lines = new List<Vector3>();
        foreach (var kind in _kinds)
        {
            var s = ShapeOracle.RandomShape(rng, kind);
            lines.Clear();
            s.AppendOutline(lines, 12);
            // Points are taken in twos, each two forming one line, so an odd count would leave a
            // line without an end.
            Assert.True(lines.Count > 0 && lines.Count % 2 == 0, $"{kind}: {lines.Count} points is not a line list");
            // A box has 12 edges with two ends each.
            if (kind == ShapeKind.Box)
                Assert.Equal(24, lines.Count);
            // Just the end points are tested: a straight line between two points on a round
            // surface runs inside it.
            foreach (var p in lines)
                Assert.True(MathF.Abs(ShapeOracle.SignedDistance(s, p)) < 1e-4f, $"{kind}: outline point {p} is off the surface");
        }
    }
}
