using SignalsFramework;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Asks before the in-game home button leaves a running match (once the match has its result the
/// button leaves at once): game time stands still while it is
/// shown; STAY (its default, also Esc or the gamepad's back) closes it and the match goes on, LEAVE
/// leaves for the lobby as the home button used to at once.
/// </summary>
public sealed class LeaveMatchWindow : Screen
{
    private Button? _stayBtn;
    private Button? _leaveBtn;

    /// <summary>Scene data: the two buttons.</summary>
    internal void Setup(Button stayBtn, Button leaveBtn)
    {
        _stayBtn = stayBtn;
        _leaveBtn = leaveBtn;
    }

    /// <summary>A match is being played: from its start to its result (after that, leaving loses nothing).</summary>
    public bool MatchRunning { get; private set; }

    /// <summary>Opens the question and returns true while a match runs; false (nothing to ask) otherwise.</summary>
    public bool Ask()
    {
        if (!MatchRunning)
            return false;
        Toggle(true);
        return true;
    }

    public Button? StayButton => _stayBtn;

    public Button? LeaveButton => _leaveBtn;

    /// <summary>Shows the window and stops game time, or hides it and lets time run.</summary>
    public override void Toggle(bool active)
    {
        ShowRoot(active);
        Clock.TimeScale = active ? 0f : 1f;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _stayBtn?.OnClick.AddListener(() => Toggle(false));
        _leaveBtn?.OnClick.AddListener(() =>
        {
            Toggle(false);
            Hub.RequestLobbyTransition.Fire();
        });
        Hub.GameStarted.Subscribe(() => MatchRunning = true).BindTo(this);
        Hub.LevelWin.Subscribe(_ => MatchRunning = false).BindTo(this);
        Hub.GameOver.Subscribe(_ => MatchRunning = false).BindTo(this);
        // The match ending under the window (a result while time stands still cannot come, but a lobby request can) closes it.
        Hub.RequestLobbyTransition.Subscribe(() =>
        {
            MatchRunning = false;
            if (IsShown)
                Toggle(false);
        }).BindTo(this);
    }
}
