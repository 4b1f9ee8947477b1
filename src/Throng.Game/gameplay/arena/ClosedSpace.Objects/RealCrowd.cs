using System.Numerics;
using Crowds;
using Pooling;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Transformations;
using Utility;

namespace ClosedSpace.Objects;

/// <summary>
/// The real object of a crowd. Its fakes are <see cref="FakeCrowd"/>s bound to the crowd; they
/// take the body's scale from the crowd's scale adjuster. It sits on the crowd's root (the node
/// of the rigid body), so it hears the zone contacts of the body colliders; a formation's batch
/// volume must then carry a kinematic body of its own, or its contacts would reach this object
/// too. After a teleport the crowd calls <see cref="RealObject.ForceRefindRealZones"/>, which
/// sizes its box with the body collider.
/// </summary>
public sealed class RealCrowd : RealObject
{
    private Crowd? _crowd;
    private ScaleAdjuster? _scaleAdjuster;

    public Crowd? Crowd => _crowd;

    /// <summary>The body scale from the crowd's scale adjuster (the root's scale without one).</summary>
    public override Vector3 Scale => _scaleAdjuster != null ? _scaleAdjuster.CurrentScale : base.Scale;

    /// <summary>Template wiring: the crowd, its body collider and its body scale adjuster.</summary>
    internal void SetupCrowd(Crowd crowd, Collider bodyCollider, ScaleAdjuster? scaleAdjuster)
    {
        _crowd = crowd;
        ZoneCollider = bodyCollider;
        _scaleAdjuster = scaleAdjuster;
    }

    protected override FakeObject? CreateFake(ObjectTemplate template)
    {
        var fake = PoolingExt.Pool<FakeCrowd>(template, FakeParking);
        if (fake == null)
        {
            Log.Error($"{this.ComponentName()}fake template {template.Name} gives no {nameof(FakeCrowd)}");
            return null;
        }
        fake.RealCrowd = _crowd;
        return fake;
    }
}
