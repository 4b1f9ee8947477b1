using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Utility;

namespace ClosedSpace;

/// <summary>
/// A trigger volume along an arena edge. A collider entering it whose own node carries an
/// active <see cref="TeleporterTarget"/> has its root moved to the same offset from the opposite
/// teleporter's node (x and z mirrored as the mode says; height never). Other colliders pass.
/// The level places the pair so that every arrival lies outside the opposite volume.
/// </summary>
public sealed class Teleporter : Component, ITriggerListener
{
    private Transform? _oppositeTeleporter;
    private InvertCoordiantes _invertPosition;
    private Transform? _transform;
    private bool _warned;

    /// <summary>Which horizontal offsets are mirrored on arrival.</summary>
    public enum InvertCoordiantes
    {
        None = 0,
        OnlyX = 1,
        OnlyZ = 2,

        /// <summary>Mirrors x and z (y never changes sign).</summary>
        BothXAndY = 3,
    }

    public Transform? OppositeTeleporter => _oppositeTeleporter;

    public InvertCoordiantes InvertPosition => _invertPosition;

    private Transform Own => _transform ?? Transform;

    /// <summary>Template wiring: the opposite teleporter's node and the mirroring mode.</summary>
    internal void Setup(Transform? oppositeTeleporter, InvertCoordiantes invertPosition, Transform? own = null)
    {
        _oppositeTeleporter = oppositeTeleporter;
        _invertPosition = invertPosition;
        _transform = own;
    }

    /// <summary>Where a root standing at <paramref name="rootPosition"/> arrives (needs the opposite teleporter).</summary>
    public Vector3 Destination(Vector3 rootPosition)
    {
        var offset = rootPosition - Own.Position;
        if (_invertPosition is InvertCoordiantes.OnlyX or InvertCoordiantes.BothXAndY)
            offset.X = -offset.X;
        if (_invertPosition is InvertCoordiantes.OnlyZ or InvertCoordiantes.BothXAndY)
            offset.Z = -offset.Z;
        return (_oppositeTeleporter ?? Own).Position + offset;
    }

    public void OnTriggerEnter(Collider other)
    {
        var target = other.Node.GetComponent<TeleporterTarget>();
        if (target == null || !target.IsActiveAndEnabled)
            return;
        if (_oppositeTeleporter == null || _oppositeTeleporter.Node.IsDestroyed)
        {
            if (!_warned)
                Log.Warning($"{this.ComponentName()}has no opposite teleporter; objects pass through");
            _warned = true;
            return;
        }
        target.TeleportTo(Destination(target.Position));
    }
}
