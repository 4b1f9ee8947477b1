using System;
using ImGuiNET;
using Raylib_cs;

namespace Throng.Desktop.Tools;

/// <summary>
/// Hands raylib's input of the frame to ImGui as events: the mouse in window pixels (ImGui's
/// y-down convention is raylib's own), its three buttons and wheel, the keys the panel's widgets
/// use, the modifiers, the typed characters and the window's focus. ImGui drops events that repeat
/// the state it already has, so the whole state goes in every frame the panel is shown; a panel
/// shown again after a while therefore starts from the true state.
/// </summary>
internal sealed class ImGuiInput
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] _keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab),
        (KeyboardKey.Left, ImGuiKey.LeftArrow),
        (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow),
        (KeyboardKey.Down, ImGuiKey.DownArrow),
        (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown),
        (KeyboardKey.Home, ImGuiKey.Home),
        (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert),
        (KeyboardKey.Delete, ImGuiKey.Delete),
        (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space),
        (KeyboardKey.Enter, ImGuiKey.Enter),
        (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape),
        (KeyboardKey.A, ImGuiKey.A),
        (KeyboardKey.C, ImGuiKey.C),
        (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X),
        (KeyboardKey.Y, ImGuiKey.Y),
        (KeyboardKey.Z, ImGuiKey.Z),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl),
        (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift),
        (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt),
        (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
        (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper),
        (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
    ];

    private bool? _focused;

    /// <summary>Feeds this frame's input; call before <c>ImGui.NewFrame</c>.</summary>
    public void Feed(ImGuiIOPtr io, ReadOnlySpan<int> typedCharacters)
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            io.AddFocusEvent(focused);
            _focused = focused;
        }

        var mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        io.AddMouseButtonEvent(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        io.AddMouseButtonEvent(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        io.AddMouseButtonEvent(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            io.AddMouseWheelEvent(wheel.X, wheel.Y);

        io.AddKeyEvent(ImGuiKey.ModCtrl, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ModShift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ModAlt, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        io.AddKeyEvent(ImGuiKey.ModSuper, Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper));
        foreach (var (raylibKey, imguiKey) in _keys)
            io.AddKeyEvent(imguiKey, Raylib.IsKeyDown(raylibKey));

        foreach (var codepoint in typedCharacters)
            io.AddInputCharacter((uint)codepoint);
    }
}
