using System.Diagnostics;
using System.Globalization;
using Throng.Automation;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// Many seeded headless matches (<see cref="HeadlessMatch"/>, the scripted user of
/// <c>--autoplay</c>): for each level of a range, one match per seed from 1, each from a clean
/// start and cut off after a limit of play. Prints every match's record as it ends, then a table
/// per level: matches ended within five minutes of play, the user's wins, the median and longest
/// match, the median duel, errors logged, and the fewest and most objects the pools held.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- matches [first level] [last level] [seeds] [limit minutes]
/// </summary>
public static class MatchStatsBench
{
    private const float _judgedSeconds = 300f;

    public static void Run(int firstLevel, int lastLevel, int seeds, float limitMinutes)
    {
        var maxFrames = (int)(limitMinutes * 60f / MatchRunner.FrameSeconds);
        Console.WriteLine($"headless matches: levels {firstLevel} to {lastLevel}, seeds 1 to {seeds}, each cut off after {limitMinutes} minutes of play");
        var byLevel = new List<(int Level, List<MatchRecord> Records)>();
        var wall = Stopwatch.StartNew();
        for (var level = firstLevel; level <= lastLevel; level++)
        {
            var records = new List<MatchRecord>();
            for (var seed = 1; seed <= seeds; seed++)
            {
                var record = HeadlessMatch.Play(level, seed, maxFrames);
                records.Add(record);
                Console.WriteLine(record);
            }
            byLevel.Add((level, records));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall.Elapsed.TotalSeconds:F0} s of real time"));
        PrintTable(byLevel);
    }

    /// <summary>The table of the note: one row per level and one for all of them.</summary>
    public static void PrintTable(IReadOnlyList<(int Level, List<MatchRecord> Records)> byLevel)
    {
        Console.WriteLine("| level | matches | ended within 5 min | user wins | win rate | median match s | longest match s | median duel s | errors | pool instances |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var (level, records) in byLevel)
            Console.WriteLine(Row(level.ToString(CultureInfo.InvariantCulture), records));
        if (byLevel.Count > 1)
            Console.WriteLine(Row("all", byLevel.SelectMany(l => l.Records).ToList()));
    }

    private static string Row(string level, List<MatchRecord> records)
    {
        var ended = records.Count(r => r.Result != MatchResult.Unfinished && r.MatchSeconds <= _judgedSeconds);
        var wins = records.Count(r => r.Result == MatchResult.Win);
        var finished = records.Count(r => r.Result != MatchResult.Unfinished);
        var duels = records.Where(r => r.DuelSeconds != null && r.Result != MatchResult.Unfinished).Select(r => r.DuelSeconds!.Value).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"| {level} | {records.Count} | {ended} | {wins} | {(finished == 0 ? 0 : 100.0 * wins / finished):F0} % | " +
            $"{Median(records.Select(r => r.MatchSeconds).ToList()):F0} | {records.Max(r => r.MatchSeconds):F0} | " +
            $"{(duels.Count == 0 ? "-" : Median(duels).ToString("F1", CultureInfo.InvariantCulture))} | {records.Sum(r => r.Errors)} | " +
            $"{records.Min(r => r.PoolInstances)} to {records.Max(r => r.PoolInstances)} |");
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        var n = values.Count;
        return n == 0 ? 0f : n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2f;
    }
}
