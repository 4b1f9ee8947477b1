using System.Diagnostics;
using System.Globalization;
using Content;
using Pooling;
using SignalsFramework;
using Throng.Automation;
using Throng.Game;
using Utility;

namespace Throng.Bench;

/// <summary>
/// One process playing match after match in one world, as a long session of the game would: the
/// scripted user of <c>--autoplay</c> from the first level on, a win moving on to the next level,
/// a fail restarting it, a match still on after twenty minutes left for the lobby. After the
/// first match and then every hundred it prints the matches played, wins, unfinished matches,
/// errors and warnings logged, the objects the pools hold, the number texts cached
/// for the labels and the managed heap after a full collection; at the end, how pools and heap
/// compare with their size after the first match, and the heap once the number texts (which the
/// game never lets go of: every coin total the win screen counts up through is one) are emptied.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- soak [matches] [seed]
/// </summary>
public static class SoakBench
{
    /// <summary>A match still on after this much play counts as unfinished, and is left for the lobby.</summary>
    private const int _matchFrameLimit = 20 * 3600;

    public static void Run(int matches, int seed)
    {
        using var match = new HeadlessMatch(ContentFolder.Default, seed, new MatchRunOptions(int.MaxValue, Level: 0, Seed: seed));
        var runner = match.Runner;
        Console.WriteLine($"soak: {matches} matches in one process, seed {seed}, from the first level");
        Console.WriteLine($"{"matches",8} {"wins",6} {"unfinished",10} {"errors",6} {"warnings",8} {"pools",6} {"texts",7} {"heap MB",8} {"sim h",6} {"real s",7}");
        var wall = Stopwatch.StartNew();
        var unfinished = 0;
        long firstHeap = 0;
        var firstPools = 0;
        var maxPools = 0;
        for (var i = 1; i <= matches; i++)
        {
            if (runner.PlayMatch(_matchFrameLimit).Result == MatchResult.Unfinished)
            {
                // A match still on after twenty minutes is left for the lobby, as a player would.
                unfinished++;
                Hub.RequestLobbyTransition.Fire();
            }
            maxPools = Math.Max(maxPools, runner.PoolInstances);
            if (i != 1 && i % 100 != 0 && i != matches)
                continue;
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            if (i == 1)
            {
                firstHeap = heap;
                firstPools = runner.PoolInstances;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,8} {runner.Wins,6} {unfinished,10} {runner.Errors,6} {runner.Warnings,8} {runner.PoolInstances,6} {StringCache.Count,7} {heap / 1048576.0,8:F1} {runner.Frame * MatchRunner.FrameSeconds / 3600f,6:F1} {wall.Elapsed.TotalSeconds,7:F0}"));
        }
        var endHeap = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"heap after a full collection: {firstHeap / 1048576.0:F1} MB after the first match, {endHeap / 1048576.0:F1} MB at the end ({100.0 * (endHeap - firstHeap) / firstHeap:+0.0;-0.0} %); " +
            $"pools {firstPools} after the first match, {runner.PoolInstances} at the end, {maxPools} at most"));
        Console.WriteLine("  " + runner.Summary());
        var texts = StringCache.Count;
        StringCache.Reset();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"with the {texts} number texts emptied: {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F1} MB"));
        Console.WriteLine("pre-warmed and now, by template: " + string.Join(", ", match.Scene.Content!.PreWarm!.LoadTime.Select(p =>
            $"{p.Template.Name} {p.NumberOfObjects}/{PoolingExt.GenericPooler!.GetTotalObjectCount(p.Template)}")));
    }
}
