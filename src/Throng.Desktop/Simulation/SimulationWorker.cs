using System;
using System.Globalization;
using System.IO;
using Throng.Automation;
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Game;
using Throng.Automation.Simulation;
using Throng.Engine.Platform;

namespace Throng.Desktop.Simulation;

/// <summary>
/// The worker side of <c>simulate</c>: builds one headless game scene and plays the matches its
/// job lines ask for, one after the other in that scene, writing each match's record as one JSON
/// line. A job line is "LEVEL SEED"; the input's end ends the worker. The main process starts it
/// as <c>Throng simulate-worker --minutes M --player P</c> with the jobs on standard input and reads the
/// records from standard output (the log goes to standard error). A match that throws is
/// written as a <see cref="MatchOutcome.Crash"/> record and ends the worker, since its scene can
/// no longer be trusted.
/// </summary>
internal static class SimulationWorker
{
    public const string CommandName = "simulate-worker";

    /// <summary>
    /// Plays every job of <paramref name="jobs"/> in a scene of its own, whose profile, log and
    /// analytics go to a throw-away data folder removed at the end; returns the process exit code.
    /// </summary>
    /// <param name="player">Who plays the user's crowd.</param>
    /// <param name="replays">Keep a replay of each match there (each then plays in a scene of its own); null keeps none.</param>
    /// <param name="keep">Keep only the replays of matches that ended so; null keeps them all.</param>
    public static int Run(TextReader jobs, TextWriter records, double minutes, PlayerKind player = PlayerKind.Expert, string? replays = null, MatchOutcome? keep = null)
    {
        if (replays != null)
            return PlayRecorded(jobs, records, minutes, player, replays, keep);
        var dataFolder = Directory.CreateTempSubdirectory("throng-simulate-").FullName;
        try
        {
            using var session = SceneSession.Start(new GameScene(), new HostOptions { Headless = true, Seed = 0, DataDirectory = dataFolder });
            return session == null ? ExitCodes.Failure : Play(session, jobs, records, minutes, player);
        }
        finally
        {
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"simulate-worker: the data folder '{dataFolder}' could not be removed ({ex.Message}).");
            }
        }
    }

    private static int Play(SceneSession session, TextReader jobs, TextWriter records, double minutes, PlayerKind who)
    {
        using var player = new MatchPlayer(session.World, minutes * 60, who);
        while (NextJob(jobs, out var level, out var seed) is { } job)
        {
            if (!job)
                return ExitCodes.Usage;
            SimulationRecord record;
            try
            {
                record = player.Play(level, seed);
            }
            catch (Exception ex)
            {
                Log.Error($"simulate-worker: level {level} seed {seed} threw: {ex.Message} Stack: {ex.StackTrace}");
                records.WriteLine(new SimulationRecord { Level = level, Seed = seed, Player = Cli.PlayerOption.Word(who), Result = MatchOutcome.Crash, Errors = 1, FirstError = $"The match threw {ex.GetType().Name}: {ex.Message}" }.ToJsonLine());
                records.Flush();
                return ExitCodes.Failure;
            }
            records.WriteLine(record.ToJsonLine());
            records.Flush();
        }
        return ExitCodes.Success;
    }

    /// <summary>
    /// Plays each job in a fresh scene, as <c>Throng --headless --autoplay --level L --seed S
    /// --record FILE</c> plays it, so its replay plays the same match; keeps the replays asked for
    /// (a match that throws is kept as a crash, up to its last frame) and names them in the records.
    /// </summary>
    private static int PlayRecorded(TextReader jobs, TextWriter records, double minutes, PlayerKind who, string replays, MatchOutcome? keep)
    {
        try
        {
            Directory.CreateDirectory(replays);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"simulate-worker: the replays folder '{replays}' cannot be made ({ex.Message}).");
            return ExitCodes.Failure;
        }
        while (NextJob(jobs, out var level, out var seed) is { } job)
        {
            if (!job)
                return ExitCodes.Usage;
            var (record, crashed) = PlayRecorded(level, seed, minutes, who, replays, keep);
            records.WriteLine(record.ToJsonLine());
            records.Flush();
            if (crashed)
                return ExitCodes.Failure;
        }
        return ExitCodes.Success;
    }

    private static (SimulationRecord Record, bool Crashed) PlayRecorded(int level, int seed, double minutes, PlayerKind who, string replays, MatchOutcome? keep)
    {
        var dataFolder = Directory.CreateTempSubdirectory("throng-simulate-").FullName;
        var name = string.Create(CultureInfo.InvariantCulture, $"level{level}-seed{seed}");
        var path = Path.Combine(replays, name + ".recording" + Game.Replays.ReplayFormat.Extension);
        GameStatics.ResetAll();
        try
        {
            var options = new HostOptions { Headless = true, Seed = seed, DataDirectory = dataFolder, Autoplay = true, Level = level, Player = who };
            using var session = SceneSession.Start(new GameScene(), options);
            if (session == null)
                return (new SimulationRecord { Level = level, Seed = seed, Player = Cli.PlayerOption.Word(who), Result = MatchOutcome.Crash, Errors = 1, FirstError = "The game scene could not be built." }, true);
            var world = session.World;
            using var runner = Autoplay.Start(session, options)!;
            var (width, height) = options.HeadlessScreen;
            session.SetScreenSize(width, height);
            using var recording = ReplayHosting.StartRecording(session, options with { RecordPath = path }, runner, inMemory: false)!;
            using var player = new MatchPlayer(world, minutes * 60, who, stepFirstFrame: false);
            void Frame()
            {
                session.SetScreenSize(width, height);
                world.Input.BeginFrame();
                runner.BeforeFrame();
                recording.Record(focused: true, minimised: false);
                world.UI.EventSystem.Feed(world.Input);
                session.Step(HeadlessHost.FrameSeconds, drawn: false);
                runner.AfterFrame();
            }
            SimulationRecord record;
            var finished = false;
            // The replay ends where the match did (the result, or the time limit); what the player does after it is not in it.
            void Ended()
            {
                recording.Finish(Game.Replays.ReplayEnd.Frames, runner.Summary());
                finished = true;
            }
            try
            {
                record = player.PlayFirst(runner, Frame, level, seed, Ended);
            }
            catch (Exception ex)
            {
                Log.Error($"simulate-worker: level {level} seed {seed} threw: {ex.Message} Stack: {ex.StackTrace}");
                if (!finished)
                    recording.Finish(Game.Replays.ReplayEnd.Crash, runner.Summary());
                record = new SimulationRecord { Level = level, Seed = seed, Player = Cli.PlayerOption.Word(who), Result = MatchOutcome.Crash, Errors = 1, FirstError = $"The match threw {ex.GetType().Name}: {ex.Message}" };
                return (Keep(record, path, name, keep), true);
            }
            return (Keep(record, path, name, keep), false);
        }
        finally
        {
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"simulate-worker: the data folder '{dataFolder}' could not be removed ({ex.Message}).");
            }
        }
    }

    /// <summary>Names the recorded replay by the match's outcome when it is to be kept, else removes it; the record names the file kept.</summary>
    private static SimulationRecord Keep(SimulationRecord record, string recorded, string name, MatchOutcome? keep)
    {
        if (keep is { } only && record.Result != only)
        {
            SafeFile.TryDelete(recorded);
            return record;
        }
        var file = $"{name}-{record.Result.ToString().ToLowerInvariant()}{Game.Replays.ReplayFormat.Extension}";
        try
        {
            File.Move(recorded, Path.Combine(Path.GetDirectoryName(recorded)!, file), overwrite: true);
            return record with { Replay = file };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"simulate-worker: the replay of {name} could not be kept ({ex.Message}).");
            return record;
        }
    }

    /// <summary>The job line of one match.</summary>
    public static string JobLine(int level, int seed) => string.Create(CultureInfo.InvariantCulture, $"{level} {seed}");

    /// <summary>Reads the next job: true with its level and seed, false after logging a line that is no job, null at the input's end.</summary>
    private static bool? NextJob(TextReader jobs, out int level, out int seed)
    {
        level = seed = 0;
        while (jobs.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            if (TryParseJob(line, out level, out seed))
                return true;
            Log.Error($"simulate-worker: '{line}' is not a job line (LEVEL SEED).");
            return false;
        }
        return null;
    }

    private static bool TryParseJob(string line, out int level, out int seed)
    {
        level = seed = 0;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out seed);
    }
}
