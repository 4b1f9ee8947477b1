using System;
using System.Numerics;
using Throng.Engine.Input;

namespace Throng.Game.Replays;

/// <summary>
/// Everything of one frame that reaches the game from outside: the world's input as the host
/// left it before the tick (pointer with its edges, keys, gamepad, stick, text typed) and the
/// host's own state that the game hears (the screen's size, window focus, the window minimised).
/// One instance is reused frame after frame; nothing here allocates.
/// </summary>
public sealed class ReplayInput
{
    public const int TypedCapacity = 32;

    private readonly char[] _typed = new char[TypedCapacity];

    public PointerState Pointer;
    public uint HeldKeys;
    public uint PressedKeys;
    public uint ReleasedKeys;
    public uint HeldButtons;
    public uint PressedButtons;
    public Vector2 LeftStick;
    public int ScreenWidth;
    public int ScreenHeight;
    public bool Focused = true;
    public bool Minimised;

    public int TypedCount { get; private set; }

    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, TypedCount);

    /// <summary>Takes the frame's input from <paramref name="input"/> and the host's state as given.</summary>
    public void Capture(InputState input, int screenWidth, int screenHeight, bool focused, bool minimised)
    {
        Pointer = input.Pointer;
        HeldKeys = input.HeldKeys;
        PressedKeys = input.PressedKeys;
        ReleasedKeys = input.ReleasedKeys;
        HeldButtons = input.HeldButtons;
        PressedButtons = input.PressedButtons;
        LeftStick = input.LeftStick;
        SetTyped(input.TypedText);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Focused = focused;
        Minimised = minimised;
    }

    /// <summary>Puts the frame's input into <paramref name="input"/>, as it was when recorded.</summary>
    public void ApplyTo(InputState input) =>
        input.Restore(Pointer, HeldKeys, PressedKeys, ReleasedKeys, HeldButtons, PressedButtons, LeftStick, Typed);

    public void SetTyped(ReadOnlySpan<char> text)
    {
        TypedCount = Math.Min(text.Length, TypedCapacity);
        text[..TypedCount].CopyTo(_typed);
    }

    /// <summary>
    /// Turns this frame into what the next one is before anything happens in it: the edges of
    /// the pointer, keys and buttons cleared, nothing typed; what is held stays.
    /// </summary>
    public void ClearEdges()
    {
        Pointer = Pointer with { WentDown = false, WentUp = false };
        PressedKeys = 0;
        ReleasedKeys = 0;
        PressedButtons = 0;
        TypedCount = 0;
    }

    public void CopyTo(ReplayInput other)
    {
        other.Pointer = Pointer;
        other.HeldKeys = HeldKeys;
        other.PressedKeys = PressedKeys;
        other.ReleasedKeys = ReleasedKeys;
        other.HeldButtons = HeldButtons;
        other.PressedButtons = PressedButtons;
        other.LeftStick = LeftStick;
        other.SetTyped(Typed);
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
        other.Focused = Focused;
        other.Minimised = Minimised;
    }
}
