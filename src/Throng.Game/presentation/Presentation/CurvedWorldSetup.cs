/*
 * Moves the bend controller's pivot on hub signals: the player's crowd takes it on spawning, its
 * removal releases it, and a battle start swaps it for a fixed point. The subscriptions are made
 * in OnCreate and bound to this component.
 */
using System.Numerics;
using SignalsFramework;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Presentation;

/// <summary>Keeps the world-bending pivot on the user's crowd, and on the battle point during the duel.</summary>
public sealed class CurvedWorldSetup : Component
{
    private WorldBendController? _worldController;

    internal void Setup(WorldBendController controller) => _worldController = controller;

    protected override void OnCreate()
    {
        Hub.CrowdSpawned.Subscribe(c =>
        {
            if (_worldController == null)
                return;
            _worldController.PivotTransform = c.Transform;
            _worldController.RecalculateNow();
        }, c => c.IsControlledByPlayer).BindTo(this);
        Hub.CrowdRemoved.Subscribe(_ =>
        {
            if (_worldController != null)
                _worldController.PivotTransform = null;
        }, c => c.IsControlledByPlayer).BindTo(this);
        // The pivot transform stays the same and only its position has jumped, so recalculating is
        // enough.
        Hub.AfterCrowdTeleported.Subscribe(_ => _worldController?.RecalculateNow(), c => c.IsControlledByPlayer).BindTo(this);
        Hub.BattleStarted.Subscribe(p =>
        {
            if (_worldController == null)
                return;
            _worldController.PivotTransform = null;
            _worldController.FixedPivot = p;
        }).BindTo(this);
        // Takes effect only if Setup ran earlier; the handlers above read the field when they
        // fire, so a later Setup still serves them.
        if (_worldController != null)
            _worldController.FixedPivot = Vector3.Zero;
    }
}
