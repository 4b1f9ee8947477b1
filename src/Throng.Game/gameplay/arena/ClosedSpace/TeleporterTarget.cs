using System.Numerics;
using Data.Contracts;
using SignalsFramework;
using Throng.Engine.Scene;

namespace ClosedSpace;

/// <summary>
/// Marks a collider's node as belonging to an object that wraps around the arena: a
/// <see cref="Teleporter"/> the collider enters moves the object's root through
/// <see cref="TeleportTo"/>. The object's companions hear the jump through the two signals, which
/// fire synchronously around the move (inside the physics step that saw the entry).
/// </summary>
public sealed class TeleporterTarget : Component, ITransformable
{
    private Transform? _rootParent;

    /// <summary>Fired just before the root moves.</summary>
    public Signal BeforeTeleportOccured { get; } = new();

    /// <summary>Fired just after the root has moved.</summary>
    public Signal AfterTeleportOccured { get; } = new();

    /// <summary>The object's root, which is moved (this node when none is set).</summary>
    public Transform Root => _rootParent ?? Transform;

    /// <summary>World position of the root.</summary>
    public Vector3 Position => Root.Position;

    Transform ITransformable.Transform => Root;

    /// <summary>Template wiring: the root that a teleport moves.</summary>
    internal void Setup(Transform? rootParent) => _rootParent = rootParent;

    /// <summary>Moves the root to a world position, with the two signals around the move.</summary>
    public void TeleportTo(Vector3 position)
    {
        BeforeTeleportOccured.Fire();
        Root.Position = position;
        AfterTeleportOccured.Fire();
    }
}
