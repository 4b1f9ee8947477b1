using System.Numerics;
using MaskUtil;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace ClosedSpace.Objects;

/// <summary>The box query both zone trackers use to find, without a trigger event, the zones a volume stands in.</summary>
internal static class ZoneQuery
{
    /// <summary>
    /// Fills <paramref name="results"/> with the zone triggers (<see cref="Masks.RealZones"/>)
    /// overlapping the box; returns how many (at most the buffer's length).
    /// </summary>
    public static int Overlap(World world, Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results) =>
        world.Physics.OverlapBox(center, halfExtents, rotation, results, Masks.RealZones, QueryTriggers.Include);

    /// <summary>The real zone of a trigger volume, or none.</summary>
    public static RealZone? ZoneOf(Collider? collider) => collider?.Node.GetComponent<RealZone>();
}
