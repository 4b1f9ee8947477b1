using System.Numerics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/> (node space), turned with the node's world rotation and scaled by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in node space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            SettingsChanged();
        }
    }

    private protected override ColliderShape BuildWorldShape(Transform transform) =>
        ColliderShape.Box(transform.TransformPoint(Center), _size * 0.5f * Vector3.Abs(transform.LossyScale), transform.Rotation);
}
