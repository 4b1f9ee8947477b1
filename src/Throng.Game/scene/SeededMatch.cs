using System;
using System.IO;
using System.Numerics;
using Content;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;

namespace Throng.Game;

/// <summary>
/// One seeded match played headless from a clean start, for statistics over many seeds and
/// levels: every process-wide catalog reset, the random generator seeded, the game scene built
/// in a fresh world over a throw-away data folder, the level picked, and the scripted user of a
/// <see cref="MatchRunner"/> playing until the match reaches its result or the frame limit. The
/// same level, seed and content always play the same match. Not reentrant: the game's catalogs
/// are process-wide, so matches run one after another in a process.
/// </summary>
public static class SeededMatch
{
    /// <summary>The screen a headless match is played on (the pointer's drag is measured in its pixels).</summary>
    public static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>Plays level <paramref name="level"/> with <paramref name="seed"/> for at most <paramref name="maxFrames"/> frames of 1/60 s.</summary>
    /// <exception cref="ContentException">The content is broken.</exception>
    public static MatchRecord Play(int level, int seed, int maxFrames, ContentFolder? content = null)
    {
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        var data = Directory.CreateTempSubdirectory("throng-match-").FullName;
        try
        {
            using var world = new World(PlatformServices.Headless(data));
            new GameScene(content).Build(world, new LaunchOptions(Headless: true, Seed: seed));
            world.UI.ScreenSize = Screen;
            using var runner = new MatchRunner(world, new MatchRunOptions(maxFrames, level, Seed: seed));
            return runner.PlayMatch(maxFrames);
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A folder still held open goes with the temp folder.
            }
        }
    }
}
