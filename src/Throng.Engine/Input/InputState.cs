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

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Either control key (the command key on a Mac keyboard).</summary>
    Control,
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
/// Pointer and keyboard state of one world. The host opens each frame with
/// <see cref="BeginFrame"/>, reports what happened since the last one (press, release, move, key,
/// typed character), and then ticks the world; game code reads the state during the tick. Tests
/// and headless runs report events through the same calls. Main thread only; allocates nothing.
/// </summary>
public sealed class InputState
{
    private const int _typedCapacity = 32;

    private static readonly int _keyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[_keyCount];
    private readonly bool[] _pressed = new bool[_keyCount];
    private readonly bool[] _released = new bool[_keyCount];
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

    /// <summary>Clears the per-frame edges (went down / went up, key presses, typed text); held state stays.</summary>
    public void BeginFrame()
    {
        _pointer = _pointer with { WentDown = false, WentUp = false };
        Array.Clear(_pressed);
        Array.Clear(_released);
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

    /// <summary>Adds a typed character; characters beyond the frame's capacity are dropped.</summary>
    public void TypeCharacter(char c)
    {
        if (_typedCount < _typedCapacity)
            _typed[_typedCount++] = c;
    }

    /// <summary>Lets go of everything (the window lost focus): held keys and the pointer are released.</summary>
    public void ReleaseAll()
    {
        ReleasePointer(_pointer.Position);
        for (var i = 0; i < _keyCount; i++)
            ReleaseKey((Key)i);
    }
}
