using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Throng.Automation;
using Throng.Game;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Simulation;

/// <summary>What <c>simulate</c> was asked to do, as its command line gives it.</summary>
/// <param name="Levels">Indexes in the level list.</param>
/// <param name="Seeds">One match per level and seed.</param>
/// <param name="Jobs">Worker processes.</param>
/// <param name="Minutes">Match time after which a match is a timeout.</param>
/// <param name="OutputFolder">Where the records, the summary and the charts are written.</param>
/// <param name="Player">Who plays the user's crowd in every match.</param>
/// <param name="ReplaysFolder">Where each match kept is saved as a replay (<c>--replays</c>); null keeps none.</param>
/// <param name="Keep">Only matches of this outcome are kept (<c>--keep</c>); null keeps every one.</param>
internal sealed record SimulationOptions(IReadOnlyList<int> Levels, IReadOnlyList<int> Seeds, int Jobs, double Minutes, string OutputFolder,
    PlayerKind Player = PlayerKind.Expert, string? ReplaysFolder = null, MatchOutcome? Keep = null)
{
    /// <summary>What a worker is told of the replays to keep.</summary>
    public IReadOnlyList<string> WorkerArguments => ReplaysFolder == null ? []
        : Keep is { } keep ? ["--replays", Path.GetFullPath(ReplaysFolder), "--keep", keep.ToString().ToLowerInvariant()] : ["--replays", Path.GetFullPath(ReplaysFolder)];

    public const double DefaultMinutes = 10;
    public const string DefaultOutputFolder = "simulation";

    public int MatchCount => Levels.Count * Seeds.Count;
}

/// <summary>
/// Plays a simulation's matches on worker processes and collects their records. The matches are
/// listed level by level, seed by seed, and dealt out in turn to the workers (match i to worker
/// i mod N), so the same command line gives every worker the same matches in the same order, and
/// its scene the same history: a run is repeated exactly by running it again. A worker that dies
/// leaves a <see cref="MatchOutcome.Crash"/> record for the match it was playing, and a fresh
/// worker takes over its remaining matches; one that dies before its first record takes its
/// whole list down as crashed (it would only die again).
/// </summary>
internal static class SimulationRun
{
    /// <summary>Plays every match; <paramref name="onRecord"/> hears each record as it comes in, on the calling thread.</summary>
    public static List<SimulationRecord> Play(SimulationOptions options, WorkerCommand command, Action<SimulationRecord> onRecord)
    {
        var all = new List<(int Level, int Seed)>(options.MatchCount);
        foreach (var level in options.Levels)
        {
            foreach (var seed in options.Seeds)
                all.Add((level, seed));
        }
        var workers = Math.Clamp(options.Jobs, 1, Math.Max(1, all.Count));
        // Not disposed: a worker's reader thread may still post its end after a failed run.
        var events = new BlockingCollection<WorkerEvent>();
        var live = new List<WorkerProcess>();
        var records = new List<SimulationRecord>(all.Count);
        void Add(SimulationRecord record)
        {
            records.Add(record);
            onRecord(record);
        }
        try
        {
            for (var w = 0; w < workers && w < all.Count; w++)
            {
                var jobs = new List<(int, int)>();
                for (var i = w; i < all.Count; i += workers)
                    jobs.Add(all[i]);
                live.Add(WorkerProcess.Start(command, w + 1, jobs, options.Minutes, events, options.Player, options.WorkerArguments));
            }
            var nextNumber = workers + 1;
            while (live.Count > 0)
            {
                switch (events.Take())
                {
                    case WorkerRecord { Worker: var worker, Record: var record }:
                        if (worker.Received >= worker.Jobs.Count || worker.Jobs[worker.Received] != (record.Level, record.Seed))
                            throw new InvalidOperationException($"Worker {worker.Number} sent the record of level {record.Level} seed {record.Seed}, which it was not asked for next.");
                        worker.Received++;
                        Add(record with { Worker = worker.Number });
                        break;
                    case WorkerEnded { Worker: var worker } ended:
                        live.Remove(worker);
                        worker.Dispose();
                        if (worker.Received >= worker.Jobs.Count)
                            break;
                        var why = Why(ended);
                        var rest = worker.Jobs.Skip(worker.Received).ToList();
                        var crashed = worker.Received == 0 ? rest : rest.Take(1).ToList();
                        foreach (var (level, seed) in crashed)
                            Add(new SimulationRecord { Level = level, Seed = seed, Player = Cli.PlayerOption.Word(options.Player), Result = MatchOutcome.Crash, Errors = 1, FirstError = why, Worker = worker.Number });
                        rest = rest.Skip(crashed.Count).ToList();
                        if (rest.Count > 0)
                            live.Add(WorkerProcess.Start(command, nextNumber++, rest, options.Minutes, events, options.Player, options.WorkerArguments));
                        break;
                }
            }
        }
        finally
        {
            foreach (var worker in live)
                worker.Dispose();
        }
        return records;
    }

    private static string Why(WorkerEnded ended)
    {
        var tail = ended.Worker.StderrTail().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = tail.LastOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal)) ?? tail.LastOrDefault() ?? "no message";
        return $"Worker {ended.Worker.Number} ended with exit code {ended.ExitCode} before this match's record{(ended.Problem != null ? ": " + ended.Problem : "")}; its last words: {last}";
    }
}
