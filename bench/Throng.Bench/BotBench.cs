using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AI;
using Content;
using Crowds;
using Matchmaking;
using Pooling;
using Skins;
using Spawners;
using Throng.Engine.BehaviourTrees;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// What one tick of a bot's tree costs, with the queries its checks make, when 8, 16, 32 and 64
/// bots share a full board: the fourth level of the game (its walls and crates, its food at the
/// layout and refilling, the scripted user playing) with the level's own bots and more placed on
/// a grid over the arena, of masses 8 to 20 so they find prey and threats among each other. After
/// two seconds of play, each measured round runs one frame, then ticks every bot's tree once more
/// in a row, timed and with its managed bytes counted (a first, untimed board compiles the code). Prints per bot tick the median and mean
/// microseconds, the time of a tick of every bot and how it grew from the board with half the
/// bots (near 2 when a tick's cost does not depend on the number of bots), and the bytes per tick.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- bots [seed]
/// </summary>
public static class BotBench
{
    private const int _warmUpFrames = 120;
    private const int _rounds = 200;

    public static void Run(int seed)
    {
        Console.WriteLine($"bot tree ticks on level 4, seed {seed}: {_rounds} rounds of one frame and one tick of every bot, after {_warmUpFrames} frames");
        Console.WriteLine($"{"bots",5} {"alive",6} {"median us/tick",15} {"mean us/tick",13} {"all bots us",12} {"x previous",11} {"B/tick",7}");
        Measure(8, seed); // compiles the hot paths before anything is timed
        double? previous = null;
        foreach (var bots in new[] { 8, 16, 32, 64 })
        {
            var (alive, median, mean, bytes) = Measure(bots, seed);
            var all = mean * alive;
            var growth = previous is { } p ? (all / p).ToString("F2", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{bots,5} {alive,6} {median,15:F2} {mean,13:F2} {all,12:F1} {growth,11} {bytes,7:F2}"));
            previous = all;
        }
    }

    private static (int Alive, double Median, double Mean, double BytesPerTick) Measure(int bots, int seed)
    {
        using var match = new HeadlessMatch(ContentFolder.Default, seed, new MatchRunOptions(_warmUpFrames + _rounds + 200, Level: 3));
        var (world, runner) = (match.World, match.Runner);
        var matchmaker = world.FindFirst<Matchmaker>()!;
        for (var i = 0; i < 600 && !matchmaker.MatchInProgress; i++)
            runner.RunFrame(); // through the lobby until PLAY is pressed
        var crowds = world.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var placed = AddBots(match.Scene.Content!, bots - crowds.Count(c => !c.IsControlledByPlayer));
        for (var i = 0; i < _warmUpFrames; i++)
            runner.RunFrame();

        var trees = new List<BehaviourTree>(bots);
        var perTick = new List<double>(_rounds);
        long bytes = 0;
        long ticks = 0;
        for (var round = 0; round < _rounds; round++)
        {
            runner.RunFrame();
            trees.Clear();
            foreach (var crowd in crowds.Concat(placed))
            {
                if (!crowd.IsControlledByPlayer && crowd.CanBeConsumed && crowd.Agent is AIControlledCrowd { Behaviour: { } tree })
                    trees.Add(tree);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            foreach (var tree in trees)
                world.Behaviours.Tick(tree);
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ticks += trees.Count;
            perTick.Add(elapsed / trees.Count);
        }
        perTick.Sort();
        return (trees.Count, perTick[perTick.Count / 2], perTick.Average(), (double)bytes / ticks);
    }

    /// <summary>Bots beyond the level's roster, on a grid over the arena, switched on as a match start would.</summary>
    private static List<Crowd> AddBots(GameContent content, int count)
    {
        var placed = new List<Crowd>(Math.Max(0, count));
        var side = (int)Math.Ceiling(Math.Sqrt(Math.Max(1, count)));
        var spacing = 84f / side;
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3(-42f + spacing * (i % side + 0.5f), 0f, -42f + spacing * (i / side + 0.5f));
            var crowd = PoolingExt.Pool<Crowd>(content.Crowds!.Bot, at)!;
            crowd.Init(1000 + i, content.Crowds.Bot, $"extra{i}", SkinSystem.GetSkin());
            crowd.ScoreValue = 8 + 4 * (i % 4);
            crowd.EnableControl();
            placed.Add(crowd);
        }
        return placed;
    }
}
