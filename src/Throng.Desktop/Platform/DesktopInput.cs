using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Throng.Engine.Input;

namespace Throng.Desktop.Platform;

/// <summary>
/// Copies raylib's input of the last frame into a world's <see cref="InputState"/>: the left
/// mouse button drives the pointer, whose position turns from raylib's y-down window pixels into
/// the engine's y-up pixels here and nowhere else; the game's keys; typed characters. Call once
/// per frame after <see cref="InputState.BeginFrame"/>, before the tick.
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
    ];

    private bool _wasFocused = true;

    /// <summary>Raylib's window pixel (y down from the top) as an engine pixel (y up from the bottom).</summary>
    public static Vector2 ToEnginePixels(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>One frame of the mouse as raylib reports it (window pixels, y down) into <paramref name="input"/>.</summary>
    public static void ApplyMouse(InputState input, Vector2 windowPosition, bool pressed, bool released, int windowHeight)
    {
        var position = ToEnginePixels(windowPosition, windowHeight);
        if (pressed)
            input.PressPointer(position);
        else if (released)
            input.ReleasePointer(position);
        else
            input.MovePointer(position);
    }

    public void Poll(InputState input)
    {
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
            input.ReleaseAll();
        _wasFocused = focused;

        ApplyMouse(input, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.GetScreenHeight());

        foreach (var (raylibKey, key) in _keys)
        {
            if (Raylib.IsKeyPressed(raylibKey))
                input.PressKey(key);
            else if (Raylib.IsKeyReleased(raylibKey))
                input.ReleaseKey(key);
        }

        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out var rune))
                continue;
            var n = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++)
                input.TypeCharacter(utf16[i]);
        }
    }
}
