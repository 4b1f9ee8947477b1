using System;
using Throng.Engine.Diagnostics;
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
/// and a memory log sink attached. Step it with <see cref="Step"/> or <see cref="Frames"/>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private TestWorld(int seed)
    {
        Log.Reset();
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        LogSink = new MemoryLogSink();
        Log.AddSink(LogSink);
        World = new World();
    }

    public World World { get; }
    public MemoryLogSink LogSink { get; }

    public static TestWorld Create(int seed = 12345) => new(seed);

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
    }
}
