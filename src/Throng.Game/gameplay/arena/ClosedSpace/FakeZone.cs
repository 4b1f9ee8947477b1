using System.Numerics;
using Throng.Engine.Scene;

namespace ClosedSpace;

/// <summary>
/// The counterpart of a real zone beyond an opposite edge: only a reference point. Its centre is
/// the real zone's centre shifted across the arena.
/// </summary>
public sealed class FakeZone : Component
{
    private Transform? _center;

    /// <summary>World position of the reference point.</summary>
    public Vector3 CenterPosition => (_center ?? Transform).Position;

    /// <summary>Template wiring: the reference point (this node when none is set).</summary>
    internal void Setup(Transform? center) => _center = center;
}
