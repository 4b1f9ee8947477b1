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
/// are counted and skipped; blank lines are ignored. Lines longer than <see cref="MaxLineBytes"/>
/// (a record is a few hundred bytes; a file of NUL bytes a power loss left is one endless line)
/// are skipped unread and counted on their own, so memory stays bounded whatever the files
/// hold. Used by the statistics command, not by play.
/// </summary>
public static class AnalyticsRecordReader
{
    /// <summary>The longest line read as a record, in bytes without its line break.</summary>
    public const int MaxLineBytes = 64 << 10;

    /// <summary>What one read gave: the records in file order, and the lines that were not records.</summary>
    public sealed record Result(List<AnalyticsRecord> Records, long BrokenLines, string? FirstBrokenLine, long OverlongLines = 0);

    /// <summary>What a streamed read gave besides its records: lines that were not records, lines too long to read.</summary>
    public sealed record Counts(long BrokenLines, string? FirstBrokenLine, long OverlongLines);

    /// <summary>Reads the records of <paramref name="service"/> in <paramref name="folder"/>, oldest first; missing files hold none.</summary>
    /// <exception cref="IOException">A file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A file exists but cannot be read.</exception>
    public static Result ReadService(string folder, string service)
    {
        var records = new List<AnalyticsRecord>();
        var counts = ReadService(folder, service, records.Add);
        return new Result(records, counts.BrokenLines, counts.FirstBrokenLine, counts.OverlongLines);
    }

    /// <summary>
    /// Hands each record of <paramref name="service"/> in <paramref name="folder"/> to
    /// <paramref name="onRecord"/>, oldest first, holding no more than one line at a time.
    /// </summary>
    /// <exception cref="IOException">A file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A file exists but cannot be read.</exception>
    public static Counts ReadService(string folder, string service, Action<AnalyticsRecord> onRecord)
    {
        ArgumentNullException.ThrowIfNull(onRecord);
        var path = AnalyticsRecorders.FilePath(folder, service);
        long broken = 0, overlong = 0;
        string? firstBroken = null;
        foreach (var file in (string[])[path + AnalyticsRecorder.OlderFileSuffix, path])
        {
            FileStream stream;
            try
            {
                stream = RegularFile.OpenRead(file);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                continue;
            }
            using var lines = new BoundedLineReader(stream, MaxLineBytes);
            while (lines.Next() is { } line)
            {
                if (string.IsNullOrWhiteSpace(line))
                    continue;
                if (Parse(line) is { } record)
                {
                    onRecord(record);
                    continue;
                }
                broken++;
                firstBroken ??= $"{Path.GetFileName(file)} line {lines.LineNumber}";
            }
            overlong += lines.OverlongLines;
        }
        return new Counts(broken, firstBroken, overlong);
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
