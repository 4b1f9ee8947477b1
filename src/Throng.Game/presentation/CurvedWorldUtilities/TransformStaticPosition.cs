using System.Collections;
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace CurvedWorldUtilities;

/// <summary>
/// Keeps a still node on the bent surface: records its pose at the start step and re-places it
/// every engine frame (its own per-frame routine, not the update system).
/// </summary>
public sealed class TransformStaticPosition : Component
{
    private WorldBendController? _curvedWorldController;
    private Transform? _transform;
    private Vector3 _originalPosition;
    private Vector3 _forward;
    private Vector3 _right;
    private bool _recorded;

    /// <summary>Template wiring: the world bend to place by (the scene's) and the node placed (this one by default).</summary>
    internal void Setup(WorldBendController controller, Transform? placed = null)
    {
        _transform = placed;
        _curvedWorldController = controller;
    }

    protected override void OnStart()
    {
        _transform ??= Transform;
        _originalPosition = _transform.Position;
        _forward = _transform.Forward;
        _right = _transform.Right;
        _recorded = true;
        StartRoutine(EveryFrame(), UpdatePhase.Update);
    }

    protected override void OnEnable()
    {
        // Routines end with deactivation; a node switched on again resumes its placement.
        if (_recorded)
            StartRoutine(EveryFrame(), UpdatePhase.Update);
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            if (_curvedWorldController != null && _transform != null)
            {
                _transform.Position = _curvedWorldController.TransformPosition(_originalPosition);
                _transform.Rotation = _curvedWorldController.TransformRotation(_originalPosition, _forward, _right);
            }
            yield return null;
        }
    }
}
