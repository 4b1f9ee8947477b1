using System.Diagnostics;
using System.Globalization;
using Integrations.Analytics;
using Throng.Engine.Platform;

namespace Throng.Bench;

/// <summary>
/// What reporting a match's events costs a frame: finish events through the three adapters and
/// their local recording clients into a fresh data folder, each timed alone, enough of them for
/// the files to be moved aside many times (on a pool thread; the frame only takes up the fresh
/// file). Prints the median, the 99th percentile and the slowest event, and the managed bytes one
/// event allocates (the adapters' three maps, and a pool work item per file moved aside).
/// Run: dotnet run -c Release --project bench/Throng.Bench -- analytics [events]
/// </summary>
public static class AnalyticsBench
{
    public static void Run(int events)
    {
        var folder = Directory.CreateTempSubdirectory("throng-analytics-bench-").FullName;
        try
        {
            var recorders = new AnalyticsRecorders(folder);
            using var local = LocalAnalyticsClients.Open(recorders);
            AnalyticsBase[] adapters =
            [
                new AppsFlyerAnalytics(local.Clients.AppsFlyer, "", "", false),
                new FacebookAnalytics(local.Clients.Facebook),
                new AppMetricaAnalytics(local.Clients.AppMetrica),
            ];
            var data = new LevelAnalyticsData
            {
                LevelNumber = "12", LevelName = "Level_12", LevelCount = "345", LevelDifficulty = "normal", LevelLoop = "7",
                LevelRandom = "1", LevelType = "normal", GameMode = "classic", Result = "win", Time = "83.41667", Progress = "100", Continue = "0",
            };
            var micros = new List<double>(events);
            long bytes = 0;
            foreach (var a in adapters)
                a.TrackLevelFinish(data); // warm: buffers made, code compiled
            for (var i = 0; i < events; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                foreach (var a in adapters)
                    a.TrackLevelFinish(data);
                micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                Thread.Sleep(0); // let the pool thread move a full file aside, as frames between matches would
            }
            var older = new FileInfo(AnalyticsRecorders.FilePath(recorders.Folder, LocalAnalyticsClients.AppMetricaService) + AnalyticsRecorder.OlderFileSuffix);
            Console.WriteLine($"level_finish through the three local clients, {events} events; appmetrica.jsonl.1 holds {(older.Exists ? older.Length : 0)} bytes");
            micros.Sort();
            string At(double q) => micros[Math.Min(micros.Count - 1, (int)(q * micros.Count))].ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine($"per event (3 adapters, 4 lines): median {At(0.5)} us, p99 {At(0.99)} us, max {micros[^1].ToString("F1", CultureInfo.InvariantCulture)} us");
            Console.WriteLine($"managed bytes per event: {(double)bytes / events:F0}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
