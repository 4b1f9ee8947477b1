using System;
using System.Numerics;
using Content;
using Throng.Engine.Hosting;
using Throng.Engine.Scene;

namespace Throng.Automation.Scenes;

/// <summary>
/// A debug scene (<c>--scene crowd-closeup</c>) for looking at the baked clips as a match shows
/// them: a crowd at its mass limit on the move, held in place (its bottom level runs, the levels
/// above balance on their shoulders, the leader stands on its throne), and beside it a smaller
/// crowd spread flat and fighting on the spot, close under the game camera on the game's arena.
/// Built from the game's content like <see cref="CrowdBenchScene"/>.
/// </summary>
public sealed class CrowdCloseupScene : IScene
{
    private readonly ContentFolder _folder;

    public CrowdCloseupScene(ContentFolder? folder = null) => _folder = folder ?? ContentFolder.Default;

    public string Name => "Crowd close-up";

    public void Build(World world, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = GameContent.Load(_folder);
        CrowdBenchScene.BuildBoard(world, content, cameraMass: 120, target: new Vector3(0f, 0f, 3f));
        var skins = content.Skins!.Skins.AllSkins;
        var big = CrowdBenchScene.SpawnCrowd(content, 1, new Vector3(-2.5f, 0f, 4f), skins[0], 400);
        big.Pyramid?.SetDirection(new Vector3(0f, 0f, -1f));
        big.Pyramid?.OnMovementStarted();
        var at = new Vector3(5f, 0f, 1.5f);
        var fighters = CrowdBenchScene.SpawnCrowd(content, 2, at, skins[Math.Min(1, skins.Count - 1)], 40);
        fighters.Pyramid?.RebuildToOneLevel();
        fighters.Pyramid?.SetBattleDestination(at);
        fighters.Pyramid?.OnBattleStarted();
    }
}
