using System;
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UI.Input;
using UpdateSys;

namespace UI;

/// <summary>
/// Keyboard and gamepad use of the screens. Of the screens it is given (top-most first), the first
/// one shown holds the focus; while one is, the virtual stick is suspended, so the keys and the
/// d-pad serve the screen, and while none is (a match being played) the stick steers with them.
/// <list type="bullet">
/// <item>Tab and Shift+Tab move the focus through the screen's controls in reading order, round
/// from the last to the first; the arrow keys, the d-pad and a flick of the left stick move it to
/// the nearest control that way. The first of these keys only shows where the focus is.</item>
/// <item>Enter, Space and the gamepad's south button press the focused control (a button clicks,
/// a text field starts taking typed text), or the screen's default control (the lobby's start
/// button) while the focus is not shown.</item>
/// <item>While a text field takes typed text the arrows, Enter and Space are the field's; Tab
/// leaves it. A press of the pointer hides the focus until the next navigation key.</item>
/// </list>
/// The focus starts on the screen's default control; a screen that stays shown under another
/// (the lobby under the settings panel) gets its focus back when it is on top again. The focus
/// is shown by a ring laid over the focused control. Skips controls that are inactive or not
/// interactable. In the per-frame pass, which runs while game time stands still.
/// </summary>
public sealed class ScreenNavigator : Component, IUpdatable
{
    /// <summary>How far the left stick must be pushed to count as a flick.</summary>
    public const float StickFlick = 0.6f;

    /// <summary>How far the ring stands out of the control it frames, in canvas units.</summary>
    public const float RingOutset = 7f;

    private Screen[] _screens = [];
    private Component?[] _remembered = [];
    private VirtualStick? _stick;
    private RectTransform? _ring;
    private Image? _ringImage;
    private float _ringCorner;
    private Screen? _screen;
    private Component? _focus;
    private Component? _ringOn;
    private bool _showing;
    private bool _wasEditing;
    private bool _stickOut;

    /// <summary>
    /// Scene data: the stick to switch off under a screen, the ring (an image that takes no
    /// pointer, its corner <paramref name="ringCorner"/> for rectangular controls), and the
    /// screens, the top-most first.
    /// </summary>
    internal void Setup(VirtualStick? stick, RectTransform ring, float ringCorner, params Screen[] screensTopFirst)
    {
        _stick = stick;
        _ring = ring;
        _ringImage = ring.GetComponent<Image>();
        _ringCorner = ringCorner;
        _screens = screensTopFirst;
        _remembered = new Component?[screensTopFirst.Length];
    }

    /// <summary>The screen that holds the focus, or null while none is shown.</summary>
    public Screen? ActiveScreen => _screen;

    /// <summary>The focused control of <see cref="ActiveScreen"/>.</summary>
    public Component? Focused => _focus;

    /// <summary>The ring that frames the focused control while the focus is shown.</summary>
    public RectTransform? Ring => _ring;

    /// <summary>The focus ring is shown (a navigation key was used since the pointer was last pressed).</summary>
    public bool ShowsFocus => _showing && _ringOn != null;

    public void OnSystemUpdate(float deltaTime)
    {
        var top = Top();
        if (!ReferenceEquals(top, _screen))
            Switch(top);
        if (_stick != null)
            _stick.Suspended = top != null;
        if (top == null)
        {
            _wasEditing = false;
            PlaceRing();
            return;
        }

        var input = World.Input;
        var events = World.UI.EventSystem;
        if (input.Pointer.WentDown)
            _showing = false;
        if (_focus != null && !Navigable(_focus))
            _focus = Next(_focus, 1, wrap: true) ?? _focus;
        var editing = events.Focused is TextInput;
        if (input.WasKeyPressed(Key.Tab))
        {
            if (editing)
                events.SetFocus(null);
            Navigate(input.IsKeyHeld(Key.Shift) ? -Vector2.UnitX : Vector2.UnitX, readingOrder: true);
        }
        else if (!editing)
        {
            var direction = Direction(input);
            if (direction != Vector2.Zero)
                Navigate(direction, readingOrder: false);
            else if (!_wasEditing && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasButtonPressed(PadButton.South)))
                Activate(_showing ? _focus : top.DefaultControl);
        }
        _wasEditing = events.Focused is TextInput;
        PlaceRing();
    }

    protected override void OnEnable() => UpdateSystemExt.StartUpdate(this);

    protected override void OnDisable()
    {
        UpdateSystemExt.StopUpdate(this);
        if (_stick != null)
            _stick.Suspended = false;
    }

    /// <summary>A control focus can rest on: active, enabled and interactable.</summary>
    public static bool Navigable(Component control) => control.IsActiveAndEnabled && control switch
    {
        Button button => button.Interactable,
        TextInput field => field.Interactable,
        _ => true,
    };

    /// <summary>
    /// The control that lies <paramref name="direction"/> (a screen direction, y up) of
    /// <paramref name="from"/>: of those beside it across the way (their rectangles overlap on the
    /// other axis) the nearest along it; when none is, the nearest within some 63 degrees of the
    /// way, by the distance along it plus twice the distance across; null when none lies that way.
    /// </summary>
    public static Component? Nearest(Screen screen, Component from, Vector2 direction)
    {
        var origin = BoundsOf(from);
        Component? inLine = null;
        Component? inCone = null;
        var inLineScore = float.MaxValue;
        var inConeScore = float.MaxValue;
        var controls = screen.Controls;
        for (var i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (ReferenceEquals(c, from) || !Navigable(c))
                continue;
            var bounds = BoundsOf(c);
            var offset = bounds.Centre - origin.Centre;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0.5f)
                continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var overlaps = direction.X != 0f
                ? bounds.Min.Y < origin.Max.Y && origin.Min.Y < bounds.Max.Y
                : bounds.Min.X < origin.Max.X && origin.Min.X < bounds.Max.X;
            if (overlaps && along + across * 0.01f < inLineScore)
            {
                inLineScore = along + across * 0.01f;
                inLine = c;
            }
            if (across <= 2f * along && along + 2f * across < inConeScore)
            {
                inConeScore = along + 2f * across;
                inCone = c;
            }
        }
        return inLine ?? inCone;
    }

    private Screen? Top()
    {
        for (var i = 0; i < _screens.Length; i++)
        {
            if (_screens[i].IsShown && _screens[i].Node.ActiveInHierarchy)
                return _screens[i];
        }
        return null;
    }

    /// <summary>Another screen is on top: the one left remembers its focus while it stays shown; the new one gets its own back, or its default.</summary>
    private void Switch(Screen? top)
    {
        for (var i = 0; i < _screens.Length; i++)
        {
            if (ReferenceEquals(_screens[i], _screen))
                _remembered[i] = _focus;
            if (!_screens[i].IsShown)
                _remembered[i] = null;
        }
        _screen = top;
        _focus = null;
        if (top == null)
            return;
        var index = Array.IndexOf(_screens, top);
        _focus = _remembered[index] ?? top.DefaultControl;
        _remembered[index] = null;
        if (_focus != null && !Navigable(_focus))
            _focus = Next(_focus, 1, wrap: true);
    }

    private void Navigate(Vector2 direction, bool readingOrder)
    {
        if (_focus == null)
            _focus = Next(null, 1, wrap: true);
        if (!_showing)
        {
            _showing = true;
            return;
        }
        if (_focus == null)
            return;
        var next = readingOrder ? Next(_focus, direction.X > 0f ? 1 : -1, wrap: true) : Nearest(_screen!, _focus, direction);
        if (next != null)
            _focus = next;
    }

    /// <summary>The next navigable control after <paramref name="from"/> in reading order (the first when <paramref name="from"/> is null).</summary>
    private Component? Next(Component? from, int step, bool wrap)
    {
        var controls = _screen!.Controls;
        var count = controls.Count;
        if (count == 0)
            return null;
        var start = from == null ? (step > 0 ? -1 : count) : IndexOf(controls, from);
        for (var n = 1; n <= count; n++)
        {
            var i = start + step * n;
            if (wrap)
                i = ((i % count) + count) % count;
            else if (i < 0 || i >= count)
                return null;
            if (Navigable(controls[i]))
                return controls[i];
        }
        return null;
    }

    private static int IndexOf(System.Collections.Generic.IReadOnlyList<Component> controls, Component control)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            if (ReferenceEquals(controls[i], control))
                return i;
        }
        return -1;
    }

    private void Activate(Component? control)
    {
        switch (control)
        {
            case Button button:
                button.Press();
                break;
            case TextInput field when Navigable(field):
                World.UI.EventSystem.SetFocus(field);
                break;
        }
    }

    /// <summary>The way the arrow keys, the d-pad or a stick flick point this frame; zero when none went down.</summary>
    private Vector2 Direction(InputState input)
    {
        var stick = input.LeftStick;
        var flick = !_stickOut && stick.Length() >= StickFlick;
        _stickOut = stick.Length() >= StickFlick * 0.5f;
        if (input.WasKeyPressed(Key.Up) || input.WasButtonPressed(PadButton.DPadUp))
            return Vector2.UnitY;
        if (input.WasKeyPressed(Key.Down) || input.WasButtonPressed(PadButton.DPadDown))
            return -Vector2.UnitY;
        if (input.WasKeyPressed(Key.Left) || input.WasButtonPressed(PadButton.DPadLeft))
            return -Vector2.UnitX;
        if (input.WasKeyPressed(Key.Right) || input.WasButtonPressed(PadButton.DPadRight))
            return Vector2.UnitX;
        if (!flick)
            return Vector2.Zero;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    /// <summary>Lays the ring over the focused control while the focus is shown, and hides it otherwise.</summary>
    private void PlaceRing()
    {
        var target = _showing && _focus != null && Navigable(_focus) ? _focus : null;
        if (ReferenceEquals(target, _ringOn) || _ring == null)
            return;
        _ringOn = target;
        if (target == null)
        {
            _ring.Node.SetActive(false);
            return;
        }
        var round = target is Button { TargetGraphic: Image { SpriteId: Image.CircleSprite } };
        if (_ringImage != null)
        {
            _ringImage.SpriteId = round ? Image.RingSprite : Image.OutlineSprite;
            _ringImage.Type = round ? ImageType.Simple : ImageType.Sliced;
            _ringImage.SliceBorder = _ringCorner + RingOutset;
        }
        _ring.Transform.SetParent(target.Transform, keepWorldPose: false);
        _ring.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(2f * RingOutset, 2f * RingOutset), Vector2.Zero);
        _ring.Node.SetActive(true);
    }

    /// <summary>A control's rectangle on the screen (pixels, y up); a point at the origin for a control without one.</summary>
    private static ScreenBounds BoundsOf(Component control)
    {
        var rect = control.GetComponent<RectTransform>();
        if (rect == null)
            return default;
        var canvas = control.Node.GetComponentInParent<Canvas>();
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = canvas != null ? canvas.WorldToScreen(corner) : new Vector2(corner.X, corner.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new ScreenBounds(min, max);
    }

    private readonly record struct ScreenBounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) * 0.5f;
    }
}
