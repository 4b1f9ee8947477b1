using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace ClosedSpace;

/// <summary>
/// A strip of the arena along an edge, or a square at a corner, with a trigger volume. It places
/// the fakes of the real objects it handles every frame (per-frame pass, while enabled): fake i at
/// the object's position − this zone's centre + fake zone i's centre, with the object's rotation
/// and scale. An edge zone has one fake zone, a corner zone three; fakes beyond that count are not
/// moved by the pass. Which zone handles an object is the object's decision (<see cref="RealObject"/>).
/// The fakes it places are culled with their fake zone's box: the zone's own box (its trigger)
/// shifted to the fake zone and grown by <see cref="CullMargin"/>, which holds every fake of an
/// object standing in the zone; the pass keeps those boxes where the zones are.
/// </summary>
public sealed class RealZone : Component, IUpdatable
{
    // PERF: a zone handles every member of the formations standing in it; room for a few big
    // ones up front, so a crowd larger than any before does not grow the list in play.
    private readonly List<RealObject> _realObjects = new(1024);
    private Transform? _center;
    private FakeZone[] _fakeZones = [];
    private Vector3[] _offsets = [];
    private Collider? _volume;

    /// <summary>How far past the zone's box an object it handles may reach: the widest formation, with room to spare.</summary>
    public const float CullMargin = 10f;

    /// <summary>World position of the zone's reference point.</summary>
    public Vector3 CenterPosition => (_center ?? Transform).Position;

    public IReadOnlyList<FakeZone> FakeZones => _fakeZones;

    /// <summary>The objects this zone places the fakes of, in the order they came.</summary>
    public IReadOnlyList<RealObject> RealObjects => _realObjects;

    /// <summary>Template wiring: the reference point (this node when none is set) and the counterparts beyond the opposite edge(s).</summary>
    internal void Setup(Transform? center, FakeZone[] fakeZones)
    {
        _center = center;
        _fakeZones = fakeZones ?? [];
        _offsets = new Vector3[_fakeZones.Length];
    }

    /// <summary>
    /// Starts placing the object's fakes. Its fakes that this zone does not place are parked out of
    /// sight, so no image is left standing where a corner zone last put it.
    /// </summary>
    public void StartHandle(RealObject realObject)
    {
        _realObjects.Add(realObject);
        var fakes = realObject.Fakes;
        for (var i = 0; i < fakes.Count; i++)
        {
            if (i < _fakeZones.Length)
                fakes[i].SetCullGroup(_fakeZones[i].CullGroup);
            else
            {
                fakes[i].SetPosition(RealObject.FakeParking);
                fakes[i].SetCullGroup(CullGroup.Never);
            }
        }
        UpdateCullBoxes();
    }

    public void StopHandle(RealObject realObject) => _realObjects.Remove(realObject);

    /// <summary>Places the object's fakes now.</summary>
    public void TranslateFakesOf(RealObject realObject)
    {
        var centre = CenterPosition;
        for (var i = 0; i < _fakeZones.Length; i++)
            _offsets[i] = _fakeZones[i].CenterPosition - centre;
        Place(realObject);
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_realObjects.Count == 0)
            return;
        UpdateCullBoxes();
        // PERF: the zone offsets are worked out once per frame, not once per object.
        var centre = CenterPosition;
        for (var i = 0; i < _fakeZones.Length; i++)
            _offsets[i] = _fakeZones[i].CenterPosition - centre;
        // PERF: in a run that draws nothing, fakes that only show their object stay where they are.
        var drawn = World.Rendering.FrameDrawn;
        for (var i = 0; i < _realObjects.Count; i++)
        {
            var realObject = _realObjects[i];
            if (drawn || !realObject.FakesOnlyShow)
                Place(realObject);
        }
    }

    protected override void OnCreate() => _volume = GetComponent<Collider>();

    protected override void OnEnable() => UpdateSystem.StartUpdate(this);

    /// <summary>Puts each fake zone's cull box where the zone's box would be, shifted across the arena.</summary>
    private void UpdateCullBoxes()
    {
        var box = _volume != null ? _volume.Bounds : new Bounds(CenterPosition, Vector3.Zero);
        var centre = CenterPosition;
        var size = box.Size + new Vector3(2f * CullMargin);
        for (var i = 0; i < _fakeZones.Length; i++)
            _fakeZones[i].CullGroup.Bounds = new Bounds(box.Center - centre + _fakeZones[i].CenterPosition, size);
    }

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);

    private void Place(RealObject realObject)
    {
        var fakes = realObject.Fakes;
        var count = Math.Min(fakes.Count, _fakeZones.Length);
        if (count == 0)
            return;
        var position = realObject.Position;
        var rotation = realObject.Rotation;
        var scale = realObject.Scale;
        // PERF: a fake is its object moved by a fixed offset in world space; one pose write each.
        for (var i = 0; i < count; i++)
            fakes[i].Place(position + _offsets[i], rotation, scale);
    }
}
