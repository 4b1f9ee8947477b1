using SignalsFramework;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// The pause window over a match: game time stands still while it is shown (the engine's global
/// time scale is 0) and runs again when it is hidden. Its continue button closes it, its lobby
/// button leaves the match for the lobby. What opens it is the scene's choice (the
/// <see cref="PauseOpener"/>).
/// </summary>
public sealed class PauseWindow : Screen
{
    private Button? _continueBtn;
    private Button? _lobbyBtn;

    /// <summary>Scene data: the two buttons.</summary>
    internal void Setup(Button continueBtn, Button lobbyBtn)
    {
        _continueBtn = continueBtn;
        _lobbyBtn = lobbyBtn;
    }

    public Button? ContinueButton => _continueBtn;

    /// <summary>The button that opens the settings panel over this screen (the scene wires what it does).</summary>
    public Button? SettingsButton { get; private set; }

    internal void SetSettingsButton(Button button) => SettingsButton = button;

    public Button? LobbyButton => _lobbyBtn;

    /// <summary>Shows the window and stops game time, or hides it and lets time run.</summary>
    public override void Toggle(bool active)
    {
        ShowRoot(active);
        Clock.TimeScale = active ? 0f : 1f;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _continueBtn?.OnClick.AddListener(() => Toggle(false));
        _lobbyBtn?.OnClick.AddListener(() =>
        {
            Hub.RequestLobbyTransition.Fire();
            Toggle(false);
        });
    }
}
