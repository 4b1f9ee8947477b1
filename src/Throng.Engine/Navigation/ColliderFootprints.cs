using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Physics;

namespace Throng.Engine.Navigation;

/// <summary>
/// The ground-plane footprints of a physics world's solid colliders, for the baker: what lies
/// under each collider when it is seen from straight above. Spheres give circles and capsules
/// give capsules, exactly; a box turned only about the vertical gives its rectangle, and a tilted
/// box the smallest rectangle around its shadow in the direction of its forward axis, so no
/// obstacle is ever made smaller.
/// </summary>
public static class ColliderFootprints
{
    /// <summary>Appends a footprint for every enabled, active, solid collider on a layer of <paramref name="layers"/>.</summary>
    public static void Collect(PhysicsWorld physics, LayerMask layers, List<ObstacleFootprint> into)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(into);
        foreach (var collider in physics.Colliders)
        {
            if (collider.IsTrigger || !layers.Contains(collider.Layer))
                continue;
            into.Add(Of(collider.WorldShape));
        }
    }

    /// <summary>The footprint of one world shape.</summary>
    public static ObstacleFootprint Of(in ColliderShape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return ObstacleFootprint.Circle(Flat(shape.Center), shape.Radius);
            case ShapeKind.Capsule:
                return ObstacleFootprint.Capsule(Flat(shape.PointA), Flat(shape.PointB), shape.Radius);
            default:
                var x = Flat(shape.AxisX) * shape.HalfExtents.X;
                var y = Flat(shape.AxisY) * shape.HalfExtents.Y;
                var z = Flat(shape.AxisZ) * shape.HalfExtents.Z;
                // The frame of the rectangle: the box's forward axis seen from above, or its right
                // axis when the forward one points straight up or down.
                var forward = z.LengthSquared() > 1e-12f ? Vector2.Normalize(z) : x.LengthSquared() > 1e-12f
                    ? new Vector2(-x.Y, x.X) / x.Length()
                    : Vector2.UnitY;
                var right = new Vector2(forward.Y, -forward.X);
                var half = new Vector2(
                    Reach(x, right) + Reach(y, right) + Reach(z, right),
                    Reach(x, forward) + Reach(y, forward) + Reach(z, forward));
                var yaw = MathF.Atan2(forward.X, forward.Y) * (180f / MathF.PI);
                return ObstacleFootprint.Box(Flat(shape.Center), half, yaw);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Reach(Vector2 axis, Vector2 direction) => MathF.Abs(Vector2.Dot(axis, direction));
}
