using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Content;
using Crowds;
using SignalsFramework;
using Spawners;
using Throng.Automation;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// Whole frames of a headless match played by the scripted user of <see cref="MatchRunner"/>
/// (the same runner as <c>--headless --autoplay</c>), on the first level with a fixed seed: the
/// default match with the bots thinking and the same board with the bots standing (their control
/// switched off at every match start), three times each by turns after an untimed warm-up run, then the thinking match with twice the bots, twice the
/// food and every starting mass doubled (the pools pre-warmed twice as deep). A frame is timed
/// with everything it runs: the input, its fixed steps (three every five frames), the per-frame
/// and late passes and the visibility pass. Prints, after the first minute of each run, the
/// median, 95th percentile and mean frame time, the real time spent per second of game time,
/// the managed bytes per frame, the share of the measured time spent answering path requests
/// and ticking trees, the median time and the bytes of the chase's frames alone (a match that
/// ends brings screens and a new level, which the two boards do not reach at the same time),
/// and the runner's summary line; then what thinking costs against standing
/// and how much each figure grew with the doubled board.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- match [seed] [frames]
/// </summary>
public static class MatchBench
{
    private const int _warmUp = 3600;
    private const int _pairs = 3;

    public static void Run(int seed, int frames)
    {
        frames = Math.Max(frames, _warmUp + 600);
        Console.WriteLine($"headless match, level 1, seed {seed}, {frames} frames of 1/60 s; figures after the first {_warmUp} frames");
        Console.WriteLine($"{"board",-10} {"median ms",10} {"p95 ms",8} {"mean ms",8} {"real/sim",9} {"B/frame",8} {"paths %",8} {"trees %",8} {"play ms",9} {"B/play",9}");
        // A first run compiles the hot code at its best (the runtime re-compiles a method optimised
        // only after a while); its figures are printed but take no part.
        Measure("warm-up", ContentFolder.Default, seed, frames);
        // Thinking and standing by turns, a few times each: the machine's load drifts between runs.
        var thinking = new List<Figures>();
        var standing = new List<Figures>();
        for (var i = 0; i < _pairs; i++)
        {
            thinking.Add(Measure("default", ContentFolder.Default, seed, frames));
            standing.Add(Measure("standing", ContentFolder.Default, seed, frames, botsStand: true));
        }
        var normal = thinking.OrderBy(f => f.Median).ElementAt(_pairs / 2);
        var still = standing.OrderBy(f => f.Median).ElementAt(_pairs / 2);
        var meanThinking = thinking.Select(f => f.Mean).Order().ElementAt(_pairs / 2);
        var meanStanding = standing.Select(f => f.Mean).Order().ElementAt(_pairs / 2);
        var playThinking = thinking.Select(f => f.PlayMedian).Order().ElementAt(_pairs / 2);
        var playStanding = standing.Select(f => f.PlayMedian).Order().ElementAt(_pairs / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"thinking / standing (middle of {_pairs} runs each): median frame x{normal.Median / still.Median:F2}, mean frame x{meanThinking / meanStanding:F2}, median chase frame x{playThinking / playStanding:F2}"));
        var copy = DoubledContent();
        try
        {
            var doubled = Measure("doubled", new ContentFolder(copy), seed, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"doubled / default: median frame x{doubled.Median / normal.Median:F2}, mean frame x{doubled.Mean / normal.Mean:F2}"));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>A run's figures; <see cref="PlayMedian"/> is the median of the chase's frames alone (no screen over the board, no duel, no level change).</summary>
    private readonly record struct Figures(double Median, double P95, double Mean, double RealPerSimulated, double BytesPerFrame, double PlayMedian);

    private static Figures Measure(string name, ContentFolder content, int seed, int frames, bool botsStand = false)
    {
        using var match = new HeadlessMatch(content, seed, new MatchRunOptions(frames, Level: 0, WarmUpFrames: _warmUp));
        var (world, runner) = (match.World, match.Runner);
        var crowds = world.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var times = new double[frames - _warmUp];
        var playTimes = new List<double>(frames - _warmUp);
        var wall = Stopwatch.StartNew();
        var measuredFrom = TimeSpan.Zero;
        var pathsFrom = TimeSpan.Zero;
        var treesFrom = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            // The crowds are made in the first frame, and subscribe to the match start then.
            if (botsStand && i == 1)
                Hub.GameStarted.Subscribe(() => StandBotsStill(crowds));
            if (i == _warmUp)
            {
                measuredFrom = wall.Elapsed;
                pathsFrom = world.Paths.AnswerTime;
                treesFrom = world.Behaviours.TickTime;
            }
            var t0 = Stopwatch.GetTimestamp();
            var playFrames = runner.PlayFrames;
            runner.RunFrame();
            if (i < _warmUp)
                continue;
            times[i - _warmUp] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            if (runner.PlayFrames > playFrames)
                playTimes.Add(times[i - _warmUp]);
        }
        var measured = (wall.Elapsed - measuredFrom).TotalSeconds;
        var paths = (world.Paths.AnswerTime - pathsFrom).TotalSeconds / measured * 100.0;
        var trees = (world.Behaviours.TickTime - treesFrom).TotalSeconds / measured * 100.0;
        var simulated = times.Length * (double)MatchRunner.FrameSeconds;
        Array.Sort(times);
        playTimes.Sort();
        var figures = new Figures(times[times.Length / 2], times[(int)(times.Length * 0.95)], times.Average(),
            measured / simulated, runner.AllocatedBytesPerFrame, playTimes.Count > 0 ? playTimes[playTimes.Count / 2] : double.NaN);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-10} {figures.Median,10:F3} {figures.P95,8:F3} {figures.Mean,8:F3} {figures.RealPerSimulated,9:F4} {figures.BytesPerFrame,8:F2} {paths,8:F1} {trees,8:F1} {figures.PlayMedian,9:F3} {runner.AllocatedBytesPerPlayFrame,9:F2}"));
        Console.WriteLine("  " + runner.Summary());
        return figures;
    }

    /// <summary>The bots stand: heard after the crowds at each match start, it switches their control off again before they think.</summary>
    private static void StandBotsStill(IReadOnlyList<Crowd> crowds)
    {
        for (var i = 0; i < crowds.Count; i++)
        {
            if (crowds[i].Agent is { Enabled: true })
                crowds[i].DisableControl();
        }
    }

    /// <summary>A copy of the game's content with twice the bots, food and starting masses, and pools pre-warmed for it.</summary>
    private static string DoubledContent()
    {
        var source = ContentFolder.Default.FullPath("");
        var root = Directory.CreateTempSubdirectory("throng-bench-content-").FullName;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Edit(root, "match/matchmaker.json", json =>
        {
            Double(json["botsStartCycle"]!.AsArray());
            Double(json["botsInfiniteCycle"]!.AsArray());
        });
        Edit(root, "settings/GameSettings.json", json =>
        {
            foreach (var entry in json["localProperties"]!.AsArray())
            {
                var id = (string)entry!["id"]!;
                if (id is "Level_InitialFoodCount" or "Level_MaxFoodCount")
                    entry["intValue"] = 2 * (int)entry["intValue"]!;
            }
        });
        Edit(root, "presets/level_opponents.json", json =>
        {
            foreach (var preset in json["presets"]!.AsArray())
            {
                preset!["min"] = 2 * (int)preset["min"]!;
                preset["max"] = 2 * (int)preset["max"]! - 1;
            }
        });
        Edit(root, "crowds/crowds.json", json =>
        {
            foreach (var key in new[] { "player", "bot" })
                json[key]!["initialMass"] = 2 * (int)json[key]!["initialMass"]!;
        });
        Edit(root, "pooling/prewarm.json", json =>
        {
            foreach (var entry in json["loadTime"]!.AsArray())
                entry!["count"] = 2 * (int)entry["count"]!;
        });
        return root;
    }

    private static void Double(JsonArray values)
    {
        for (var i = 0; i < values.Count; i++)
            values[i] = 2 * (int)values[i]!;
    }

    private static void Edit(string root, string file, Action<JsonNode> change)
    {
        var path = Path.Combine(root, file);
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!;
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }
}
