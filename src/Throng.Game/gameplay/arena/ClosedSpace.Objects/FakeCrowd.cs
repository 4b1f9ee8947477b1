using System.Numerics;
using Crowds;
using Data.Contracts;
using Throng.Engine.Scene;

namespace ClosedSpace.Objects;

/// <summary>
/// The fake of a crowd: a body beyond an opposite edge that bots see and chase as the crowd
/// itself. Every target and food query is answered with the real crowd's values and every call
/// is forwarded to it, so a pursuer added through the fake is a pursuer of the crowd. Its scale
/// goes to the body transforms, not to its own node. A fake not bound to a crowd is an empty,
/// unconsumable target.
/// </summary>
public sealed class FakeCrowd : FakeObject, IFood
{
    private Transform[] _transformsForScale = [];

    /// <summary>The crowd this fake mirrors; set by the crowd's real object when it takes the fake.</summary>
    public Crowd? RealCrowd { get; set; }

    /// <summary>Template wiring: the transforms that take the crowd's body scale.</summary>
    internal void SetupScaled(Transform[] transformsForScale) => _transformsForScale = transformsForScale ?? [];

    public override void SetScale(Vector3 scale)
    {
        foreach (var t in _transformsForScale)
            t.LocalScale = scale;
    }

    public override void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform.SetWorldPose(position, rotation, Transform.LocalScale);
        SetScale(scale);
    }

    public int Mass => RealCrowd?.Mass ?? 0;

    public int MaxCrowdPursuers => RealCrowd?.MaxCrowdPursuers ?? 0;

    public int CurrentCrowdPursuers => RealCrowd?.CurrentCrowdPursuers ?? 0;

    public int TargetPriority => RealCrowd?.TargetPriority ?? 0;

    public bool CanBeConsumed => RealCrowd?.CanBeConsumed ?? false;

    public bool IsCrowd => RealCrowd?.IsCrowd ?? true;

    public int ScoreValue => RealCrowd?.ScoreValue ?? 0;

    public void AddCrowdPursuer(IPursuer pursuer) => RealCrowd?.AddCrowdPursuer(pursuer);

    public void RemoveCrowdPursuer(IPursuer pursuer) => RealCrowd?.RemoveCrowdPursuer(pursuer);

    public ITargetable GetRealTarget() => RealCrowd != null ? RealCrowd : this;

    public void Consume() => RealCrowd?.Consume();

    public void DisableCollision() => RealCrowd?.DisableCollision();

    public void RestoreCollision() => RealCrowd?.RestoreCollision();

    protected override void OnDecommission() => RealCrowd = null;
}
