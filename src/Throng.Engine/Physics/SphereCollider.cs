using System;
using System.Numerics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/> (node space); its radius scales with the largest axis of the node's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            SettingsChanged();
        }
    }

    private protected override ColliderShape BuildWorldShape(Transform transform)
    {
        var s = transform.LossyScale;
        return ColliderShape.Sphere(transform.TransformPoint(Center), _radius * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }
}
