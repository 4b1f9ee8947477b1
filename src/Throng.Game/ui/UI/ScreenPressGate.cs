using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Sits on a screen's root and keeps the screen from taking presses for a moment after it opens
/// (<see cref="Screen.OpeningGuardSeconds"/> of real time, so also while the game is paused): the
/// second and third click of a player who clicked the screen before through several times land on
/// nothing instead of the button that happens to lie under the last one. A press held since before
/// the screen opened never reaches its buttons either, since a release goes where its press went.
/// </summary>
public sealed class ScreenPressGate : Component, IPressGate
{
    private float _openedAt;

    public bool AcceptsPresses => Clock.RealTime - _openedAt >= Screen.OpeningGuardSeconds;

    protected override void OnEnable() => _openedAt = Clock.RealTime;
}
