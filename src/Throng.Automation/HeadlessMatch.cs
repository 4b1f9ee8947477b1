using System;
using System.IO;
using System.Numerics;
using Content;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;

namespace Throng.Automation;

/// <summary>
/// The game scene built headless from a clean start, for benchmarks and statistics over many
/// seeds and levels: every process-wide catalog reset, the shared generator seeded, the scene
/// built from a content folder in a fresh world over a throw-away data folder, and the scripted
/// player's <see cref="MatchRunner"/> on it (on a <see cref="Screen"/>-sized screen). The same
/// content, seed and options always play the same matches. Disposing it takes it all down. Not
/// reentrant: the game's catalogs are process-wide, so one runs at a time in a process.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    /// <summary>The screen a headless match is played on (the pointer's drag is measured in its pixels).</summary>
    public static readonly Vector2 Screen = new(1280f, 720f);

    private readonly string _data;

    /// <exception cref="ContentException">The content is broken.</exception>
    public HeadlessMatch(ContentFolder? content, int seed, MatchRunOptions options)
    {
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        _data = Directory.CreateTempSubdirectory("throng-match-").FullName;
        World = new World(PlatformServices.Headless(_data));
        Scene = new GameScene(content);
        Scene.Build(World, new LaunchOptions(Headless: true, Seed: seed));
        World.UI.ScreenSize = Screen;
        Runner = new MatchRunner(World, options);
    }

    public World World { get; }

    public GameScene Scene { get; }

    public MatchRunner Runner { get; }

    /// <summary>
    /// Plays level <paramref name="level"/> with <paramref name="seed"/> until its first match
    /// reaches its result, at most <paramref name="maxFrames"/> frames of 1/60 s, and returns the
    /// match's record.
    /// </summary>
    /// <exception cref="ContentException">The content is broken.</exception>
    public static MatchRecord Play(int level, int seed, int maxFrames, ContentFolder? content = null)
    {
        using var match = new HeadlessMatch(content, seed, new MatchRunOptions(maxFrames, level, Seed: seed));
        return match.Runner.PlayMatch(maxFrames);
    }

    public void Dispose()
    {
        Runner.Dispose();
        World.Dispose();
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // A folder still held open goes with the temp folder.
        }
    }
}
