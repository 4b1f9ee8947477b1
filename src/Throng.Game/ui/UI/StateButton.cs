using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// A button with two alternative looks, each a child node: <see cref="SetState"/> shows the
/// enabled look for true and the disabled look for false. Screens attach to <see cref="OnClick"/>.
/// </summary>
public sealed class StateButton : Component
{
    private Node? _enabledState;
    private Node? _disabledState;
    private Button? _button;

    /// <summary>Scene data: the two looks; the button is the one on this node.</summary>
    internal void Setup(Node enabledState, Node disabledState)
    {
        _enabledState = enabledState;
        _disabledState = disabledState;
    }

    /// <summary>The look shown while the button's state is true.</summary>
    public Node? EnabledState => _enabledState;

    /// <summary>The look shown while the button's state is false.</summary>
    public Node? DisabledState => _disabledState;

    /// <summary>True while the enabled look is shown.</summary>
    public bool State => _enabledState is { ActiveSelf: true };

    /// <summary>The button on this node (added on first use).</summary>
    public Button Button => _button ??= GetComponent<Button>() ?? Node.AddComponent<Button>();

    /// <summary>The button's click event.</summary>
    public UiEvent OnClick => Button.OnClick;

    public bool Interactable
    {
        get => Button.Interactable;
        set => Button.Interactable = value;
    }

    public void SetState(bool state)
    {
        _enabledState?.SetActive(state);
        _disabledState?.SetActive(!state);
    }
}
