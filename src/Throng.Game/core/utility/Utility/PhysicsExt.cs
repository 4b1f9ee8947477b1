using System.Numerics;
using Throng.Engine.Physics;

namespace Utility;

/// <summary>Query shorthands over a world's physics.</summary>
public static class PhysicsExt
{
    /// <summary>
    /// Every collider of <paramref name="mask"/> on the segment from <paramref name="a"/> to
    /// <paramref name="b"/>, nearest first, written into <paramref name="hits"/>; returns how many
    /// (never more than the array holds). Allocates nothing.
    /// </summary>
    public static int LinecastNonAlloc(this PhysicsWorld physics, Vector3 a, Vector3 b, RaycastHit[] hits, LayerMask mask) =>
        physics.Linecast(a, b, hits, mask);
}
