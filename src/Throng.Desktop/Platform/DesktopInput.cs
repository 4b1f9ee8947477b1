using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Throng.Engine.Input;

namespace Throng.Desktop.Platform;

/// <summary>
/// Copies raylib's input of the last frame into a world's <see cref="InputState"/>: the left
/// mouse button drives the pointer (every press and release of it as <see cref="GlfwInputEvents"/>
/// heard them, where it could listen), whose position turns from raylib's y-down window pixels into
/// the engine's y-up pixels here and nowhere else; the game's keys and the shift and control
/// modifiers; typed characters; the first gamepad raylib knows (its buttons, and its left stick
/// turned y-up here too). Each frame:
/// <see cref="ReadTypedCharacters"/> first (raylib's queue can be read once, and the debug panel
/// shares it), then <see cref="Poll"/> after <see cref="InputState.BeginFrame"/>, before the tick.
/// What the debug panel captures is withheld from the game for that frame: no press, move or
/// typed character reaches it, only the releases, so nothing it holds stays stuck.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] _keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
    ];

    /// <summary>Modifiers: held while either of their two keys is down.</summary>
    private static readonly (KeyboardKey Left, KeyboardKey Right, Key Engine)[] _modifiers =
    [
        (KeyboardKey.LeftShift, KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftSuper, KeyboardKey.RightSuper, Key.Control),
    ];

    /// <summary>raylib names a pad's buttons by where they sit: the right-hand face buttons and the left-hand d-pad.</summary>
    private static readonly (GamepadButton Raylib, PadButton Engine)[] _buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    /// <summary>raylib's gamepad slots; the first one with a pad in it is read.</summary>
    private const int _gamepadSlots = 4;

    private const int _typedCapacity = 32;

    /// <summary>Presses and releases taken in one frame; a person makes a handful at most.</summary>
    private const int _buttonEventCapacity = 64;

    private readonly int[] _typed = new int[_typedCapacity];
    private int _typedCount;
    private bool _wasFocused = true;

    /// <summary>The characters typed this frame (Unicode code points), as <see cref="ReadTypedCharacters"/> found them.</summary>
    public ReadOnlySpan<int> TypedCharacters => _typed.AsSpan(0, _typedCount);

    /// <summary>Raylib's window pixel (y down from the top) as an engine pixel (y up from the bottom).</summary>
    public static Vector2 ToEnginePixels(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>
    /// One frame of the mouse as raylib reports it (window pixels, y down) into <paramref name="input"/>.
    /// While <paramref name="captured"/> (the debug panel has the mouse) only a release gets through.
    /// </summary>
    public static void ApplyMouse(InputState input, Vector2 windowPosition, bool pressed, bool released, int windowHeight, bool captured = false)
    {
        var position = ToEnginePixels(windowPosition, windowHeight);
        if (captured)
        {
            if (released)
                input.ReleasePointer(position);
            return;
        }
        if (pressed)
            input.PressPointer(position);
        else if (released)
            input.ReleasePointer(position);
        else
            input.MovePointer(position);
    }

    /// <summary>
    /// One frame of the mouse as the window system reported it: every press and release in order
    /// (so a press and a release between two frames make a click at the press's position), then
    /// the pointer's position now while it is held or nothing was pressed. While
    /// <paramref name="captured"/> (the debug panel has the mouse) only the releases get through.
    /// </summary>
    public static void ApplyMouse(InputState input, ReadOnlySpan<MouseButtonEvent> events, Vector2 windowPosition, int windowHeight, bool captured = false)
    {
        foreach (var e in events)
        {
            var at = ToEnginePixels(e.WindowPosition, windowHeight);
            if (!e.Pressed)
                input.ReleasePointer(at);
            else if (!captured)
                input.PressPointer(at);
        }
        if (!captured && (events.IsEmpty || input.Pointer.IsHeld))
            input.MovePointer(ToEnginePixels(windowPosition, windowHeight));
    }

    /// <summary>
    /// One frame of the game's keys as the window system reported them, in order, so a key pressed
    /// and let go between two frames still counts as pressed in this one. While
    /// <paramref name="captured"/> (the debug panel has the keyboard) only the releases get through.
    /// </summary>
    public static void ApplyKeys(InputState input, ReadOnlySpan<KeyEvent> events, bool captured = false)
    {
        foreach (var e in events)
        {
            foreach (var (raylibKey, key) in _keys)
            {
                if (raylibKey != e.Key)
                    continue;
                if (!e.Pressed)
                    input.ReleaseKey(key);
                else if (!captured)
                    input.PressKey(key);
            }
        }
    }

    /// <summary>raylib's stick position (y down, as its axes report it) as the engine's (y up).</summary>
    public static Vector2 ToEngineStick(float axisX, float axisY) => new(axisX, -axisY);

    /// <summary>Shift and control: pressed when one of their keys went down, released when none is down any more.</summary>
    private static void ApplyModifiers(InputState input, bool keyboardCaptured)
    {
        var shift = false;
        var control = false;
        foreach (var (left, right, key) in _modifiers)
        {
            var down = Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);
            if (key == Key.Shift)
                shift |= down;
            else
                control |= down;
        }
        Hold(input, Key.Shift, shift && !keyboardCaptured);
        Hold(input, Key.Control, control && !keyboardCaptured);
    }

    private static void Hold(InputState input, Key key, bool down)
    {
        if (down && !input.IsKeyHeld(key))
            input.PressKey(key);
        else if (!down && input.IsKeyHeld(key))
            input.ReleaseKey(key);
    }

    /// <summary>Empties raylib's queue of typed characters into <see cref="TypedCharacters"/>.</summary>
    public void ReadTypedCharacters()
    {
        _typedCount = 0;
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (_typedCount < _typedCapacity)
                _typed[_typedCount++] = codepoint;
        }
    }

    /// <param name="mouseCaptured">The debug panel has the mouse this frame.</param>
    /// <param name="keyboardCaptured">The debug panel has the keyboard this frame.</param>
    public void Poll(InputState input, bool mouseCaptured = false, bool keyboardCaptured = false)
    {
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
            input.ReleaseAll();
        _wasFocused = focused;

        if (GlfwInputEvents.Installed)
        {
            Span<MouseButtonEvent> events = stackalloc MouseButtonEvent[_buttonEventCapacity];
            var n = GlfwInputEvents.Drain(events);
            ApplyMouse(input, events[..n], Raylib.GetMousePosition(), Raylib.GetScreenHeight(), mouseCaptured);
        }
        else
        {
            ApplyMouse(input, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.GetScreenHeight(), mouseCaptured);
        }

        if (GlfwInputEvents.Installed)
        {
            Span<KeyEvent> keys = stackalloc KeyEvent[_buttonEventCapacity];
            ApplyKeys(input, keys[..GlfwInputEvents.DrainKeys(keys)], keyboardCaptured);
        }
        else
        {
            foreach (var (raylibKey, key) in _keys)
            {
                if (Raylib.IsKeyReleased(raylibKey))
                    input.ReleaseKey(key);
                else if (!keyboardCaptured && Raylib.IsKeyPressed(raylibKey))
                    input.PressKey(key);
            }
        }
        ApplyModifiers(input, keyboardCaptured);

        PollGamepad(input);

        if (keyboardCaptured)
            return;
        Span<char> utf16 = stackalloc char[2];
        foreach (var codepoint in TypedCharacters)
        {
            if (!Rune.TryCreate(codepoint, out var rune))
                continue;
            var n = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++)
                input.TypeCharacter(utf16[i]);
        }
    }

    /// <summary>The first connected gamepad's buttons and left stick; with none connected, everything is let go.</summary>
    private static void PollGamepad(InputState input)
    {
        var pad = -1;
        for (var i = 0; i < _gamepadSlots && pad < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
                pad = i;
        }
        foreach (var (raylibButton, button) in _buttons)
        {
            if (pad >= 0 && Raylib.IsGamepadButtonDown(pad, raylibButton))
                input.PressButton(button);
            else
                input.ReleaseButton(button);
        }
        input.SetLeftStick(pad < 0 ? Vector2.Zero
            : ToEngineStick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }
}
