using System;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>The shape of an obstacle footprint.</summary>
public enum FootprintShape
{
    /// <summary>A rectangle turned by a yaw angle.</summary>
    Box,

    /// <summary>A disc.</summary>
    Circle,

    /// <summary>A segment grown by a radius (a stadium).</summary>
    Capsule,
}

/// <summary>
/// The outline of a solid obstacle on the ground plane, as the baker reads it: a box (centre,
/// half extents along its own x and z, and a yaw in degrees; a positive yaw turns +z towards +x),
/// a circle (centre and radius) or a capsule (a segment and a radius). Points are (x, z) of the
/// world.
/// </summary>
public readonly record struct ObstacleFootprint
{
    private ObstacleFootprint(FootprintShape shape, Vector2 center, Vector2 halfExtents, float yawDegrees, Vector2 halfSegment, float radius)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y))
            throw new ArgumentException($"The footprint centre {center} is not finite.", nameof(center));
        Shape = shape;
        Center = center;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
        HalfSegment = halfSegment;
        Radius = radius;
    }

    public FootprintShape Shape { get; }

    /// <summary>Centre of a box or circle; the middle of a capsule's segment.</summary>
    public Vector2 Center { get; }

    /// <summary>Half extents of a box along its own x and z.</summary>
    public Vector2 HalfExtents { get; }

    public float YawDegrees { get; }

    /// <summary>From a capsule's centre to one end of its segment (zero for the other shapes).</summary>
    public Vector2 HalfSegment { get; }

    /// <summary>Radius of a circle or capsule.</summary>
    public float Radius { get; }

    public static ObstacleFootprint Box(Vector2 center, Vector2 halfExtents, float yawDegrees = 0f)
    {
        if (!(halfExtents.X >= 0f) || !(halfExtents.Y >= 0f) || !float.IsFinite(halfExtents.X) || !float.IsFinite(halfExtents.Y))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Box half extents must be finite and not negative.");
        if (!float.IsFinite(yawDegrees))
            throw new ArgumentOutOfRangeException(nameof(yawDegrees), yawDegrees, "The yaw must be finite.");
        return new ObstacleFootprint(FootprintShape.Box, center, halfExtents, yawDegrees, Vector2.Zero, 0f);
    }

    public static ObstacleFootprint Circle(Vector2 center, float radius)
    {
        CheckRadius(radius);
        return new ObstacleFootprint(FootprintShape.Circle, center, Vector2.Zero, 0f, Vector2.Zero, radius);
    }

    public static ObstacleFootprint Capsule(Vector2 a, Vector2 b, float radius)
    {
        CheckRadius(radius);
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y))
            throw new ArgumentException($"The capsule ends {a} and {b} must be finite.", nameof(a));
        return new ObstacleFootprint(FootprintShape.Capsule, (a + b) * 0.5f, Vector2.Zero, 0f, (b - a) * 0.5f, radius);
    }

    /// <summary>Distance from <paramref name="point"/> to the footprint; 0 inside it.</summary>
    public float DistanceTo(Vector2 point)
    {
        var d = point - Center;
        if (Shape != FootprintShape.Box)
        {
            // Distance to the segment from Center - HalfSegment to Center + HalfSegment.
            var h = HalfSegment;
            var lengthSquared = h.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(d, h) / lengthSquared, -1f, 1f) : 0f;
            return MathF.Max((d - h * t).Length() - Radius, 0f);
        }
        var (sin, cos) = MathF.SinCos(YawDegrees * (MathF.PI / 180f));
        // The box's own axes: x turned to (cos, -sin), z to (sin, cos).
        var local = new Vector2(MathF.Abs(d.X * cos - d.Y * sin), MathF.Abs(d.X * sin + d.Y * cos));
        return Vector2.Max(local - HalfExtents, Vector2.Zero).Length();
    }

    /// <summary>Half extents of the axis-aligned box around the footprint, about <see cref="Center"/>.</summary>
    public Vector2 BoundsExtents()
    {
        if (Shape != FootprintShape.Box)
            return Vector2.Abs(HalfSegment) + new Vector2(Radius, Radius);
        var (sin, cos) = MathF.SinCos(YawDegrees * (MathF.PI / 180f));
        var c = MathF.Abs(cos);
        var s = MathF.Abs(sin);
        return new Vector2(HalfExtents.X * c + HalfExtents.Y * s, HalfExtents.X * s + HalfExtents.Y * c);
    }

    private static void CheckRadius(float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
    }
}
