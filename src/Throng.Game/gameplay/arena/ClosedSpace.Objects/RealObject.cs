using System.Collections.Generic;
using System.Numerics;
using Pooling;
using ShaderAnimations;
using SignalsFramework;
using Throng.Engine.Animation;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Utility;

namespace ClosedSpace.Objects;

/// <summary>
/// The wrap-around companion of anything that must look continuous across the arena's seam (a
/// crowd, a formation member, food, a level piece): it owns the object's three pooled fakes and
/// tracks the real zones the object stands in. The most recently entered zone handles the object
/// and places its fakes every frame; leaving it hands the object back to the first zone still
/// held, and a zone left into the open arena keeps placing the fakes until another zone is entered
/// or the zones are dropped.
///
/// Zone entries come from trigger contacts of the colliders this component hears (those on its
/// node and, when its node carries the rigid body, every collider attached to that body), from a
/// <see cref="RealObjectsBatch"/> for formation members, or from <see cref="ForceRefindRealZones"/>
/// after a teleport. Its owner creates the fakes when it comes into use and returns them when it
/// leaves.
/// </summary>
public class RealObject : Component, ITriggerListener
{
    /// <summary>Where fakes wait until a zone places them: far from the play area.</summary>
    public static readonly Vector3 FakeParking = new(2000f, 2000f, 2000f);

    /// <summary>Fakes an object takes from its fake template's pool: one beyond each opposite edge and one beyond the corner.</summary>
    public const int CountOfFakes = 3;

    private readonly List<FakeObject> _fakes = new(CountOfFakes);
    private readonly List<RealZone> _realZones = new(4);
    private readonly Collider[] _hitsBuffer = new Collider[4];
    private ObjectTemplate? _fakeTemplate;
    private Transform? _root;
    private MeshRenderer[] _look = [];
    private ShaderAnimator? _shaderAnimator;
    private Animator? _animator;
    private Collider? _zoneCollider;
    private TeleporterTarget? _teleporterTarget;
    private RealZone? _handlingZone;

    /// <summary>Fired after the fakes have been created.</summary>
    public Signal FakesCreated { get; } = new();

    /// <summary>True from fake creation until the fakes are returned.</summary>
    public bool HasFakes { get; private set; }

    /// <summary>The fakes; index i is placed through the handling zone's fake zone i.</summary>
    public IReadOnlyList<FakeObject> Fakes => _fakes;

    /// <summary>Whether every fake only shows the object (<see cref="FakeObject.OnlyShows"/>): a frame that draws nothing need not place them.</summary>
    public bool FakesOnlyShow { get; private set; }

    /// <summary>The object's root, whose pose the fakes copy (this node when none is set).</summary>
    public Transform Root => _root ?? Transform;

    /// <summary>World position of the root.</summary>
    public Vector3 Position => Root.Position;

    /// <summary>World rotation of the root.</summary>
    public Quaternion Rotation => Root.Rotation;

    /// <summary>The scale the fakes take: the root's local scale.</summary>
    public virtual Vector3 Scale => Root.LocalScale;

    /// <summary>The zone placing the fakes now, or none.</summary>
    public RealZone? HandlingZone => _handlingZone;

    /// <summary>The zones the object stands in, in order of entry.</summary>
    public IReadOnlyList<RealZone> RealZones => _realZones;

    /// <summary>The renderers fakes copy their look from, slot by slot.</summary>
    public IReadOnlyList<MeshRenderer> LookRenderers => _look;

    /// <summary>The animator whose clip state fakes start from, if the object is vertex-animated.</summary>
    public ShaderAnimator? ShaderAnimator => _shaderAnimator;

    /// <summary>The state machine whose state fakes start from, if the object has one.</summary>
    public Animator? Animator => _animator;

    /// <summary>The template the fakes are taken from.</summary>
    public ObjectTemplate? FakeTemplate => _fakeTemplate;

    /// <summary>
    /// Template wiring. <paramref name="look"/>, <paramref name="shaderAnimator"/> and
    /// <paramref name="animator"/> are what a new fake copies to draw like the object;
    /// <paramref name="zoneCollider"/> sizes the box of <see cref="ForceRefindRealZones"/>; with a
    /// <paramref name="teleporterTarget"/> the object finds its zones again by itself right after
    /// every teleport (a crowd does this from its own teleport handling instead).
    /// </summary>
    internal void Setup(ObjectTemplate? fakeTemplate, Transform? root = null, MeshRenderer[]? look = null, ShaderAnimator? shaderAnimator = null,
        Animator? animator = null, Collider? zoneCollider = null, TeleporterTarget? teleporterTarget = null)
    {
        _fakeTemplate = fakeTemplate;
        _root = root;
        _look = look ?? [];
        _shaderAnimator = shaderAnimator;
        _animator = animator;
        _zoneCollider = zoneCollider;
        _teleporterTarget = teleporterTarget;
    }

    /// <summary>The collider whose bounds size the re-finding box.</summary>
    protected Collider? ZoneCollider
    {
        get => _zoneCollider;
        set => _zoneCollider = value;
    }

    /// <summary>
    /// Takes three fakes from the pool of the fake template (parked out of sight until a zone
    /// places them), each copying the object's look, then fires <see cref="FakesCreated"/>. Does
    /// nothing while the object already has its fakes.
    /// </summary>
    public void CreateAllFakes()
    {
        if (HasFakes)
            return;
        if (_fakeTemplate == null)
        {
            Log.Error($"{this.ComponentName()}has no fake template; the object is not mirrored across the arena's edges");
            return;
        }
        for (var i = 0; i < CountOfFakes; i++)
        {
            var fake = CreateFake(_fakeTemplate);
            if (fake == null)
                break;
            fake.CopyLook(this);
            // Parked out of sight until a zone places it.
            fake.SetCullGroup(CullGroup.Never);
            _fakes.Add(fake);
        }
        if (_fakes.Count == 0)
            return;
        FakesOnlyShow = true;
        foreach (var fake in _fakes)
            FakesOnlyShow &= fake.OnlyShows;
        HasFakes = true;
        FakesCreated.Fire();
    }

    /// <summary>Returns every fake to its pool and forgets the zones: the object is leaving play.</summary>
    public void DecommissionFakes()
    {
        foreach (var fake in _fakes)
            fake.Decommission();
        _fakes.Clear();
        HasFakes = false;
        DropZones();
    }

    /// <summary>The object entered a zone: that zone takes over the placing of its fakes.</summary>
    public void OnZoneEnter(RealZone zone)
    {
        // A zone found by re-finding is reported again by the next physics step; it is one entry.
        if (_realZones.Contains(zone))
            return;
        _handlingZone?.StopHandle(this);
        _handlingZone = zone;
        zone.StartHandle(this);
        _realZones.Add(zone);
    }

    /// <summary>
    /// The object left a zone. When that zone was handling it, the first zone of the list takes the
    /// object back — which is the zone being left when it was the only one or the first.
    /// </summary>
    public void OnZoneExit(RealZone zone)
    {
        if (_handlingZone == zone)
        {
            zone.StopHandle(this);
            _handlingZone = null;
        }
        if (_handlingZone == null && _realZones.Count > 0)
        {
            _handlingZone = _realZones[0];
            _handlingZone.StartHandle(this);
        }
        _realZones.Remove(zone);
    }

    /// <summary>Forgets every zone; no zone places the fakes until the next entry.</summary>
    public void DropZones()
    {
        _handlingZone?.StopHandle(this);
        _handlingZone = null;
        _realZones.Clear();
    }

    /// <summary>The handling zone places the fakes now, rather than in its next pass.</summary>
    public void ForceTranslateFakes() => _handlingZone?.TranslateFakesOf(this);

    /// <summary>
    /// Drops the zones and finds the ones the object stands in now, with a box query (at most
    /// four zones) centred on the root, as large as the zone collider's bounds, turned with the
    /// root; each is entered as if by a trigger contact, and the handling zone places the fakes at
    /// once. Used right after a teleport, within the same physics step.
    /// </summary>
    public void ForceRefindRealZones()
    {
        DropZones();
        var collider = _zoneCollider;
        if (collider == null || collider.IsDestroyed)
        {
            Log.Warning($"{this.ComponentName()}has no collider to find its zones with");
            return;
        }
        var count = ZoneQuery.Overlap(World, Position, collider.Bounds.Extents, Rotation, _hitsBuffer);
        for (var i = 0; i < count; i++)
        {
            var zone = ZoneQuery.ZoneOf(_hitsBuffer[i]);
            if (zone != null)
                OnZoneEnter(zone);
        }
        ForceTranslateFakes();
    }

    /// <summary>The fake nearest to <paramref name="position"/> (the earlier one on ties), or none without fakes.</summary>
    public FakeObject? GetNearestFakeFor(Vector3 position)
    {
        FakeObject? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var fake in _fakes)
        {
            var d = Vector3.DistanceSquared(fake.Position, position);
            if (d < best)
            {
                best = d;
                nearest = fake;
            }
        }
        return nearest;
    }

    public void OnTriggerEnter(Collider other)
    {
        var zone = ZoneQuery.ZoneOf(other);
        if (zone != null)
            OnZoneEnter(zone);
    }

    public void OnTriggerExit(Collider other)
    {
        var zone = ZoneQuery.ZoneOf(other);
        if (zone != null)
            OnZoneExit(zone);
    }

    /// <summary>Takes one fake from the pool of <paramref name="template"/>, parked out of sight.</summary>
    protected virtual FakeObject? CreateFake(ObjectTemplate template)
    {
        var fake = PoolingExt.Pool<FakeObject>(template, FakeParking);
        if (fake == null)
            Log.Error($"{this.ComponentName()}fake template {template.Name} gives no {nameof(FakeObject)}");
        return fake;
    }

    protected override void OnCreate() => _teleporterTarget?.AfterTeleportOccured.Subscribe(ForceRefindRealZones).BindTo(this);

    protected override void OnDestroy() => DropZones();
}
