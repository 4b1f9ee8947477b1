using System;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Physics;

// Queries. Each fills an array the caller owns and returns how many entries it wrote, never more
// than the array holds; only enabled colliders of active nodes on layers of the mask are seen.
// Overlap results come in broadphase order; hit results nearest first.
public sealed partial class PhysicsWorld
{
    private readonly RaycastHit[] _single = new RaycastHit[1];
    private int _rayMark;

    /// <summary>The colliders overlapping a sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default) =>
        Overlap(ColliderShape.Sphere(center, radius), results, mask, triggers);

    /// <summary>The colliders overlapping a box given by its centre, half-extents and rotation.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default) =>
        Overlap(ColliderShape.Box(center, halfExtents, rotation), results, mask, triggers);

    /// <summary>The colliders overlapping a capsule whose end spheres are centred on the two points.</summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default) =>
        Overlap(ColliderShape.Capsule(point1, point2, radius), results, mask, triggers);

    /// <summary>The colliders overlapping any world shape.</summary>
    public int Overlap(in ColliderShape shape, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default)
    {
        if (!CheckQuery(results, shape.Bounds, nameof(Overlap)))
            return 0;
        Sync();
        var hitTriggers = HitsTriggers(triggers);
        var count = 0;
        _scratch.Clear();
        Gather(shape.Bounds, _scratch, hitTriggers);
        for (var i = 0; i < _scratch.Count && count < results.Length; i++)
        {
            var c = _scratch[i];
            if (Accepts(c, mask, hitTriggers) && Narrowphase.Overlap(shape, c.Shape))
                results[count++] = c;
        }
        _scratch.Clear();
        return count;
    }

    /// <summary>
    /// Sweeps a capsule (end spheres centred on <paramref name="point1"/> and <paramref name="point2"/>)
    /// along <paramref name="direction"/> over <paramref name="distance"/> and reports every collider
    /// it meets, nearest first. Colliders the capsule overlaps where it stands are reported at
    /// distance 0; a distance of 0 (or no direction) reports only those.
    /// </summary>
    public int CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float distance,
        LayerMask mask, QueryTriggers triggers = QueryTriggers.Default)
    {
        var capsule = ColliderShape.Capsule(point1, point2, radius);
        var dir = MathUtil.NormalizeSafe(direction);
        if (!(distance > 0f) || dir == Vector3.Zero)
            distance = 0f;
        var area = capsule.Bounds;
        if (distance > 0f)
            area.Encapsulate(capsule.Translated(dir * distance).Bounds);
        if (!CheckQuery(results, area, nameof(CapsuleCast)))
            return 0;
        Sync();
        var hitTriggers = HitsTriggers(triggers);
        var count = 0;
        _scratch.Clear();
        Gather(area, _scratch, hitTriggers);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!Accepts(c, mask, hitTriggers))
                continue;
            var shape = c.Shape;
            if (Narrowphase.Overlap(capsule, shape))
            {
                Narrowphase.Gap(capsule, shape, out var core, out _);
                InsertHit(results, ref count, new RaycastHit(c, shape.ClosestPoint(core), -dir, 0f));
            }
            else if (distance > 0f && Narrowphase.Sweep(capsule, dir, distance, shape, out var d, out var point, out var normal))
            {
                InsertHit(results, ref count, new RaycastHit(c, point, normal, d));
            }
        }
        _scratch.Clear();
        return count;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>. A collider holding the origin is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default)
    {
        var n = Raycast(origin, direction, _single, maxDistance, mask, triggers);
        hit = n > 0 ? _single[0] : default;
        _single[0] = default;
        return n > 0;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (as many as fit).</summary>
    public int Raycast(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default)
    {
        var dir = MathUtil.NormalizeSafe(direction);
        if (!CheckQuery(results, new Bounds(origin, Vector3.Zero), nameof(Raycast)) || dir == Vector3.Zero || !(maxDistance >= 0f))
            return 0;
        Sync();
        var hitTriggers = HitsTriggers(triggers);
        var mark = ++_rayMark;
        var count = 0;
        CastRay(_solids, origin, dir, maxDistance, results, ref count, mask, hitTriggers, mark);
        if (hitTriggers)
            CastRay(_triggers, origin, dir, maxDistance, results, ref count, mask, hitTriggers, mark);
        return count;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), mask, triggers);

    /// <summary>Every collider on the segment from <paramref name="start"/> to <paramref name="end"/>, nearest first.</summary>
    public int Linecast(Vector3 start, Vector3 end, RaycastHit[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Default) =>
        Raycast(start, end - start, results, Vector3.Distance(start, end), mask, triggers);

    private bool HitsTriggers(QueryTriggers triggers) => triggers switch
    {
        QueryTriggers.Include => true,
        QueryTriggers.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, LayerMask mask, bool hitTriggers) =>
        mask.Contains(c.Layer) && (hitTriggers || !c.IsTrigger);

    private static bool CheckQuery(Array? results, in Bounds area, string query)
    {
        if (results == null)
        {
            Log.Error($"PhysicsWorld:: {query} needs a result array; nothing was reported");
            return false;
        }
        var min = area.Min;
        var max = area.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            Log.Warning($"PhysicsWorld:: {query} got a shape that is not finite ({area}); nothing was reported");
            return false;
        }
        return true;
    }

    /// <summary>Inserts a hit by distance; when the array is full the farthest hit falls out.</summary>
    private static void InsertHit(RaycastHit[] results, ref int count, in RaycastHit hit)
    {
        if (count == results.Length)
        {
            if (count == 0 || hit.Distance >= results[count - 1].Distance)
                return;
            count--;
        }
        var i = count;
        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
        count++;
    }

    /// <summary>
    /// Walks the cells of <paramref name="hash"/> that the ray crosses in order (a 2D grid walk on
    /// x, z), testing each collider once, and stops when the array is full and no later cell can
    /// hold a nearer hit than those it has.
    /// </summary>
    private static void CastRay(SpatialHash hash, Vector3 origin, Vector3 dir, float maxDistance, RaycastHit[] results, ref int count,
        LayerMask mask, bool hitTriggers, int mark)
    {
        var large = hash.Large;
        for (var i = 0; i < large.Count; i++)
            TestRay(large[i], origin, dir, maxDistance, results, ref count, mask, hitTriggers, mark);
        if (hash.MinX > hash.MaxX)
            return;

        // Clip the ray to the cells ever used.
        var size = hash.CellSize;
        var tStart = 0f;
        var tEnd = maxDistance;
        if (!ClipSlab(origin.X, dir.X, hash.MinX * size, (hash.MaxX + 1) * size, ref tStart, ref tEnd)
            || !ClipSlab(origin.Z, dir.Z, hash.MinZ * size, (hash.MaxZ + 1) * size, ref tStart, ref tEnd))
            return;

        var entry = origin + dir * tStart;
        var x = Math.Clamp(hash.CellOf(entry.X), hash.MinX, hash.MaxX);
        var z = Math.Clamp(hash.CellOf(entry.Z), hash.MinZ, hash.MaxZ);
        var stepX = dir.X > 0f ? 1 : -1;
        var stepZ = dir.Z > 0f ? 1 : -1;
        var nextX = MathF.Abs(dir.X) > 1e-9f ? ((x + (stepX > 0 ? 1 : 0)) * size - origin.X) / dir.X : float.PositiveInfinity;
        var nextZ = MathF.Abs(dir.Z) > 1e-9f ? ((z + (stepZ > 0 ? 1 : 0)) * size - origin.Z) / dir.Z : float.PositiveInfinity;
        var deltaX = MathF.Abs(dir.X) > 1e-9f ? size / MathF.Abs(dir.X) : float.PositiveInfinity;
        var deltaZ = MathF.Abs(dir.Z) > 1e-9f ? size / MathF.Abs(dir.Z) : float.PositiveInfinity;
        var guard = (hash.MaxX - hash.MinX) + (hash.MaxZ - hash.MinZ) + 3;
        while (guard-- > 0)
        {
            for (var e = hash.FirstEntry(x, z); e >= 0; e = hash.NextEntry(e))
                TestRay(hash.EntryCollider(e), origin, dir, maxDistance, results, ref count, mask, hitTriggers, mark);
            var cellExit = MathF.Min(nextX, nextZ);
            if (cellExit > tEnd || (count == results.Length && (count == 0 || results[count - 1].Distance <= cellExit)))
                break;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }
            if (x < hash.MinX || x > hash.MaxX || z < hash.MinZ || z > hash.MaxZ)
                break;
        }
    }

    private static bool ClipSlab(float o, float d, float min, float max, ref float tStart, ref float tEnd)
    {
        if (MathF.Abs(d) <= 1e-9f)
            return o >= min && o <= max;
        var t1 = (min - o) / d;
        var t2 = (max - o) / d;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        tStart = MathF.Max(tStart, t1);
        tEnd = MathF.Min(tEnd, t2);
        return tStart <= tEnd;
    }

    private static void TestRay(Collider c, Vector3 origin, Vector3 dir, float maxDistance, RaycastHit[] results, ref int count,
        LayerMask mask, bool hitTriggers, int mark)
    {
        if (c.QueryMark == mark)
            return;
        c.QueryMark = mark;
        if (!Accepts(c, mask, hitTriggers))
            return;
        var shape = c.Shape;
        if (Narrowphase.Raycast(shape, origin, dir, maxDistance, out var d, out var normal))
            InsertHit(results, ref count, new RaycastHit(c, origin + dir * d, normal, d));
    }
}
