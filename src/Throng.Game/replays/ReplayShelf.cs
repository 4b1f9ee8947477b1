using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Throng.Game.Replays;

/// <summary>One replay the shelf keeps: its file, what its name says, and whether this program can play it.</summary>
/// <param name="Refusal">Null when it can be watched, else the one message that says why not.</param>
public sealed record ShelvedReplay(string Path, DateTime SavedLocal, string Level, string Result, bool Starred, string? Refusal)
{
    /// <summary>The row's text: "2027-01-03 23:41  Level02  win".</summary>
    public string Caption => $"{SavedLocal:yyyy-MM-dd HH:mm}  {Level}  {Result}";
}

/// <summary>
/// The replays a player keeps: <c>replays/</c> in the data folder, one file per saved match, named
/// by date, level and result (<c>20270103-234105_Level02_win.thrreplay</c>); a starred one carries
/// <c>.starred</c> before the extension. The newest <see cref="Kept"/> unstarred ones are kept; a
/// save removes older ones. The window's host hands the shelf the run's recording and this
/// program's version and content; a result screen saves the match just played, the lobby lists the
/// shelf and asks to watch one (<see cref="TakeWatchRequest"/>, which the host answers). Main thread only.
/// </summary>
public static class ReplayShelf
{
    public const string FolderName = "replays";
    public const int Kept = 20;
    public const string StarMark = ".starred";

    private static string? _folder;
    private static ReplayWriter? _recording;
    private static string _programVersion = "";
    private static IReadOnlyList<ContentPart> _content = [];
    private static string? _watchRequest;
    private static Func<string>? _summary;

    /// <summary>Whether a run is being recorded that a result screen can save.</summary>
    public static bool CanSave => _recording != null && _folder != null;

    /// <summary>
    /// The host's part: where the shelf is, the run being recorded with its summary line so far
    /// (its <c>level</c> and <c>result</c> name a saved replay), and what this program plays.
    /// </summary>
    public static void Attach(string dataFolder, ReplayWriter? recording, Func<string>? summary, string programVersion, IReadOnlyList<ContentPart> content)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _recording = recording;
        _summary = summary;
        _programVersion = programVersion;
        _content = content;
    }

    /// <summary>Back to no shelf (a run ends; tests).</summary>
    public static void Reset()
    {
        _folder = null;
        _recording = null;
        _summary = null;
        _watchRequest = null;
    }

    /// <summary>
    /// Saves the match just played (the recording from the start of that match's run, to be
    /// watched from the match's start) as a new file; its path, or null after one warning when
    /// it cannot be written (a full disk).
    /// </summary>
    public static string? Save()
    {
        if (_recording == null || _folder == null)
            return null;
        var summary = _summary?.Invoke() ?? "";
        var figures = KeyValueLine.Parse(summary);
        var level = figures.GetValueOrDefault("level", "none");
        var result = figures.GetValueOrDefault("result", "none");
        var bytes = _recording.ToArray(ReplayEnd.Frames, summary, _recording.WatchFrom);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = $"{stamp}_{Clean(level)}_{Clean(result)}";
        try
        {
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, name + ReplayFormat.Extension);
            for (var n = 2; Path.Exists(path) || Path.Exists(Starred(path)); n++)
                path = Path.Combine(_folder, $"{name}-{n:000}{ReplayFormat.Extension}");
            SafeFile.WriteAll(path, bytes);
            Prune();
            Log.Info($"Replay: saved {Path.GetFileName(path)} ({bytes.Length} bytes).");
            return path;
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"Replay:: the replay could not be saved into '{_folder}' ({ex.Message}).");
            return null;
        }
    }

    /// <summary>The replays on the shelf, newest first, each checked against this program (at most <see cref="Kept"/> unstarred, and every starred one).</summary>
    public static List<ShelvedReplay> List()
    {
        var list = new List<ShelvedReplay>();
        if (_folder == null || !Directory.Exists(_folder))
            return list;
        string[] files;
        try
        {
            files = Directory.GetFiles(_folder, "*" + ReplayFormat.Extension);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay:: the replays in '{_folder}' cannot be listed ({ex.Message}).");
            return list;
        }
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        var unstarred = 0;
        foreach (var file in files)
        {
            var entry = Describe(file);
            if (entry == null)
                continue;
            if (!entry.Starred && ++unstarred > Kept)
                continue;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>Stars or unstars a shelved replay (a starred one is never removed); its new path, or null when it could not be renamed.</summary>
    public static string? SetStarred(ShelvedReplay replay, bool starred)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Starred == starred)
            return replay.Path;
        var to = starred ? Starred(replay.Path) : replay.Path.Replace(StarMark + ReplayFormat.Extension, ReplayFormat.Extension, StringComparison.Ordinal);
        try
        {
            if (Path.Exists(to))
                return null;
            File.Move(replay.Path, to);
            return to;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay:: '{Path.GetFileName(replay.Path)}' could not be {(starred ? "starred" : "unstarred")} ({ex.Message}).");
            return null;
        }
    }

    /// <summary>Asks the host to play <paramref name="replay"/> in the window.</summary>
    public static void Watch(ShelvedReplay replay) => _watchRequest = replay.Path;

    /// <summary>The replay the lobby asked to watch, once; null when none was asked for.</summary>
    public static string? TakeWatchRequest()
    {
        var path = _watchRequest;
        _watchRequest = null;
        return path;
    }

    private static ShelvedReplay? Describe(string path)
    {
        var name = Path.GetFileName(path)[..^ReplayFormat.Extension.Length];
        var starred = name.EndsWith(StarMark, StringComparison.Ordinal);
        if (starred)
            name = name[..^StarMark.Length];
        var parts = name.Split('_');
        if (parts.Length < 3 || !DateTime.TryParseExact(parts[0], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var saved))
            return null;
        string? refusal;
        try
        {
            refusal = ReplayFormat.Read(path).Incompatibility(_programVersion, _content);
        }
        catch (ReplayException ex)
        {
            refusal = ex.Message;
        }
        var result = parts[2];
        var dash = result.IndexOf('-');
        return new ShelvedReplay(path, saved, parts[1], dash < 0 ? result : result[..dash], starred, refusal);
    }

    /// <summary>Removes the unstarred replays beyond the newest <see cref="Kept"/>.</summary>
    private static void Prune()
    {
        var files = Directory.GetFiles(_folder!, "*" + ReplayFormat.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        var unstarred = 0;
        for (var i = files.Length - 1; i >= 0; i--)
        {
            if (files[i].EndsWith(StarMark + ReplayFormat.Extension, StringComparison.Ordinal))
                continue;
            if (++unstarred > Kept)
                SafeFile.TryDelete(files[i]);
        }
    }

    private static string Starred(string path) => path[..^ReplayFormat.Extension.Length] + StarMark + ReplayFormat.Extension;

    private static string Clean(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (!char.IsAsciiLetterOrDigit(chars[i]))
                chars[i] = '-';
        }
        return chars.Length == 0 ? "none" : new string(chars);
    }
}
