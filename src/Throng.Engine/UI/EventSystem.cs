using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// Routes pointer and keyboard input to the UI of one world. The host (the desktop window, a test)
/// reports raw events through the input calls: <see cref="PointerDown"/>, <see cref="PointerMove"/>,
/// <see cref="PointerUp"/> with screen pixels, y upwards, and <see cref="TextInput"/> and
/// <see cref="Key"/> for the keyboard, all on the main thread before the frame's tick.
/// <para>
/// A press goes to the top-most receiving rectangle under the pointer: canvases from the highest
/// sort order down, inside a canvas later siblings before earlier ones and children before their
/// parent (the reverse of the draw order). A rectangle receives when its node carries an enabled
/// graphic that is a raycast target or an enabled pointer handler. The press is delivered to the
/// nearest <see cref="IPointerDownHandler"/> on that node or its ancestors; the release of the same
/// pointer goes to the <see cref="IPointerUpHandler"/> found there at the press, wherever the
/// pointer is by then. An <see cref="IPressGate"/> on the node or an ancestor that refuses presses
/// swallows the press. A press elsewhere takes the keyboard focus away. Allocates nothing once
/// each pointer id has been seen.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private readonly UiRegistry _ui;
    private readonly List<PointerEventData> _pointers = [];

    internal EventSystem(UiRegistry ui) => _ui = ui;

    /// <summary>The widget that takes typed text now, or null.</summary>
    public IKeyboardFocusable? Focused { get; private set; }

    public bool HasKeyboardFocus => Focused != null;

    /// <summary>The record of a pointer id seen before, or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == pointerId)
                return _pointers[i];
        }
        return null;
    }

    /// <summary>True while any pointer is held.</summary>
    public bool AnyPointerPressed
    {
        get
        {
            for (var i = 0; i < _pointers.Count; i++)
            {
                if (_pointers[i].IsPressed)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The pointer id the input state's single pointer (the mouse) reports as.</summary>
    public const int PrimaryPointerId = 0;

    /// <summary>Editing keys: the key, the edit without shift, the edit with shift.</summary>
    private static readonly (Key Key, TextEditKey Edit, TextEditKey Shifted)[] _editKeys =
    [
        (Input.Key.Backspace, TextEditKey.Backspace, TextEditKey.Backspace),
        (Input.Key.Delete, TextEditKey.Delete, TextEditKey.Delete),
        (Input.Key.Left, TextEditKey.Left, TextEditKey.SelectLeft),
        (Input.Key.Right, TextEditKey.Right, TextEditKey.SelectRight),
        (Input.Key.Home, TextEditKey.Home, TextEditKey.SelectHome),
        (Input.Key.End, TextEditKey.End, TextEditKey.SelectEnd),
        (Input.Key.Enter, TextEditKey.Enter, TextEditKey.Enter),
        (Input.Key.Escape, TextEditKey.Escape, TextEditKey.Escape),
    ];

    /// <summary>Shortcuts with control held.</summary>
    private static readonly (Key Key, TextEditKey Edit)[] _controlKeys =
    [
        (Input.Key.A, TextEditKey.SelectAll),
        (Input.Key.C, TextEditKey.Copy),
        (Input.Key.X, TextEditKey.Cut),
        (Input.Key.V, TextEditKey.Paste),
    ];

    /// <summary>
    /// Reports this frame's input state: the pointer's press (where it went down), its move, its
    /// release (a press and its release in one frame are a click where the press was; a release
    /// and a new press in one frame come as that release, then the press),
    /// then the typed characters and the editing keys pressed (shift turns a move into a
    /// selection; control with A, C, X or V selects all, copies, cuts or pastes). Call once a
    /// frame after the host filled the state and before the tick.
    /// </summary>
    public void Feed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var pointer = input.Pointer;
        var rec = GetPointer(PrimaryPointerId);
        if (pointer.WentDown)
            PointerDown(PrimaryPointerId, pointer.DownPosition);
        if (pointer.WentDown && pointer.WentUp && !pointer.IsHeld)
        {
            // Pressed and released within the frame: one click, where the press was.
            PointerUp(PrimaryPointerId, pointer.DownPosition);
            if (pointer.Position != pointer.DownPosition)
                PointerMove(PrimaryPointerId, pointer.Position);
        }
        else
        {
            if (rec == null || rec.Position != pointer.Position)
                PointerMove(PrimaryPointerId, pointer.Position);
            // A frame that ends with the pointer held was released before it was pressed again (the
            // press above has ended the old press first); only one that ends released reports a release.
            if (pointer.WentUp && !pointer.IsHeld)
                PointerUp(PrimaryPointerId, pointer.Position);
        }
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length; i++)
            TextInput(typed[i]);
        var shift = input.IsKeyHeld(Input.Key.Shift);
        foreach (var (key, edit, shifted) in _editKeys)
        {
            if (input.WasKeyPressed(key))
                Key(shift ? shifted : edit);
        }
        if (!input.IsKeyHeld(Input.Key.Control))
            return;
        foreach (var (key, edit) in _controlKeys)
        {
            if (input.WasKeyPressed(key))
                Key(edit);
        }
    }

    public void PointerDown(int pointerId, Vector2 position)
    {
        var rec = GetOrAdd(pointerId);
        if (rec.IsPressed)
            PointerUp(pointerId, position); // the release of the previous press was lost
        rec.Delta = position - rec.Position;
        rec.Position = position;
        rec.PressPosition = position;
        rec.IsPressed = true;
        var hit = Raycast(position);
        rec.HitNode = hit?.Node;
        UpdateHover(rec, hit);
        var gate = hit == null ? null : FindHandler<IPressGate>(hit.Node);
        if (gate is { AcceptsPresses: false })
            hit = null;
        var down = hit == null ? null : FindHandler<IPointerDownHandler>(hit.Node);
        rec.UpTarget = hit == null ? null : FindHandler<IPointerUpHandler>(hit.Node);
        if (Focused != null && !ReferenceEquals(Focused, down))
            SetFocus(null);
        down?.OnPointerDown(rec);
    }

    /// <summary>The pointer moved (held or, for a mouse, hovering).</summary>
    public void PointerMove(int pointerId, Vector2 position)
    {
        var rec = GetOrAdd(pointerId);
        rec.Delta = position - rec.Position;
        rec.Position = position;
        UpdateHover(rec, Raycast(position));
    }

    public void PointerUp(int pointerId, Vector2 position)
    {
        var rec = GetPointer(pointerId);
        if (rec == null || !rec.IsPressed)
            return;
        rec.Delta = position - rec.Position;
        rec.Position = position;
        rec.IsPressed = false;
        rec.HitNode = Raycast(position)?.Node;
        var up = rec.UpTarget;
        rec.UpTarget = null;
        if (up != null && IsLive(up))
            up.OnPointerUp(rec);
    }

    /// <summary>Releases every held pointer where it is (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            var rec = _pointers[i];
            if (rec.IsPressed)
                PointerUp(rec.PointerId, rec.Position);
        }
    }

    /// <summary>A typed character for the focused widget (ignored without one).</summary>
    public void TextInput(char c) => Focused?.OnTextInput(c);

    /// <summary>An editing key for the focused widget (ignored without one).</summary>
    public void Key(TextEditKey key) => Focused?.OnKey(key);

    /// <summary>Moves the keyboard focus; the widget losing it is told first.</summary>
    public void SetFocus(IKeyboardFocusable? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var old = Focused;
        Focused = null;
        old?.OnFocusLost();
        Focused = target;
        target?.OnFocusGained();
    }

    /// <summary>The top-most receiving rectangle under a screen point, or null.</summary>
    public RectTransform? Raycast(Vector2 screenPosition)
    {
        var canvases = _ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var hit = Raycast(canvas.Node, screenPosition, canvas.ConversionCamera);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static RectTransform? Raycast(Node node, Vector2 screen, Camera? camera)
    {
        if (!node.ActiveInHierarchy)
            return null;
        var children = node.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i].Node, screen, camera);
            if (hit != null)
                return hit;
        }
        if (!IsReceiver(node))
            return null;
        var rect = node.GetComponent<RectTransform>();
        return rect != null && RectUtility.RectangleContainsScreenPoint(rect, screen, camera) ? rect : null;
    }

    private static bool IsReceiver(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is Graphic g ? g.RaycastTarget : c is IPointerDownHandler or IPointerUpHandler)
                return true;
        }
        return false;
    }

    /// <summary>The nearest enabled T on <paramref name="node"/> or its ancestors.</summary>
    private static T? FindHandler<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                    return handler;
            }
        }
        return null;
    }

    private static bool IsLive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    private static void UpdateHover(PointerEventData rec, RectTransform? hit)
    {
        var now = hit == null ? null : FindHandler<IPointerEnterHandler>(hit.Node);
        var old = rec.Hovered;
        if (ReferenceEquals(now, old))
            return;
        rec.Hovered = now;
        if (old is IPointerExitHandler exit && IsLive(exit))
            exit.OnPointerExit(rec);
        now?.OnPointerEnter(rec);
    }

    private PointerEventData GetOrAdd(int pointerId)
    {
        var rec = GetPointer(pointerId);
        if (rec != null)
            return rec;
        rec = new PointerEventData(pointerId);
        _pointers.Add(rec);
        return rec;
    }
}
