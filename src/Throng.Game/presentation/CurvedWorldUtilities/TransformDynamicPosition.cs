using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace CurvedWorldUtilities;

/// <summary>Each frame places a node on the bent surface at a parent's position plus an offset, optionally tilted with the surface.</summary>
public sealed class TransformDynamicPosition : Component, IUpdatable
{
    private WorldBendController? _curvedWorldController;
    private Transform? _parent;
    private Vector3 _offset;
    private bool _recalculateRotation;
    private Transform? _transform;

    /// <summary>Template wiring: the world bend to place by (the scene's), the parent followed, the offset, and the node placed (this one by default).</summary>
    internal void Setup(WorldBendController controller, Transform parent, Vector3 offset, bool recalculateRotation, Transform? placed = null)
    {
        _parent = parent;
        _offset = offset;
        _recalculateRotation = recalculateRotation;
        _transform = placed;
        _curvedWorldController = controller;
    }

    protected override void OnCreate()
    {
        _transform ??= Transform;
    }

    protected override void OnEnable()
    {
        Place();
        UpdateSystem.StartUpdate(this);
    }

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);

    public void OnSystemUpdate(float deltaTime) => Place();

    private void Place()
    {
        if (_curvedWorldController == null || _parent == null || _transform == null)
            return;
        // The offset is added along world axes before bending, so the parent's rotation doesn't
        // turn it: parent (1, 0, 2) with offset (0, 3, 0) bends (1, 3, 2).
        var q = _parent.Position + _offset;
        _transform.Position = _curvedWorldController.TransformPosition(q);
        if (_recalculateRotation)
            _transform.Rotation = _curvedWorldController.TransformRotation(q, _parent.Forward, _parent.Right);
    }
}
