using System;
using SignalsFramework;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using UpdateSys;

namespace UI;

/// <summary>
/// Opens the pause window during a match: on Esc, P or the gamepad's start button (unless a text
/// field has the keyboard), and when the application loses focus; Esc, P, start or the gamepad's
/// east button (back) closes it again, and the leave-match question (the match goes on). Over
/// either, the settings panel goes first: while it is
/// shown those keys close it and nothing else. A match runs from its start until it is won,
/// failed or left for the lobby. Reads the keys in the per-frame pass, which still runs while
/// game time stands still.
/// </summary>
public sealed class PauseOpener : Component, IUpdatable
{
    private PauseWindow? _window;
    private SettingsScreen? _settings;
    private LeaveMatchWindow? _leaveMatch;
    private bool _inMatch;
    private Action<bool>? _onFocusChanged;

    /// <summary>Scene data: the window to open, and the settings panel that closes first.</summary>
    internal void Setup(PauseWindow window, SettingsScreen? settings = null, LeaveMatchWindow? leaveMatch = null)
    {
        _window = window;
        _settings = settings;
        _leaveMatch = leaveMatch;
    }

    public bool InMatch => _inMatch;

    public void OnSystemUpdate(float deltaTime)
    {
        if (_window == null)
            return;
        var input = World.Input;
        var back = input.WasButtonPressed(PadButton.East);
        var pause = input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.P) || input.WasButtonPressed(PadButton.Start);
        if (!back && !pause)
            return;
        if (_settings is { IsShown: true })
            _settings.Close();
        else if (_leaveMatch is { IsShown: true })
            _leaveMatch.Toggle(false);
        else if (_window.IsShown)
            _window.Toggle(false);
        else if (pause && _inMatch && !World.UI.EventSystem.HasKeyboardFocus)
            _window.Toggle(true);
    }

    protected override void OnCreate()
    {
        Hub.GameStarted.Subscribe(() => _inMatch = true).BindTo(this);
        Hub.LevelWin.Subscribe(_ => _inMatch = false).BindTo(this);
        Hub.GameOver.Subscribe(_ => _inMatch = false).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => _inMatch = false).BindTo(this);
        _onFocusChanged = focused =>
        {
            if (!focused && _inMatch && _window is { IsShown: false } && _leaveMatch is not { IsShown: true })
                _window.Toggle(true);
        };
        World.Platform.Application.FocusChanged += _onFocusChanged;
    }

    protected override void OnEnable() => UpdateSystemExt.StartUpdate(this);

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);

    protected override void OnDestroy()
    {
        if (_onFocusChanged != null)
            World.Platform.Application.FocusChanged -= _onFocusChanged;
    }
}
