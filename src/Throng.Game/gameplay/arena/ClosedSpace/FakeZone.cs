using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace ClosedSpace;

/// <summary>
/// The counterpart of a real zone beyond an opposite edge: a reference point, whose centre is the
/// real zone's centre shifted across the arena, and the cull group of the fakes placed through it
/// (its box, kept by the real zone, is the real zone's box moved here and grown by a margin), so
/// all of them are skipped at once while it is off screen.
/// </summary>
public sealed class FakeZone : Component
{
    private Transform? _center;

    /// <summary>The box the fakes placed through this fake zone are culled with.</summary>
    public CullGroup CullGroup { get; } = new();

    /// <summary>World position of the reference point.</summary>
    public Vector3 CenterPosition => (_center ?? Transform).Position;

    /// <summary>Template wiring: the reference point (this node when none is set).</summary>
    internal void Setup(Transform? center) => _center = center;

    protected override void OnEnable() => World.Rendering.AddCullGroup(CullGroup);

    protected override void OnDisable() => World.Rendering.RemoveCullGroup(CullGroup);
}
