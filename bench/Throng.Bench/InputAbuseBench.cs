using System.Diagnostics;
using System.Numerics;
using Profile;
using Throng.Automation;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// A million random pointer, key and text events (by default) thrown at the game scene's screens
/// by <see cref="InputAbuse"/> while matches run, twenty a frame, in a throw-away data folder.
/// Prints the events, frames, matches started, names stored and rejected, exceptions and logged
/// errors, the final name, whether the saved profile loads again, and the time taken.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- input-abuse [seed] [events]
/// </summary>
public static class InputAbuseBench
{
    public static int Run(int seed, long events)
    {
        var folder = Directory.CreateTempSubdirectory("throng-abuse-").FullName;
        var errors = new ErrorCount();
        Log.AddSink(errors);
        try
        {
            GameRandom.Seed(seed);
            using var world = new World(PlatformServices.Headless(folder));
            new GameScene().Build(world, new LaunchOptions(Headless: true, Seed: seed));
            world.UI.ScreenSize = new Vector2(1280f, 720f);
            using var abuse = new InputAbuse(world, seed);
            var clock = Stopwatch.StartNew();
            while (abuse.Events < events)
                abuse.RunFrame();
            var loads = abuse.ProfileLoads(out var stored);
            Console.WriteLine($"input abuse, seed {seed}: {abuse.Events} events in {abuse.Frames} frames ({clock.Elapsed.TotalSeconds:F1} s)");
            Console.WriteLine($"matches started {abuse.MatchesStarted}, names stored {abuse.NamesStored}, invalid names {abuse.BadNames}");
            Console.WriteLine($"exceptions {abuse.Exceptions}, errors logged {errors.Errors}, name now '{PlayerProfile.Name}', profile loads again: {loads} ('{stored}')");
            if (abuse.FirstException != null)
                Console.WriteLine(abuse.FirstException);
            return abuse.Exceptions == 0 && errors.Errors == 0 && abuse.BadNames == 0 && loads ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(errors);
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class ErrorCount : ILogSink
    {
        public int Errors { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
                Errors++;
        }
    }
}
