using SignalsFramework;
using Throng.Engine.Scene;

namespace Throng.Game;

/// <summary>
/// The game scene plays as two scenes in turn, and this tells the engine which one is on: the
/// lobby each time a level has been laid out (<c>Hub.PostLevelGen</c>), the match when one
/// starts (<c>Hub.GameStarted</c>), as loads of <see cref="World.Scenes"/>. The music follows
/// these loads; a restart lays the level out and starts the match at once, so the match scene
/// loads again and its music plays on.
/// </summary>
public sealed class StageScenes : Component
{
    public const string LobbyScene = "Lobby";
    public const string MatchScene = "Match";

    protected override void OnCreate()
    {
        Hub.PostLevelGen.Subscribe(() => World.Scenes.Load(LobbyScene)).BindTo(this);
        Hub.GameStarted.Subscribe(() => World.Scenes.Load(MatchScene)).BindTo(this);
    }
}
