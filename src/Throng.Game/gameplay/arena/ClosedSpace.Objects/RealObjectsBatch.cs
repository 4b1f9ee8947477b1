using System.Collections.Generic;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Utility;

namespace ClosedSpace.Objects;

/// <summary>
/// Tracks zones once for all members of a formation: members have no zone contacts of their own.
/// A trigger volume covering the formation (on its own kinematic body, so that its contacts reach
/// this node only) reports zone entries and exits, which are passed to every member's real object
/// in member order; a member added while the volume stands in zones enters them at once. After
/// the crowd's teleport the zones are found again with a box query. The formation owns the batch
/// and empties it with <see cref="Cleanup"/> when it is cleared.
/// </summary>
public sealed class RealObjectsBatch : Component, ITriggerListener
{
    private readonly List<RealZone> _realZones = new(4);
    private readonly List<RealObject> _realElements = [];
    private readonly Collider[] _hitsBuffer = new Collider[4];
    private TeleporterTarget? _teleporterTarget;
    private Collider? _collider;
    private Transform? _transform;

    /// <summary>The zones the batch volume stands in, in order of entry.</summary>
    public IReadOnlyList<RealZone> RealZones => _realZones;

    /// <summary>The members' real objects, in the order they were added.</summary>
    public IReadOnlyList<RealObject> Elements => _realElements;

    private Transform Own => _transform ?? Transform;

    /// <summary>Template wiring: the crowd's teleporter target, the batch's trigger volume and its node.</summary>
    public void Setup(TeleporterTarget? teleporterTarget, Collider? collider, Transform? own = null)
    {
        _teleporterTarget = teleporterTarget;
        _collider = collider;
        _transform = own;
    }

    /// <summary>Makes room for <paramref name="count"/> members, so adding up to that many allocates nothing.</summary>
    public void Reserve(int count) => _realElements.EnsureCapacity(count);

    /// <summary>Adds a member's real object; it enters every zone the batch stands in, in order.</summary>
    public void AddElement(RealObject realObject)
    {
        _realElements.Add(realObject);
        foreach (var zone in _realZones)
            realObject.OnZoneEnter(zone);
    }

    /// <summary>Takes a member's real object out of the batch (a member that leaves the formation) and forgets its zones.</summary>
    public void RemoveElement(RealObject realObject)
    {
        if (_realElements.Remove(realObject))
            realObject.DropZones();
    }

    /// <summary>
    /// Every member drops its zones; the zones the batch volume stands in now (box query at the
    /// batch node, as large as the volume's bounds, at most four) are entered as by a trigger
    /// contact, without forgetting the zones still listed (their exits follow at the next physics
    /// step); then every member's handling zone places its fakes at once.
    /// </summary>
    public void ForceRefindRealZones()
    {
        foreach (var element in _realElements)
            element.DropZones();
        var collider = _collider;
        if (collider == null || collider.IsDestroyed)
        {
            Log.Warning($"{this.ComponentName()}has no volume to find its zones with");
            return;
        }
        var own = Own;
        var count = ZoneQuery.Overlap(World, own.Position, collider.Bounds.Extents, own.Rotation, _hitsBuffer);
        for (var i = 0; i < count; i++)
        {
            var zone = ZoneQuery.ZoneOf(_hitsBuffer[i]);
            if (zone == null)
                continue;
            if (!_realZones.Contains(zone))
                _realZones.Add(zone);
            foreach (var element in _realElements)
                element.OnZoneEnter(zone);
        }
        foreach (var element in _realElements)
            element.ForceTranslateFakes();
    }

    /// <summary>Empties both lists (the formation is cleared).</summary>
    public void Cleanup()
    {
        _realZones.Clear();
        _realElements.Clear();
    }

    public void OnTriggerEnter(Collider other)
    {
        var zone = ZoneQuery.ZoneOf(other);
        // A zone already found by re-finding is one entry, not two.
        if (zone == null || _realZones.Contains(zone))
            return;
        _realZones.Add(zone);
        foreach (var element in _realElements)
            element.OnZoneEnter(zone);
    }

    public void OnTriggerExit(Collider other)
    {
        var zone = ZoneQuery.ZoneOf(other);
        if (zone == null || !_realZones.Remove(zone))
            return;
        foreach (var element in _realElements)
            element.OnZoneExit(zone);
    }

    protected override void OnCreate() => _teleporterTarget?.AfterTeleportOccured.Subscribe(ForceRefindRealZones).BindTo(this);
}
