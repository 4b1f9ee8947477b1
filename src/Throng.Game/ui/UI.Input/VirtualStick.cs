using System.Numerics;
using SignalsFramework;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using UpdateSys;

namespace UI.Input;

/// <summary>
/// The keyboard and the gamepad as a finger on the tap panel. WASD, the arrow keys, the gamepad's
/// d-pad and its left stick (outside <see cref="DeadZone"/>) put a virtual finger down at a fixed
/// point low on the screen and hold it off that point the way they point, so the crowd's drag
/// control and the joystick hear the same <see cref="Hub.TapDown"/>, <see cref="Hub.TapHeld"/> and
/// <see cref="Hub.TapUp"/> as from a drag: the first press starts the crowd, two keys give the
/// diagonal, opposite keys cancel, and letting go lifts the finger (the crowd keeps its direction).
/// A real pointer wins: while one is held the virtual finger stands aside without a word (the
/// pointer's own touch-down has replaced it as the reference point) and comes down again once the
/// pointer is up and a key is still held. When the screen changes size during a hold, the finger
/// is lifted and put down again at the new screen's touch-down point, so the joystick is drawn
/// where it belongs; the direction stays. While <see cref="Suspended"/> (a screen with controls
/// is up and the keys are its) the finger is lifted and the keys are left alone. In the per-frame
/// pass while enabled.
/// </summary>
public sealed class VirtualStick : Component, IUpdatable
{
    /// <summary>Stick deflections shorter than this (of a full deflection of 1) are noise, not steering.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Height of the virtual finger's touch-down point, as a share of the screen's height from the bottom, at the screen's middle.</summary>
    public const float AnchorHeight = 0.15f;

    /// <summary>How far the virtual finger is held from its touch-down point, as a share of the screen's height.</summary>
    public const float Reach = 0.1f;

    private bool _holding;
    private Vector2 _screen;
    private Vector2 _anchor;
    private Vector2 _finger;

    /// <summary>The virtual finger is down.</summary>
    public bool IsHolding => _holding;

    /// <summary>Set while the keys and the d-pad serve a screen: no steering, and a finger that was down is lifted.</summary>
    public bool Suspended { get; set; }

    /// <summary>
    /// Where the keys and the gamepad point this frame, screen right and up positive: the keys and
    /// the d-pad give each axis -1, 0 or 1; without any of them held, the left stick beyond the
    /// dead zone as it stands. Zero when nothing steers.
    /// </summary>
    public static Vector2 Direction(InputState input)
    {
        var x = Axis(input, Key.D, Key.Right, PadButton.DPadRight) - Axis(input, Key.A, Key.Left, PadButton.DPadLeft);
        var y = Axis(input, Key.W, Key.Up, PadButton.DPadUp) - Axis(input, Key.S, Key.Down, PadButton.DPadDown);
        if (x != 0f || y != 0f)
            return new Vector2(x, y);
        var stick = input.LeftStick;
        return stick.LengthSquared() < DeadZone * DeadZone ? Vector2.Zero : stick;
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (Suspended)
        {
            Lift();
            return;
        }
        var input = World.Input;
        var pointer = input.Pointer;
        if (pointer.IsHeld || pointer.WentDown)
        {
            _holding = false;
            return;
        }
        var direction = Direction(input);
        if (direction == Vector2.Zero)
        {
            Lift();
            return;
        }
        var screen = World.UI.ScreenSize;
        if (_holding && screen != _screen)
            Lift();
        if (!_holding)
        {
            _holding = true;
            _screen = screen;
            _anchor = new Vector2(screen.X * 0.5f, screen.Y * AnchorHeight);
            Hub.TapDown.Fire(_anchor);
        }
        _finger = _anchor + direction * (screen.Y * Reach);
        Hub.TapHeld.Fire(_finger);
    }

    protected override void OnEnable() => UpdateSystemExt.StartUpdate(this);

    protected override void OnDisable()
    {
        UpdateSystemExt.StopUpdate(this);
        Lift();
    }

    private void Lift()
    {
        if (!_holding)
            return;
        _holding = false;
        Hub.TapUp.Fire(_finger);
    }

    private static float Axis(InputState input, Key letter, Key arrow, PadButton pad) =>
        input.IsKeyHeld(letter) || input.IsKeyHeld(arrow) || input.IsButtonHeld(pad) ? 1f : 0f;
}
