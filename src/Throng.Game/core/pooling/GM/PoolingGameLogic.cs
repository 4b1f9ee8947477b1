using Pooling;
using SignalsFramework;
using Throng.Engine.Scene;

namespace GM;

/// <summary>
/// The game's switch for pre-warming over time: on from creation and on every lobby transition,
/// off when a match starts, so pools fill only while the user waits in the lobby.
/// </summary>
public sealed class PoolingGameLogic : Component
{
    protected override void OnCreate()
    {
        PoolingExt.ShouldPreloadOverTime = true;
        Hub.RequestLobbyTransition.Subscribe(() => TogglePreloading(true)).BindTo(this);
        Hub.GameStarted.Subscribe(() => TogglePreloading(false)).BindTo(this);
    }

    public void TogglePreloading(bool state) => PoolingExt.ShouldPreloadOverTime = state;
}
