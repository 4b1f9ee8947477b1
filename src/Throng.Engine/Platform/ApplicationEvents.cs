using System;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Platform;

/// <summary>
/// The application's life as the game sees it: focus and pause changes, raised by the host (the
/// desktop from its window, a test by hand) on the main thread, outside <c>World.Tick</c>. Quitting
/// is announced as a pause (<see cref="RaiseQuit"/>), so whatever saves on pause also saves on an
/// orderly exit. A handler that throws is logged and the remaining handlers still run.
/// </summary>
public sealed class ApplicationEvents
{
    /// <summary>Raised with the new state when the application gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with the new state when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Reports the focus state; handlers run only when it differs from the last one reported.</summary>
    public void RaiseFocusChanged(bool hasFocus)
    {
        if (hasFocus == HasFocus)
            return;
        HasFocus = hasFocus;
        Invoke(FocusChanged, hasFocus, nameof(FocusChanged));
    }

    /// <summary>Reports the pause state; handlers run only when it differs from the last one reported.</summary>
    public void RaisePauseChanged(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        Invoke(PauseChanged, paused, nameof(PauseChanged));
    }

    /// <summary>The application is about to end: raises <see cref="PauseChanged"/>(true), even when already paused.</summary>
    public void RaiseQuit()
    {
        IsPaused = true;
        Invoke(PauseChanged, true, nameof(PauseChanged));
    }

    private static void Invoke(Action<bool>? handlers, bool value, string eventName)
    {
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(value);
            }
            catch (Exception ex)
            {
                Log.Error($"ApplicationEvents:: {eventName} handler failed: {ex.Message} Stack: {ex.StackTrace}");
            }
        }
    }
}
