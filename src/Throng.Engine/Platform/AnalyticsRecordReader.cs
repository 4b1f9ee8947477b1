using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Throng.Engine.Platform;

/// <summary>One call read back from a record file of an <see cref="AnalyticsRecorder"/>.</summary>
/// <param name="Time">When the call was made, in UTC.</param>
/// <param name="Call">The service operation.</param>
/// <param name="Event">The event's name; null for calls that carry none (initialising, starting).</param>
/// <param name="Params">The parameters in the order they were written.</param>
public sealed record AnalyticsRecord(DateTime Time, string Call, string? Event, IReadOnlyList<KeyValuePair<string, string>> Params)
{
    /// <summary>The value of parameter <paramref name="key"/>, or null.</summary>
    public string? Param(string key)
    {
        foreach (var (k, v) in Params)
        {
            if (k == key)
                return v;
        }
        return null;
    }
}

/// <summary>
/// Reads back what <see cref="AnalyticsRecorder"/> writes: a service's older file, then its
/// current one. Lines that are not such a record (a line cut short by a crash, an edit by hand)
/// are counted and skipped; blank lines are ignored. Used by the statistics command, not by play.
/// </summary>
public static class AnalyticsRecordReader
{
    /// <summary>What one read gave: the records in file order, and the lines that were not records.</summary>
    public sealed record Result(List<AnalyticsRecord> Records, int BrokenLines, string? FirstBrokenLine);

    /// <summary>Reads the records of <paramref name="service"/> in <paramref name="folder"/>, oldest first; missing files hold none.</summary>
    /// <exception cref="IOException">A file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A file exists but cannot be read.</exception>
    public static Result ReadService(string folder, string service)
    {
        var path = AnalyticsRecorders.FilePath(folder, service);
        var records = new List<AnalyticsRecord>();
        var broken = 0;
        string? firstBroken = null;
        foreach (var file in (string[])[path + AnalyticsRecorder.OlderFileSuffix, path])
        {
            StreamReader reader;
            try
            {
                reader = new StreamReader(RegularFile.OpenRead(file));
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                continue;
            }
            using var _ = reader;
            var number = 0;
            while (reader.ReadLine() is { } line)
            {
                number++;
                if (string.IsNullOrWhiteSpace(line))
                    continue;
                var record = Parse(line);
                if (record != null)
                {
                    records.Add(record);
                    continue;
                }
                broken++;
                firstBroken ??= $"{Path.GetFileName(file)} line {number}";
            }
        }
        return new Result(records, broken, firstBroken);
    }

    /// <summary>The record on one line, or null when the line is not one.</summary>
    public static AnalyticsRecord? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
                || !root.TryGetProperty("call", out var call) || call.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("event", out var name) || name.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)
                || !root.TryGetProperty("params", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                return null;
            var list = new List<KeyValuePair<string, string>>();
            foreach (var p in parameters.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return null;
                list.Add(new(p.Name, p.Value.GetString()!));
            }
            return new AnalyticsRecord(at, call.GetString()!, name.GetString(), list);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
