using System.Numerics;
using Pooling;
using Throng.Engine.Scene;

namespace Levels;

/// <summary>
/// A pooled piece of a level (the arena centre, spawn areas, obstacles, teleporters, ...), laid
/// out by its <see cref="LevelObject"/>. It goes back to its pool only through
/// <see cref="PooledComponent.Decommission"/>, never automatically; its pool keeps it when the
/// level's root is destroyed. Element templates are built inactive, so a fresh clone's hooks run
/// at its commission, after the pool has placed it.
/// </summary>
public class LevelElement : PooledComponent
{
    /// <summary>World position; what a level records for the element.</summary>
    public virtual Vector3 Position => Transform.Position;

    /// <summary>World rotation.</summary>
    public virtual Quaternion Rotation => Transform.Rotation;

    /// <summary>Local scale.</summary>
    public virtual Vector3 Scale => Transform.LocalScale;

    /// <summary>Sets the local scale; the level sets it last when it places the element.</summary>
    public virtual void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    /// <summary>Parents the element under <paramref name="parent"/>, keeping its world pose.</summary>
    public void AttachTo(Transform parent) => Transform.SetParent(parent, keepWorldPose: true);
}
