using System;
using System.Globalization;
using System.IO;
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Game;
using Throng.Game.Simulation;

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
    public static int Run(TextReader jobs, TextWriter records, double minutes, PlayerKind player = PlayerKind.Expert)
    {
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
        while (jobs.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            if (!TryParseJob(line, out var level, out var seed))
            {
                Log.Error($"simulate-worker: '{line}' is not a job line (LEVEL SEED).");
                return ExitCodes.Usage;
            }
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

    /// <summary>The job line of one match.</summary>
    public static string JobLine(int level, int seed) => string.Create(CultureInfo.InvariantCulture, $"{level} {seed}");

    private static bool TryParseJob(string line, out int level, out int seed)
    {
        level = seed = 0;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out seed);
    }
}
