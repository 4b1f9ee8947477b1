/*
 * Turns the analytics records kept in a data folder into a printed report, either a fixed-width
 * table or one JSON object. Run picks a service, streams its records into a LevelStatistics
 * through a callback, then hands that object to Table or Json, and each of these lays out its rows
 * through its own Row overload. The path of the chosen service's file travels along as the source,
 * and a null source is how both formats learn that nothing was recorded. Warnings go to the error
 * writer, so the report on the output writer stays parseable.
 */
using System;
using System.CommandLine;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Integrations.Analytics;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>stats [--data-dir DIR] [--json]</c>: the player's own statistics from the level analytics
/// recorded in the data folder: per level number, matches started, won, lost and left and the
/// median match time, then the totals. It reads one service's records (AppMetrica's, else the
/// first other service that has some), its older file first. Lines that are not records are one
/// warning on the error output; a data folder without records prints so and succeeds.
/// </summary>
internal static class StatsCommand
{
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder whose records are read (default: the game's own).", HelpName = "DIR" };
        var json = new Option<bool>("--json") { Description = "Print the figures as one JSON object." };
        var command = new Command("stats", "Print the statistics of the matches recorded in the data folder: per level and in total.") { dataDir, json };
        command.SetAction(r => Run(r.GetValue(dataDir), r.GetValue(json), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// The report is built as a whole string before anything reaches the output, so a failure while
    /// reading leaves the output empty and only the error writer and the exit code tell of it.
    /// </summary>
    public static int Run(string? dataDirOption, bool json, TextWriter output, TextWriter error)
    {
        try
        {
            var folder = Path.Combine(DataFolder.Resolve(dataDirOption), AnalyticsRecorders.FolderName);
            // The order of Services decides which one wins when several have records; null means
            // none has. Only the existence of a file is tested, so an empty file still selects its
            // service.
            var service = Array.Find(LocalAnalyticsClients.Services, s => HasRecords(folder, s));
            var statistics = new LevelStatistics();
            string? source = null;
            if (service != null)
            {
                source = AnalyticsRecorders.FilePath(folder, service);
                // Add runs for the records during this call, so the counters tested below are
                // final only once it has returned.
                var read = AnalyticsRecordReader.ReadService(folder, service, statistics.Add);
                if (read.BrokenLines > 0)
                    error.WriteLine($"warning: {read.BrokenLines} line(s) of the {service} records are not records and were skipped (the first: {read.FirstBrokenLine}).");
                if (read.OverlongLines > 0)
                    error.WriteLine($"warning: {read.OverlongLines} line(s) of the {service} records are longer than {AnalyticsRecordReader.MaxLineBytes} bytes and were skipped unread.");
                if (statistics.TimesLeftOut > 0)
                    error.WriteLine($"warning: the median times leave out {statistics.TimesLeftOut} match(es) beyond the first {LevelStatistics.MaxTimesKept} finished ones; the counts hold them all.");
                if (statistics.Unreadable > 0)
                    error.WriteLine($"warning: {statistics.Unreadable} level event(s) of the {service} records have a level number, result or time that cannot be read; they were skipped.");
            }
            output.Write(json ? Json(source, statistics) : Table(source, folder, statistics));
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Only the exception types named in the filter become a message and a failure code;
            // any other propagates to the caller.
            error.WriteLine($"stats: {ex.Message}");
            return ExitCodes.Failure;
        }
    }

    private static bool HasRecords(string folder, string service)
    {
        // Either file is enough, so the source path shown in the report can name a current file
        // that does not exist while only the older one does.
        var path = AnalyticsRecorders.FilePath(folder, service);
        return File.Exists(path) || File.Exists(path + AnalyticsRecorder.OlderFileSuffix);
    }

    private static string Table(string? source, string folder, LevelStatistics statistics)
    {
        var text = new StringBuilder();
        if (source == null)
            return $"No analytics records in {folder}.{Environment.NewLine}";
        text.AppendLine(CultureInfo.InvariantCulture, $"Matches recorded in {source}");
        text.AppendLine("level   starts   wins  losses  leaves  median time");
        // Rows from Levels must carry a level number, since a null Level would throw here; the
        // total is labelled by hand instead.
        foreach (var row in statistics.Levels)
            Row(text, row.Level!.Value.ToString(CultureInfo.InvariantCulture), row);
        Row(text, "total", statistics.Total);
        return text.ToString();
    }

    private static void Row(StringBuilder text, string label, LevelStatisticsRow row)
    {
        var median = row.MedianTime is { } seconds ? seconds.ToString("F1", CultureInfo.InvariantCulture) + " s" : "-";
        // The widths match the header text: 5 + 1 + 8 puts the end of the starts column at
        // character 14, where "starts" ends. Changing one means changing the other.
        text.AppendLine(CultureInfo.InvariantCulture, $"{label,-5} {row.Starts,8} {row.Wins,6} {row.Losses,7} {row.Leaves,7} {median,12}");
    }

    private static string Json(string? source, LevelStatistics statistics)
    {
        using var buffer = new MemoryStream();
        // This inner block disposes the writer, which flushes its pending bytes into the buffer;
        // reading the buffer before that could cut the JSON short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            if (source == null)
                writer.WriteNull("source");
            else
                writer.WriteString("source", source);
            writer.WriteStartArray("levels");
            foreach (var row in statistics.Levels)
                Row(writer, row);
            writer.WriteEndArray();
            writer.WritePropertyName("total");
            Row(writer, statistics.Total);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
    }

    private static void Row(Utf8JsonWriter writer, LevelStatisticsRow row)
    {
        writer.WriteStartObject();
        // The total has no level, so its object leaves the key out.
        if (row.Level is { } level)
            writer.WriteNumber("level", level);
        writer.WriteNumber("starts", row.Starts);
        writer.WriteNumber("wins", row.Wins);
        writer.WriteNumber("losses", row.Losses);
        writer.WriteNumber("leaves", row.Leaves);
        // Seconds are rounded to three decimals, so 83.27149 is written as 83.271; without a
        // median the key stays, with null.
        if (row.MedianTime is { } seconds)
            writer.WriteNumber("median_time", Math.Round(seconds, 3));
        else
            writer.WriteNull("median_time");
        writer.WriteEndObject();
    }
}
