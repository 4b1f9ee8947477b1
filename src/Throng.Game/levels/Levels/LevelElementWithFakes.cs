using System.Numerics;
using ClosedSpace.Objects;

namespace Levels;

/// <summary>
/// A level piece that must look continuous across the arena's seam: while it is on the board it
/// has the three fakes of its <see cref="RealObject"/>, which the zone it stands in places beyond
/// the opposite edges. A piece stands still and its collider takes no part in trigger contacts
/// with zones, so it looks its zones up itself once it has been placed and scaled; the arena
/// element must be on the board by then (levels list it first).
/// </summary>
public sealed class LevelElementWithFakes : LevelElement
{
    private RealObject? _realObject;

    public RealObject? RealObject => _realObject;

    internal void Setup(RealObject realObject) => _realObject = realObject;

    public override void Commission()
    {
        base.Commission();
        _realObject?.CreateAllFakes();
    }

    public override void Decommission()
    {
        base.Decommission();
        _realObject?.DecommissionFakes();
    }

    public override void SetScale(Vector3 scale)
    {
        base.SetScale(scale);
        _realObject?.ForceRefindRealZones();
    }
}
