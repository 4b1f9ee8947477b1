using System.Numerics;
using Crowds;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace PlayerControl;

/// <summary>
/// Steers the user's crowd (on the crowd's own node) by the drag: the offset of the finger from
/// where it went down, screen right to world +x and screen up to world +z, sets the crowd's
/// movement direction; its length does not matter. The first touch that reaches the enabled
/// control starts the crowd moving; releasing does not stop it. The enabled flag is the crowd's
/// switch for the control: a disabled control ignores drags but still records where each touch
/// went down.
/// </summary>
public sealed class PlayerCrowdControl : Component
{
    private Crowd? _crowd;
    private Vector2 _startTapPos;

    protected override void OnCreate()
    {
        _crowd = GetComponent<Crowd>();
        if (_crowd == null)
            Log.Warning($"{nameof(PlayerCrowdControl)}:: ({Node.Name}) no Crowd on this node; taps are ignored.");
        Hub.TapDown.Subscribe(OnTapDown).BindTo(this);
        Hub.TapHeld.Subscribe(OnTapHeld).BindTo(this);
    }

    private void OnTapDown(Vector2 tapPos)
    {
        _startTapPos = tapPos;
        if (IsActiveAndEnabled && _crowd != null && !_crowd.IsMovementStarted)
            _crowd.StartMovement();
    }

    private void OnTapHeld(Vector2 tapPos)
    {
        if (!IsActiveAndEnabled || _crowd == null)
            return;
        var direction = new Vector3(tapPos.X - _startTapPos.X, 0f, tapPos.Y - _startTapPos.Y);
        if (direction.LengthSquared() == 0f)
            return;
        _crowd.MovementDirection = direction;
    }
}
