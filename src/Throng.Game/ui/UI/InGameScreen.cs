using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// The screen over a running match: the joystick, and a button that leaves the match for the
/// lobby at any time, once the player confirms it. It opens on the match start and closes on the lobby request; the joystick
/// goes as soon as the final duel is asked for, the rest stays up under the win and fail screens.
/// </summary>
public sealed class InGameScreen : Screen
{
    private Node? _joystick;
    private Button? _pauseBtn;
    private LeaveMatchWindow? _confirmation;

    /// <summary>Scene data: the joystick's node and the button back to the lobby.</summary>
    internal void Setup(Node joystick, Button pauseBtn)
    {
        _joystick = joystick;
        _pauseBtn = pauseBtn;
    }

    /// <summary>Scene data: the window that asks before the button leaves the match (without one it leaves at once).</summary>
    internal void SetConfirmation(LeaveMatchWindow window) => _confirmation = window;

    /// <summary>The button that leaves the match for the lobby.</summary>
    public Button? LobbyButton => _pauseBtn;

    public bool JoystickShown => _joystick is { ActiveSelf: true };

    protected override void OnCreate()
    {
        base.OnCreate();
        _pauseBtn?.OnClick.AddListener(() =>
        {
            // A player expects to be asked before a running match is thrown away.
            if (_confirmation != null && _confirmation.Ask())
                return;
            Hub.RequestLobbyTransition.Fire();
            Toggle(false);
        });
        Hub.GameStarted.Subscribe(() =>
        {
            Toggle(true);
            _joystick?.SetActive(true);
        }).BindTo(this);
        Hub.RequestToStartBattle.Subscribe(() => _joystick?.SetActive(false)).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => Toggle(false)).BindTo(this);
    }
}
