using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace Referencing;

/// <summary>
/// Resolves a collider (or anything on a node, or a ray-cast hit) to the game object that owns
/// it: the T on the node itself, else on the nearest ancestor that has one. A collider on any
/// child node of a crowd, food or human thus resolves to that crowd, food or human. Allocation-free.
/// </summary>
public static class ComponentLookup
{
    public static T? GetPhysRef<T>(this Component? component)
        where T : class =>
        component == null ? null : component.Node.GetComponentInParent<T>();

    public static T? GetPhysRef<T>(this Node? node)
        where T : class =>
        node?.GetComponentInParent<T>();

    /// <summary>The owner of the collider that was hit; none for an empty hit.</summary>
    public static T? GetPhysRef<T>(this in RaycastHit hit)
        where T : class =>
        hit.Collider.GetPhysRef<T>();
}
