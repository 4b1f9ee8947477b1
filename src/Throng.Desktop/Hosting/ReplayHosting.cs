using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using Content;
using Throng.Automation;
using Throng.Engine.Diagnostics;
using Throng.Game;
using Throng.Game.Replays;

namespace Throng.Desktop.Hosting;

/// <summary>
/// What both hosts do for replays: open and check the file of <c>--replay</c> and give its run a
/// data folder of its own (the player's profile is never touched by watching), start the
/// recording of <c>--record</c> (the window also records every game run in memory, for the
/// result screens' "Save replay"), and end a replay with the verdict on its summary line.
/// </summary>
internal static class ReplayHosting
{
    /// <summary>
    /// The summary figures of the machine and of the run's log, not of the match: they may differ
    /// between a run and its replay (a window without a sound device warns, a headless replay does not).
    /// </summary>
    private static readonly string[] _machineFigures = ["alloc_", "errors=", "warnings="];

    /// <summary>This program's version as a replay records it (with the source revision it was built from).</summary>
    public static string ProgramVersion { get; } =
        typeof(ReplayHosting).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The content this program plays, as a replay fingerprints it.</summary>
    public static string ContentRoot => ContentFolder.Default.Root;

    private static IReadOnlyList<ContentPart>? _content;

    /// <summary>The content's fingerprint, taken once a run (about 5 MB read).</summary>
    public static IReadOnlyList<ContentPart> Content => _content ??= Game.Replays.ContentHash.Compute(ContentRoot);

    /// <summary>
    /// For a <c>--replay</c> run: the file read and checked and its data folder made, and the
    /// options of its session (seed, level, player, length and screen from the file); null after
    /// the one message that says why it cannot be played.
    /// </summary>
    public static (ReplayFile File, HostOptions Options, string DataFolder)? PreparePlayback(HostOptions options)
    {
        ReplayFile file;
        try
        {
            file = ReplayFormat.Read(options.ReplayPath!);
            var refusal = file.Incompatibility(ProgramVersion, Content);
            if (refusal != null)
                throw new ReplayException(refusal);
        }
        catch (ReplayException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("throng-replay-").FullName;
        ReplayRecording.Install(file.Header, folder);
        var h = file.Header;
        if (file.End == ReplayEnd.Running)
            Log.Warning($"Replay: '{file.Name}' has no end: its run crashed or was killed; it plays its {file.FrameCount} frames.");
        Log.Info($"Replay: '{file.Name}', recorded {h.RecordedUtc:yyyy-MM-dd HH:mm} UTC, seed {h.Seed}, {file.FrameCount} frames ({file.FrameCount / 3600.0:0.0} min), played by {(h.Scripted ? "the scripted player" : "a person")}.");
        return (file, options with
        {
            Seed = h.Seed,
            Level = h.Level,
            Autoplay = h.Scripted,
            Player = Cli.PlayerOption.Kind(h.Player),
            Frames = Math.Max(1, file.FrameCount),
            WarmUpFrames = h.WarmUpFrames,
            DataDirectory = folder,
            Width = options.Headless ? h.ScreenWidth : options.Width ?? h.ScreenWidth,
            Height = options.Headless ? h.ScreenHeight : options.Height ?? h.ScreenHeight,
        }, folder);
    }

    /// <summary>Removes a replay's own data folder.</summary>
    public static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay: its data folder '{folder}' could not be removed ({ex.Message}).");
        }
    }

    /// <summary>
    /// The recording of the run that starts now, into <c>--record</c>'s file (or memory only when
    /// <paramref name="inMemory"/>); null when there is none to make or the file cannot be created
    /// (said in the log).
    /// </summary>
    public static ReplayRecording? StartRecording(SceneSession session, HostOptions options, MatchRunner? runner, bool inMemory)
    {
        if (runner == null || options.ReplayPath != null || (options.RecordPath == null && !inMemory))
            return null;
        var header = ReplayRecording.HeaderFor(session.World, ProgramVersion, ContentRoot, session.Seed, options.Level,
            options.Autoplay ? Cli.PlayerOption.Word(options.Player) : null, runner.WarmUpFrames);
        try
        {
            var recording = new ReplayRecording(session.World, header, options.RecordPath);
            runner.MatchStarted += recording.MatchStartedAt;
            if (options.RecordPath != null)
                Log.Info($"Replay: recording the run into {Path.GetFullPath(options.RecordPath)}.");
            return recording;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay: '{options.RecordPath}' cannot be written ({ex.Message}); the run is not recorded.");
            return null;
        }
    }

    /// <summary>Ends a recording with how the run ended and its summary (a crash records what the summary was at the time).</summary>
    public static void FinishRecording(ReplayRecording? recording, ReplayEnd end, string summary)
    {
        if (recording == null)
            return;
        recording.Finish(end, summary);
        if (recording.Writer.Header != null && end != ReplayEnd.Running)
            Log.Debug($"Replay: {recording.Writer.Frames} frames recorded, {recording.Writer.Length} bytes.");
    }

    /// <summary>A run that stops on an unexpected error: its recording ends as a crash and its summary is logged, for the caller to rethrow.</summary>
    public static void FinishCrashed(MatchRunner? runner, ReplayRecording? recording)
    {
        if (runner == null)
            return;
        var crashed = runner.Summary();
        FinishRecording(recording, ReplayEnd.Crash, crashed);
        Log.Info(crashed);
    }

    /// <summary>
    /// Whether the replayed run reached the recorded one: the summary lines compared, less the
    /// figures of the machine; a difference is logged as an error naming the first figure.
    /// </summary>
    public static bool Verdict(ReplayFile file, string summary)
    {
        if (file.Summary.Length == 0)
        {
            Log.Info("Replay: the recorded run has no summary to compare with (it did not end).");
            return true;
        }
        var recorded = file.Summary.Split(' ');
        var replayed = summary.Split(' ');
        var count = Math.Max(recorded.Length, replayed.Length);
        for (var i = 0; i < count; i++)
        {
            var a = i < recorded.Length ? recorded[i] : "";
            var b = i < replayed.Length ? replayed[i] : "";
            if (a == b || IsMachineFigure(a) && IsMachineFigure(b))
                continue;
            Log.Error($"Replay: the replayed run left the recorded one: recorded {a}, replayed {b}.");
            return false;
        }
        Log.Info("Replay: the same match as recorded.");
        return true;
    }

    private static bool IsMachineFigure(string pair)
    {
        foreach (var prefix in _machineFigures)
        {
            if (pair.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
