/*
 * Tests the stats command from recorded events to printed figures. Record writes level events
 * through the real analytics adapter into a temporary data folder, Run starts the command on that
 * folder, and Words and Figures reduce table lines and JSON rows to short strings that are easy to
 * compare. Each Record call closes its client before returning, so a test can move, damage or
 * extend the files between calls. The xUnit runner makes a new instance for each test, so no two
 * tests share a folder.
 */
using System.Globalization;
using System.Text.Json;
using Integrations.Analytics;
using Throng.Desktop.Cli;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

public sealed class StatsCommandTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("throng-stats-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [Fact]
    public void Stats_count_the_recorded_matches_per_level_with_their_median_time_in_a_table_and_as_json()
    {
        var recorders = new AnalyticsRecorders(_dataFolder);
        Record(recorders, (1, null, 0), (1, "lose", 10), (1, null, 0), (1, "lose", 30));
        // This is the path of the file being written; the suffix added below turns it into the
        // name of the older file, which the command must read as well.
        var current = AnalyticsRecorders.FilePath(recorders.Folder, LocalAnalyticsClients.AppMetricaService);
        File.Move(current, current + AnalyticsRecorder.OlderFileSuffix); // as a full file is moved aside
        Record(recorders, (1, null, 0), (1, "win", 20), (2, null, 0), (2, "leave", 5), (2, null, 0), (2, "win", 7), (2, null, 0));
        File.AppendAllText(current, "{\"time\": \"2024-01\n"); // a line cut short
        // The event is well formed as JSON, so it is counted in the second warning, about
        // unreadable level events, and not in the first, about lines that are no records.
        Record(recorders, (-1, null, 0)); // a level number that is no number

        var (code, table, warnings) = Run();
        Assert.Equal(ExitCodes.Success, code);
        // Level 1 finished in 10, 30 and 20 seconds across both files, so its median is 20. Level
        // 2 has 5 and 7, giving 6, which shows that a match that was left counts towards the time.
        // The total is the median of all five times, 5, 7, 10, 20 and 30, and not a median of the
        // two medians. Level 2 also has one start without an end: 3 starts against 2 results.
        Assert.Equal(
        [
            $"Matches recorded in {current}",
            "level starts wins losses leaves median time",
            "1 3 1 2 0 20.0 s",
            "2 3 1 0 1 6.0 s",
            "total 6 2 2 1 10.0 s",
        ], table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Words));
        // The line number counts within the current file alone: the seven events after the move
        // fill 14 lines, and the cut line is the next.
        Assert.Equal(
        [
            "warning: 1 line(s) of the appmetrica records are not records and were skipped (the first: appmetrica.jsonl line 15).",
            "warning: 1 level event(s) of the appmetrica records have a level number, result or time that cannot be read; they were skipped.",
        ], warnings.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()));

        // The same records are read again for JSON, where the times are bare numbers without the
        // table's rounding and unit.
        var (_, json, _) = Run("--json");
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(current, root.GetProperty("source").GetString());
        Assert.Equal(["1 3 1 2 0 20", "2 3 1 0 1 6"], root.GetProperty("levels").EnumerateArray().Select(Figures));
        Assert.Equal("6 2 2 1 10", Figures(root.GetProperty("total")));
        Assert.False(root.GetProperty("total").TryGetProperty("level", out _));
    }

    [Fact]
    public void A_data_folder_without_records_says_so_and_succeeds()
    {
        var (code, table, warnings) = Run();
        var (_, json, _) = Run("--json");

        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal($"No analytics records in {Path.Combine(_dataFolder, "analytics")}.", table.Trim());
        Assert.Empty(warnings);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("source").ValueKind);
        // No times means a null median, for which Figures adds nothing, so the text ends with the
        // separating space.
        Assert.Equal("0 0 0 0 ", Figures(doc.RootElement.GetProperty("total")));
    }

    [Fact]
    public void NUL_bytes_a_power_loss_left_and_overlong_lines_are_skipped_with_one_count_and_the_records_around_them_still_count()
    {
        var recorders = new AnalyticsRecorders(_dataFolder);
        var current = AnalyticsRecorders.FilePath(recorders.Folder, LocalAnalyticsClients.AppMetricaService);
        // These two records end up in the older file, so the expected figures need both files to
        // be read.
        Record(recorders, (3, null, 0), (3, "win", 12));
        File.Move(current, current + AnalyticsRecorder.OlderFileSuffix);
        // The current file: 32 MiB of NUL bytes (sparse, no line break at all), then more records.
        using (var file = new FileStream(current, FileMode.CreateNew))
            file.SetLength(32L << 20);
        // The first line break ends the run of NUL bytes, making it one overlong line. The second
        // overlong line is a single byte past the limit, which tests the boundary, and its own
        // line break keeps the next record intact.
        File.AppendAllText(current, "\n" + new string('x', AnalyticsRecordReader.MaxLineBytes + 1) + "\n");
        Record(recorders, (3, null, 0), (3, "lose", 20));

        var (code, table, warnings) = Run();

        Assert.Equal(ExitCodes.Success, code);
        // One win at 12 seconds and one loss at 20 give a median of 16, so the records on either
        // side of the damage were both counted.
        Assert.Contains("3 2 1 1 0 16.0 s", table.Split('\n').Select(Words));
        Assert.Equal(
        [
            $"warning: 2 line(s) of the appmetrica records are longer than {AnalyticsRecordReader.MaxLineBytes} bytes and were skipped unread.",
        ], warnings.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()));
    }

    /// <summary>Writes the events through the AppMetrica adapter and its local client, as a match does.</summary>
    private static void Record(AnalyticsRecorders recorders, params (int Level, string? Result, float Seconds)[] events)
    {
        using var local = LocalAnalyticsClients.Open(recorders);
        var adapter = new AppMetricaAnalytics(local.Clients.AppMetrica);
        foreach (var (level, result, seconds) in events)
        {
            var number = level.ToString(CultureInfo.InvariantCulture);
            var data = new LevelAnalyticsData
            {
                LevelNumber = number, LevelName = "Level_" + number, LevelCount = "1", LevelDifficulty = "normal", LevelLoop = "1",
                LevelRandom = "0", LevelType = "normal", GameMode = "classic",
            };
            // A null result marks a start event, which carries no time; the seconds given with it
            // are ignored.
            if (result == null)
            {
                adapter.TrackLevelStart(data);
                continue;
            }
            data.Result = result;
            // The adapter takes its figures as text, so the invariant culture keeps a decimal
            // point on machines whose language uses a comma.
            data.Time = seconds.ToString("G7", CultureInfo.InvariantCulture);
            data.Progress = result == "win" ? "100" : "0";
            data.Continue = "0";
            adapter.TrackLevelFinish(data);
        }
    }

    private (int Code, string Output, string Error) Run(params string[] extra)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Throwing from the start callback makes a test fail if the command falls through to the
        // game.
        var code = CommandLineOptions.Run(["stats", "--data-dir", _dataFolder, .. extra], _ => throw new InvalidOperationException("the game must not start"), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Collapses the padding between columns, so the expected lines do not depend on column widths.
    /// </summary>
    private static string Words(string line) => string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static string Figures(JsonElement row)
    {
        // The total row has no level property, so its text starts directly with the number of
        // starts.
        var level = row.TryGetProperty("level", out var l) ? l.GetInt32() + " " : "";
        var median = row.GetProperty("median_time");
        var time = median.ValueKind == JsonValueKind.Null ? "" : median.GetDouble().ToString(CultureInfo.InvariantCulture);
        return $"{level}{row.GetProperty("starts").GetInt32()} {row.GetProperty("wins").GetInt32()} {row.GetProperty("losses").GetInt32()} {row.GetProperty("leaves").GetInt32()} {time}";
    }
}
