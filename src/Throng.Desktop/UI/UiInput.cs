using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace Throng.Desktop.UI;

/// <summary>One frame of the mouse as the window reports it: pixels from the top-left corner, y downwards.</summary>
public readonly record struct MouseSample(Vector2 WindowPosition, bool WentDown, bool WentUp, bool IsHeld);

/// <summary>
/// Feeds the window's mouse and keyboard to a world's UI event system, once a frame before the
/// world's tick. This is the one place where the window's y (downwards) becomes the game's screen
/// y (upwards). <see cref="Poll"/> reads raylib; <see cref="Feed"/> takes the samples themselves,
/// so the mapping runs without a window.
/// </summary>
public sealed class UiInput
{
    /// <summary>The pointer id the mouse reports as.</summary>
    public const int MousePointerId = 0;

    private static readonly (KeyboardKey Raylib, TextEditKey Key)[] _editKeys =
    [
        (KeyboardKey.Backspace, TextEditKey.Backspace),
        (KeyboardKey.Delete, TextEditKey.Delete),
        (KeyboardKey.Left, TextEditKey.Left),
        (KeyboardKey.Right, TextEditKey.Right),
        (KeyboardKey.Home, TextEditKey.Home),
        (KeyboardKey.End, TextEditKey.End),
        (KeyboardKey.Enter, TextEditKey.Enter),
        (KeyboardKey.KpEnter, TextEditKey.Enter),
        (KeyboardKey.Escape, TextEditKey.Escape),
    ];

    private Vector2 _lastScreen = new(float.NaN, float.NaN);
    private bool _held;
    private bool _wasFocused = true;

    /// <summary>A window pixel (y down from the top edge) as a screen point (y up from the bottom edge).</summary>
    public static Vector2 ToScreen(Vector2 windowPosition, float windowHeight) => new(windowPosition.X, windowHeight - windowPosition.Y);

    /// <summary>
    /// Reports one mouse sample: a move when the position changed, then the press or release. A
    /// release the window never reported (the button is up but the press is still open) is
    /// reported here at the current position.
    /// </summary>
    public void Feed(EventSystem events, in MouseSample mouse, float windowHeight)
    {
        ArgumentNullException.ThrowIfNull(events);
        var p = ToScreen(mouse.WindowPosition, windowHeight);
        if (p != _lastScreen)
        {
            _lastScreen = p;
            events.PointerMove(MousePointerId, p);
        }
        if (mouse.WentDown && !_held)
        {
            _held = true;
            events.PointerDown(MousePointerId, p);
        }
        if (_held && (mouse.WentUp || !mouse.IsHeld))
        {
            _held = false;
            events.PointerUp(MousePointerId, p);
        }
    }

    /// <summary>The window lost focus: every held pointer is released where it is.</summary>
    public void FocusLost(EventSystem events)
    {
        ArgumentNullException.ThrowIfNull(events);
        _held = false;
        events.ReleaseAll();
    }

    /// <summary>Reads this frame's window state from raylib and reports it to <paramref name="world"/>'s UI (screen size included).</summary>
    public void Poll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var height = Raylib.GetScreenHeight();
        world.UI.ScreenSize = new Vector2(Raylib.GetScreenWidth(), height);
        var events = world.UI.EventSystem;

        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
            FocusLost(events);
        _wasFocused = focused;

        Feed(events, new MouseSample(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left)), height);

        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out var rune))
                continue;
            var n = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++)
                events.TextInput(utf16[i]);
        }
        foreach (var (raylibKey, key) in _editKeys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey))
                events.Key(key);
        }
    }
}
