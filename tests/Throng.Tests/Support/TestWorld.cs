using System;
using System.IO;
using Content;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;
using Xunit;

namespace Throng.Tests.Support;

/// <summary>Tests that touch the process-wide catalogs (log, random, hub, update system, ...) join this collection and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}

/// <summary>
/// A fresh world for one test: every static catalog reset, the shared random generator seeded,
/// a memory log sink attached, and headless platform services over a fresh data folder that is
/// deleted afterwards. Step it with <see cref="Step"/> or <see cref="Frames"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private TestWorld(int seed, IRemoteConfig? remoteConfig, bool localSettingsFile)
    {
        Log.Reset();
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        LogSink = new MemoryLogSink();
        Log.AddSink(LogSink);
        DataFolder = Directory.CreateTempSubdirectory("throng-data-").FullName;
        World = new World(localSettingsFile
            ? new PlatformServices(DataFolder, remoteConfig ?? RemoteConfig.Empty(), LocalSettings.Load(DataFolder))
            : PlatformServices.Headless(DataFolder, remoteConfig));
    }

    public World World { get; }

    /// <summary>The data folder of <see cref="World"/>'s platform services.</summary>
    public string DataFolder { get; }

    public PlatformServices Platform => World.Platform;
    public MemoryLogSink LogSink { get; }

    /// <param name="localSettingsFile">Give the world local settings loaded from (and saved to) its data folder, as the desktop does.</param>
    public static TestWorld Create(int seed = 12345, IRemoteConfig? remoteConfig = null, bool localSettingsFile = false) => new(seed, remoteConfig, localSettingsFile);

    /// <summary>
    /// A fresh world with the game scene built on it, headless and seeded with <paramref name="seed"/>
    /// (the world's random generator too), from <paramref name="content"/> or the committed content.
    /// </summary>
    public static TestWorld WithGame(int seed, ContentFolder? content = null)
    {
        var tw = Create(seed);
        try
        {
            tw.Scene = new GameScene(content);
            tw.Scene.Build(tw.World, new LaunchOptions(Headless: true, Seed: seed));
            return tw;
        }
        catch
        {
            tw.Dispose();
            throw;
        }
    }

    /// <summary>The game scene <see cref="WithGame"/> built; null for a bare world.</summary>
    public GameScene? Scene { get; private set; }

    /// <summary>Runs one engine frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds = FrameTime) => World.Tick(seconds);

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, float seconds = FrameTime)
    {
        for (var i = 0; i < count; i++)
            World.Tick(seconds);
    }

    public void Dispose()
    {
        World.Dispose();
        Log.RemoveSink(LogSink);
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A folder a test left locked is removed with the temp folder.
        }
    }
}
