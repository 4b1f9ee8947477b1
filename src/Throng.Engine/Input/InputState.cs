using System;
using System.Numerics;

namespace Throng.Engine.Input;

/// <summary>The keys the game and its UI react to.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,

    /// <summary>The letter keys the game's shortcuts use (pause, and select all, copy, paste and cut in text fields).</summary>
    P,
    A,
    C,
    V,
    X,

    /// <summary>The other letter keys that steer, as the arrows do (with <see cref="A"/>).</summary>
    W,
    S,
    D,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Either control key (the command key on a Mac keyboard).</summary>
    Control,
}

/// <summary>The gamepad buttons the game reacts to, by position (south is A on one maker's pad, cross on another's).</summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
}

/// <summary>
/// The pointer (the mouse's primary button, or a finger) as the game sees it this frame.
/// Positions are screen pixels from the lower-left corner, y upwards.
/// </summary>
public readonly record struct PointerState(
    Vector2 Position,
    bool IsHeld,
    bool WentDown,
    bool WentUp,
    Vector2 DownPosition);

/// <summary>
/// Pointer, keyboard and gamepad state of one world. The host opens each frame with
/// <see cref="BeginFrame"/>, reports what happened since the last one (press, release, move, key,
/// typed character, gamepad button, the left stick's position), and then ticks the world; game
/// code reads the state during the tick. Tests and headless runs report events through the same
/// calls. Main thread only; allocates nothing.
/// </summary>
public sealed class InputState
{
    private const int _typedCapacity = 32;

    private static readonly int _keyCount = Enum.GetValues<Key>().Length;
    private static readonly int _buttonCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] _held = new bool[_keyCount];
    private readonly bool[] _pressed = new bool[_keyCount];
    private readonly bool[] _released = new bool[_keyCount];
    private readonly bool[] _buttonHeld = new bool[_buttonCount];
    private readonly bool[] _buttonPressed = new bool[_buttonCount];
    private readonly char[] _typed = new char[_typedCapacity];
    private int _typedCount;
    private PointerState _pointer;

    public PointerState Pointer => _pointer;

    /// <summary>Characters typed since the frame began, in order (at most 32 a frame).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public bool IsKeyHeld(Key key) => _held[(int)key];

    /// <summary>The key went down since the frame began.</summary>
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    /// <summary>The key went up since the frame began.</summary>
    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>The gamepad's left stick: each axis from -1 to 1, x to the right, y upwards; raw, with no dead zone.</summary>
    public Vector2 LeftStick { get; private set; }

    public bool IsButtonHeld(PadButton button) => _buttonHeld[(int)button];

    /// <summary>The gamepad button went down since the frame began.</summary>
    public bool WasButtonPressed(PadButton button) => _buttonPressed[(int)button];

    /// <summary>The keys held, one bit each by <see cref="Key"/> value (a replay keeps the input this way).</summary>
    public uint HeldKeys => Mask(_held);

    /// <summary>The keys pressed since the frame began, one bit each.</summary>
    public uint PressedKeys => Mask(_pressed);

    /// <summary>The keys released since the frame began, one bit each.</summary>
    public uint ReleasedKeys => Mask(_released);

    /// <summary>The gamepad buttons held, one bit each by <see cref="PadButton"/> value.</summary>
    public uint HeldButtons => Mask(_buttonHeld);

    /// <summary>The gamepad buttons pressed since the frame began, one bit each.</summary>
    public uint PressedButtons => Mask(_buttonPressed);

    /// <summary>
    /// Sets the whole state as another frame had it (a replay puts back the input it recorded):
    /// the pointer with its edges, the keys and buttons by their bits, the stick and the text typed.
    /// </summary>
    public void Restore(PointerState pointer, uint heldKeys, uint pressedKeys, uint releasedKeys, uint heldButtons, uint pressedButtons,
        Vector2 leftStick, ReadOnlySpan<char> typed)
    {
        _pointer = pointer;
        Unmask(heldKeys, _held);
        Unmask(pressedKeys, _pressed);
        Unmask(releasedKeys, _released);
        Unmask(heldButtons, _buttonHeld);
        Unmask(pressedButtons, _buttonPressed);
        LeftStick = leftStick;
        _typedCount = Math.Min(typed.Length, _typedCapacity);
        typed[.._typedCount].CopyTo(_typed);
    }

    private static uint Mask(bool[] flags)
    {
        var mask = 0u;
        for (var i = 0; i < flags.Length; i++)
        {
            if (flags[i])
                mask |= 1u << i;
        }
        return mask;
    }

    private static void Unmask(uint mask, bool[] flags)
    {
        for (var i = 0; i < flags.Length; i++)
            flags[i] = (mask & (1u << i)) != 0;
    }

    /// <summary>Clears the per-frame edges (went down / went up, key presses, typed text); held state stays.</summary>
    public void BeginFrame()
    {
        _pointer = _pointer with { WentDown = false, WentUp = false };
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        _typedCount = 0;
    }

    public void MovePointer(Vector2 position) => _pointer = _pointer with { Position = position };

    /// <summary>
    /// The pointer went down at <paramref name="position"/>. A press and a release inside one frame
    /// both show: the frame reports went down and went up, and the pointer is not held afterwards.
    /// </summary>
    public void PressPointer(Vector2 position)
    {
        if (_pointer.IsHeld)
        {
            MovePointer(position);
            return;
        }
        _pointer = _pointer with { Position = position, IsHeld = true, WentDown = true, DownPosition = position };
    }

    public void ReleasePointer(Vector2 position)
    {
        if (!_pointer.IsHeld)
        {
            MovePointer(position);
            return;
        }
        _pointer = _pointer with { Position = position, IsHeld = false, WentUp = true };
    }

    public void PressKey(Key key)
    {
        if (!_held[(int)key])
            _pressed[(int)key] = true;
        _held[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (_held[(int)key])
            _released[(int)key] = true;
        _held[(int)key] = false;
    }

    public void PressButton(PadButton button)
    {
        if (!_buttonHeld[(int)button])
            _buttonPressed[(int)button] = true;
        _buttonHeld[(int)button] = true;
    }

    public void ReleaseButton(PadButton button) => _buttonHeld[(int)button] = false;

    /// <summary>Where the left stick is now; each axis is clamped to -1..1 (a value that is not a number reads as 0).</summary>
    public void SetLeftStick(Vector2 position) =>
        LeftStick = new Vector2(float.IsNaN(position.X) ? 0f : Math.Clamp(position.X, -1f, 1f), float.IsNaN(position.Y) ? 0f : Math.Clamp(position.Y, -1f, 1f));

    /// <summary>Adds a typed character; characters beyond the frame's capacity are dropped.</summary>
    public void TypeCharacter(char c)
    {
        if (_typedCount < _typedCapacity)
            _typed[_typedCount++] = c;
    }

    /// <summary>Lets go of everything (the window lost focus): held keys, gamepad buttons and the pointer are released, the stick centred.</summary>
    public void ReleaseAll()
    {
        ReleasePointer(_pointer.Position);
        for (var i = 0; i < _keyCount; i++)
            ReleaseKey((Key)i);
        Array.Clear(_buttonHeld);
        LeftStick = Vector2.Zero;
    }
}
