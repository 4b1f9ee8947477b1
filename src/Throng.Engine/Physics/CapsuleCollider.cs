using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) and <see cref="Radius"/> around
/// <see cref="Collider.Center"/>, along a local axis (vertical by default). The height scales with the lossy
/// scale along that axis, the radius with the larger of the other two; a height below twice the
/// radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            SettingsChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            SettingsChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            SettingsChanged();
        }
    }

    private protected override ColliderShape BuildWorldShape(Transform transform)
    {
        var s = transform.LossyScale;
        Vector3 axis;
        float axisScale, radiusScale;
        switch (_direction)
        {
            case CapsuleDirection.X:
                axis = MathUtil.Right;
                axisScale = MathF.Abs(s.X);
                radiusScale = MaxAbs(s.Y, s.Z);
                break;
            case CapsuleDirection.Z:
                axis = MathUtil.Forward;
                axisScale = MathF.Abs(s.Z);
                radiusScale = MaxAbs(s.X, s.Y);
                break;
            default:
                axis = MathUtil.Up;
                axisScale = MathF.Abs(s.Y);
                radiusScale = MaxAbs(s.X, s.Z);
                break;
        }
        var radius = _radius * radiusScale;
        var half = MathF.Max(0f, _height * axisScale * 0.5f - radius);
        var center = transform.TransformPoint(Center);
        var worldAxis = transform.TransformDirection(axis) * half;
        return ColliderShape.Capsule(center - worldAxis, center + worldAxis, radius);
    }
}
