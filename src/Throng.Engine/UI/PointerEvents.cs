using System.Numerics;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// The live record of one pointer (the mouse or a finger). The event system owns it, reuses it for
/// every press of the same pointer id and keeps <see cref="Position"/> current while the pointer is
/// held, so a receiver may keep the record from its down event and read the position later.
/// Positions are screen pixels, y upwards.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement of the last move event.</summary>
    public Vector2 Delta { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The top-most receiving node under the pointer at the last down or up event, or null.</summary>
    public Node? HitNode { get; internal set; }

    internal IPointerUpHandler? UpTarget { get; set; }

    internal IPointerEnterHandler? Hovered { get; set; }
}

/// <summary>Receives the press of a pointer that went down on its rectangle (or a child's).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer whose press went down on its rectangle, wherever the release happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>
/// Decides whether presses on its node's rectangle and its children's are taken now. A press that
/// it refuses is swallowed: nothing there, nor beneath, receives it or its release.
/// </summary>
public interface IPressGate
{
    bool AcceptsPresses { get; }
}

/// <summary>Told when a pointer comes over its rectangle (the top-most receiver there).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Told when a pointer that was over its rectangle leaves it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>The editing keys a focused text receiver is given (the Select moves are the same keys with shift held).</summary>
public enum TextEditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    SelectLeft,
    SelectRight,
    SelectHome,
    SelectEnd,
    SelectAll,
    Copy,
    Cut,
    Paste,
}

/// <summary>A widget that takes keyboard focus: typed characters and editing keys go to the focused one.</summary>
public interface IKeyboardFocusable
{
    void OnFocusGained();

    void OnFocusLost();

    void OnTextInput(char c);

    void OnKey(TextEditKey key);
}
