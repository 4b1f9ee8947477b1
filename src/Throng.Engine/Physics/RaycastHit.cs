using System.Numerics;
using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>
/// One hit of a ray cast or sweep: the collider, the contact point on it, the surface normal there
/// and the distance travelled along the query's direction. A sweep that starts overlapping a
/// collider reports distance 0, the point of that collider nearest the query's core and the
/// reversed sweep direction as normal.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
