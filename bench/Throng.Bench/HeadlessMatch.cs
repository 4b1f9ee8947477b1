using System.Numerics;
using Content;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// The game scene built headless from a content folder, in a throw-away data folder,
/// with every static catalog reset and the shared generator seeded first, and the scripted
/// player's <see cref="MatchRunner"/> on it (a 1280 x 720 screen). Disposing it takes it all down.
/// </summary>
internal sealed class HeadlessMatch : IDisposable
{
    private readonly string _data;

    public HeadlessMatch(ContentFolder content, int seed, MatchRunOptions options)
    {
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        _data = Directory.CreateTempSubdirectory("throng-bench-").FullName;
        World = new World(PlatformServices.Headless(_data));
        Scene = new GameScene(content);
        Scene.Build(World, new LaunchOptions(Headless: true, Seed: seed));
        World.UI.ScreenSize = new Vector2(1280f, 720f);
        Runner = new MatchRunner(World, options);
    }

    public World World { get; }

    public GameScene Scene { get; }

    public MatchRunner Runner { get; }

    public void Dispose()
    {
        Runner.Dispose();
        World.Dispose();
        GameStatics.ResetAll();
        Directory.Delete(_data, recursive: true);
    }
}
