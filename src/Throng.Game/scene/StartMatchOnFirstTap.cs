using SignalsFramework;
using Throng.Engine.Scene;

namespace Throng.Game;

/// <summary>
/// Temporary, until the lobby screen exists: the first pointer down on the board starts the match
/// by firing <c>Hub.GameStarted</c>, as the lobby's start button will. It arms again on every
/// lobby transition. The lobby screen's issue removes it from the scene.
/// </summary>
public sealed class StartMatchOnFirstTap : Component
{
    private bool _armed = true;

    public bool IsArmed => _armed;

    protected override void OnCreate()
    {
        Hub.TapDown.Subscribe(_ =>
        {
            if (!_armed)
                return;
            _armed = false;
            Hub.GameStarted.Fire();
        }).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => _armed = true).BindTo(this);
    }
}
