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
}

/// <summary>
/// The outline of a solid obstacle on the ground plane, as the baker reads it: a box (centre,
/// half extents along its own x and z, and a yaw in degrees; a positive yaw turns +z towards +x)
/// or a circle (centre and radius). Points are (x, z) of the world.
/// </summary>
public readonly record struct ObstacleFootprint
{
    private ObstacleFootprint(FootprintShape shape, Vector2 center, Vector2 halfExtents, float yawDegrees, float radius)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y))
            throw new ArgumentException($"The footprint centre {center} is not finite.", nameof(center));
        Shape = shape;
        Center = center;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
        Radius = radius;
    }

    public FootprintShape Shape { get; }

    public Vector2 Center { get; }

    /// <summary>Half extents of a box along its own x and z.</summary>
    public Vector2 HalfExtents { get; }

    public float YawDegrees { get; }

    /// <summary>Radius of a circle.</summary>
    public float Radius { get; }

    public static ObstacleFootprint Box(Vector2 center, Vector2 halfExtents, float yawDegrees = 0f)
    {
        if (!(halfExtents.X >= 0f) || !(halfExtents.Y >= 0f) || !float.IsFinite(halfExtents.X) || !float.IsFinite(halfExtents.Y))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Box half extents must be finite and not negative.");
        if (!float.IsFinite(yawDegrees))
            throw new ArgumentOutOfRangeException(nameof(yawDegrees), yawDegrees, "The yaw must be finite.");
        return new ObstacleFootprint(FootprintShape.Box, center, halfExtents, yawDegrees, 0f);
    }

    public static ObstacleFootprint Circle(Vector2 center, float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A circle radius must be finite and not negative.");
        return new ObstacleFootprint(FootprintShape.Circle, center, Vector2.Zero, 0f, radius);
    }

    /// <summary>Distance from <paramref name="point"/> to the footprint; 0 inside it.</summary>
    public float DistanceTo(Vector2 point)
    {
        var d = point - Center;
        if (Shape == FootprintShape.Circle)
            return MathF.Max(d.Length() - Radius, 0f);
        var (sin, cos) = MathF.SinCos(YawDegrees * (MathF.PI / 180f));
        // The box's own axes: x turned to (cos, -sin), z to (sin, cos).
        var local = new Vector2(MathF.Abs(d.X * cos - d.Y * sin), MathF.Abs(d.X * sin + d.Y * cos));
        return Vector2.Max(local - HalfExtents, Vector2.Zero).Length();
    }

    /// <summary>Half extents of the axis-aligned box around the footprint.</summary>
    public Vector2 BoundsExtents()
    {
        if (Shape == FootprintShape.Circle)
            return new Vector2(Radius, Radius);
        var (sin, cos) = MathF.SinCos(YawDegrees * (MathF.PI / 180f));
        var c = MathF.Abs(cos);
        var s = MathF.Abs(sin);
        return new Vector2(HalfExtents.X * c + HalfExtents.Y * s, HalfExtents.X * s + HalfExtents.Y * c);
    }
}
