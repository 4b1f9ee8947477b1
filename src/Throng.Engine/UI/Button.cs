using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>What a button's graphic shows in one state: a colour, and a sprite id when the state swaps the sprite.</summary>
public readonly record struct ButtonLook(Color Color, string? SpriteId = null);

/// <summary>The four looks of a button.</summary>
public readonly record struct ButtonLooks(ButtonLook Normal, ButtonLook Highlighted, ButtonLook Pressed, ButtonLook Disabled)
{
    /// <summary>White, a little darker under the pointer, darker still when pressed, grey and faded when not interactable.</summary>
    public static readonly ButtonLooks Default = new(
        new ButtonLook(Color.White),
        new ButtonLook(new Color(0.92f, 0.92f, 0.92f)),
        new ButtonLook(new Color(0.75f, 0.75f, 0.75f)),
        new ButtonLook(new Color(0.78f, 0.78f, 0.78f, 0.5f)));
}

/// <summary>The state a button shows.</summary>
public enum ButtonVisualState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable rectangle. A press and a release of the same pointer over the button (or its
/// children) fire <see cref="OnClick"/> when the button is interactable; a button that is not
/// interactable still swallows presses. Its target graphic (the image on the same node unless
/// set) shows the look of the current state. Disabling the component clears the hover and press
/// state, so a look left over from a lost release does not stick.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private PointerEventData? _pressedBy;
    private ButtonLooks _looks = ButtonLooks.Default;
    private Graphic? _targetGraphic;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyLook();
        }
    }

    public ButtonLooks Looks
    {
        get => _looks;
        set
        {
            _looks = value;
            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the looks; the image on the button's node unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Image>();
        set
        {
            _targetGraphic = value;
            ApplyLook();
        }
    }

    public ButtonVisualState State =>
        !_interactable || !IsActiveAndEnabled ? ButtonVisualState.Disabled
        : _pressedBy != null ? ButtonVisualState.Pressed
        : _hovered ? ButtonVisualState.Highlighted
        : ButtonVisualState.Normal;

    /// <summary>
    /// Clicks the button without a pointer (a key or a gamepad button): fires <see cref="OnClick"/>
    /// when the button is interactable and active; returns whether it did.
    /// </summary>
    public bool Press()
    {
        if (!_interactable || !IsActiveAndEnabled)
            return false;
        OnClick.Invoke();
        return true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
            return;
        _pressedBy = eventData;
        ApplyLook();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!ReferenceEquals(_pressedBy, eventData))
            return;
        _pressedBy = null;
        ApplyLook();
        var hit = eventData.HitNode;
        if (_interactable && hit != null && hit.Transform.IsChildOf(Transform))
        {
            OnClick.Invoke();
            World.UI.ButtonClicked.Invoke(this);
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyLook();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyLook();
    }

    protected override void OnEnable() => ApplyLook();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressedBy = null;
        ApplyLook();
    }

    private void ApplyLook()
    {
        var graphic = Node == null ? null : TargetGraphic;
        if (graphic == null)
            return;
        var look = State switch
        {
            ButtonVisualState.Disabled => _looks.Disabled,
            ButtonVisualState.Pressed => _looks.Pressed,
            ButtonVisualState.Highlighted => _looks.Highlighted,
            _ => _looks.Normal,
        };
        graphic.Color = look.Color;
        if (look.SpriteId != null && graphic is Image image)
            image.SpriteId = look.SpriteId;
    }
}
