using SignalsFramework;
using Throng.Engine.Scene;

namespace Throng.Game;

/// <summary>
/// Temporary, until the lobby screen exists: the first pointer down on the board starts the match
/// by firing <c>Hub.GameStarted</c>, as the lobby's start button will; a match that starts any
/// other way disarms it. It arms again on every lobby transition, and shows its hint while armed.
/// The lobby screen's issue removes it from the scene.
/// </summary>
public sealed class StartMatchOnFirstTap : Component
{
    private bool _armed = true;
    private Node? _hint;

    public bool IsArmed => _armed;

    /// <summary>The node shown while the board waits for the first touch (a label), or none.</summary>
    internal void Setup(Node? hint) => _hint = hint;

    protected override void OnCreate()
    {
        Hub.TapDown.Subscribe(_ =>
        {
            if (!_armed)
                return;
            Arm(false);
            Hub.GameStarted.Fire();
        }).BindTo(this);
        // A match started some other way (a restart, a scripted run) needs no tap.
        Hub.GameStarted.Subscribe(() => Arm(false)).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => Arm(true)).BindTo(this);
        Arm(_armed);
    }

    private void Arm(bool armed)
    {
        _armed = armed;
        _hint?.SetActive(armed);
    }
}
