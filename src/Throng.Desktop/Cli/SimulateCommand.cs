/*
 * Plays a batch of matches on worker processes and reports on them. Create turns the command line
 * into SimulationOptions and passes them to Run together with the two lists as they were typed,
 * for use in messages and in the recorded command. Run checks the levels and the output folder,
 * plays, writes the result files, prints the table and lists the matches that logged errors.
 * CreateWorker declares the command for the child processes and builds its options with the same
 * helpers, so both sides accept the same words and limits.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Content;
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Desktop.Simulation;
using Throng.Engine.Platform;
using Throng.Engine.Diagnostics;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>simulate --levels L --seeds S [--jobs N] [--minutes M] [--out DIR]</c>: plays one match per
/// level and seed with the scripted user on N worker processes (<see cref="SimulationRun"/>),
/// shows its progress, writes the records, the summary and the charts into DIR and prints the
/// summary table. Exit code 1 when any match logged an error (the seeds to replay are printed),
/// 2 for a wrong command line. Also the hidden <c>simulate-worker</c> command the workers run.
/// Opens no window.
/// </summary>
internal static class SimulateCommand
{
    public const int MaxJobs = 1024;
    /// <summary>
    /// 1440 minutes, a whole day of match time; the limit itself is still accepted.
    /// </summary>
    public const double MaxMinutes = 24 * 60;

    public static Command Create()
    {
        var levels = new Option<IReadOnlyList<int>>("--levels")
        {
            Description = "Levels to play, as indexes in the level list from 0: a list of numbers and ranges such as 0-4 or 0,2,4.",
            HelpName = "LIST",
            Required = true,
            CustomParser = r => List(r, "--levels"),
        };
        var seeds = new Option<IReadOnlyList<int>>("--seeds")
        {
            Description = "Seeds to play each level with: numbers and ranges such as 1-200 or 1,5,9-12.",
            HelpName = "LIST",
            Required = true,
            CustomParser = r => List(r, "--seeds"),
        };
        var jobs = new Option<int>("--jobs")
        {
            Description = "Worker processes; the number of cores unless given.",
            HelpName = "N",
            DefaultValueFactory = _ => Environment.ProcessorCount,
            CustomParser = r => Jobs(r),
        };
        var minutes = Minutes();
        var output = new Option<string>("--out")
        {
            Description = "Folder for matches.csv, matches.json, summary.md and the charts.",
            HelpName = "DIR",
            DefaultValueFactory = _ => SimulationOptions.DefaultOutputFolder,
        };
        output.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
                r.AddError("--out needs a folder.");
        });
        // The two options come as a pair because the check on --keep looks up this very --replays
        // object, so both must be added to the same command.
        var (replays, keep) = ReplayOptions();
        var player = PlayerOption.Create("Who plays the user's crowd: the scripted player that knows the board (expert, the default) or a newcomer (novice).");
        var command = new Command("simulate", "Play one match per level and seed with the scripted player on all cores, and report how the levels play.")
        {
            levels, seeds, jobs, minutes, output, player, replays, keep,
        };
        // The null-forgiving marks rest on the order of events: both lists are required and an
        // error in parsing stops the program before this action, so the values are there when it
        // runs.
        command.SetAction(r => Run(
            new SimulationOptions(r.GetValue(levels)!, r.GetValue(seeds)!, r.GetValue(jobs), r.GetValue(minutes), r.GetValue(output)!, PlayerOption.Kind(r.GetValue(player)),
                r.GetValue(replays), Kept(r.GetValue(keep))),
            Text(r, levels), Text(r, seeds), WorkerCommand.Self(), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>The hidden command a worker process runs: jobs on standard input, records on standard output, the log on standard error.</summary>
    public static Command CreateWorker()
    {
        var minutes = Minutes();
        var (replays, keep) = ReplayOptions();
        var player = PlayerOption.Create("Who plays the user's crowd.");
        var command = new Command(SimulationWorker.CommandName, "A worker process of simulate (started by it).") { minutes, player, replays, keep };
        // Keeps the command out of the help text; it can still be parsed and run by name.
        command.Hidden = true;
        command.SetAction(r =>
        {
            // Standard output carries the records, so the log must not touch it. Existing sinks
            // are dropped first, and the new one gets the error stream for both of its writers.
            Log.Reset();
            Log.AddSink(new ConsoleLogSink(Console.Error, Console.Error));
            return SimulationWorker.Run(Console.In, Console.Out, r.GetValue(minutes), PlayerOption.Kind(r.GetValue(player)), r.GetValue(replays), Kept(r.GetValue(keep)));
        });
        return command;
    }

    /// <summary>Checks the levels against the level list, plays the matches and reports them; returns the exit code.</summary>
    public static int Run(SimulationOptions options, string levelsText, string seedsText, WorkerCommand worker, TextWriter output, TextWriter error)
    {
        int levelCount;
        try
        {
            // Only the number of levels is needed, so the navigation graphs are left unread.
            levelCount = GameContent.Load(ContentFolder.Default, readGraphs: false).Levels!.Count;
        }
        catch (ContentException ex)
        {
            error.WriteLine($"simulate: the game's content cannot be read: {ex.Message}");
            return ExitCodes.Failure;
        }
        foreach (var level in options.Levels)
        {
            // The first index past the end stops the run before any match is played: with 5
            // levels, 4 passes and 5 is refused. Parsing is over by now, so the usage code is
            // returned from here.
            if (level >= levelCount)
            {
                error.WriteLine($"error: --levels {levelsText}: level {level} does not exist; the level list has {levelCount} levels, 0 to {levelCount - 1}.");
                return ExitCodes.Usage;
            }
        }
        try
        {
            // Done before playing, so that an unusable folder costs no match time. A folder that
            // already exists is fine.
            Directory.CreateDirectory(options.OutputFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"simulate: the folder '{options.OutputFolder}' cannot be made: {ex.Message}");
            return ExitCodes.Failure;
        }

        // Goes into the summary file. Jobs and minutes are written out even when they came from
        // defaults, so the line shows the values used on this machine.
        var command = string.Create(CultureInfo.InvariantCulture,
            $"Throng simulate --levels {levelsText} --seeds {seedsText} --jobs {options.Jobs} --minutes {options.Minutes:0.###} --out {options.OutputFolder} --player {PlayerOption.Word(options.Player)}");
        // The smaller of jobs and matches is announced: 6 matches with --jobs 16 are reported as 6
        // processes.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate: {options.MatchCount} matches ({options.Levels.Count} levels x {options.Seeds.Count} seeds) played by the {PlayerOption.Word(options.Player)} on {Math.Min(options.Jobs, options.MatchCount)} worker processes, {options.Minutes:0.##} minutes each at most."));
        var clock = Stopwatch.StartNew();
        // Gives both progress displays the same thing to call; each supplies its own callback for
        // the records.
        List<SimulationRecord> Play(Action<SimulationRecord> onRecord) => SimulationRun.Play(options, worker, onRecord);
        // The bar is used only when the output is the console itself and a terminal. A writer
        // passed in by a caller, or a redirected console, gets plain lines.
        var played = SimulationProgress.IsTerminal && ReferenceEquals(output, Console.Out)
            ? SimulationProgress.WithBar(options, Play)
            : SimulationProgress.WithLines(options, output, Play);
        // Read before the reports are made, so the time covers the matches and not the writing of
        // files.
        var wall = clock.Elapsed;

        // Ordered before anything is derived, so the files, the summaries and the list of failing
        // matches all start from the same sequence.
        var records = SimulationReport.Ordered(played);
        var summaries = LevelSummary.Of(records);
        var folder = Path.GetFullPath(options.OutputFolder);
        // Each file on its own, so a full disk keeps what fits; the table below holds the results anyway.
        var unwritten = new List<string>();
        string? reason = null;
        // Runs one write and notes its failure so that the next one still gets its turn.
        // Exceptions that are not write failures pass through and end the run.
        void Keep(string what, Action write)
        {
            try
            {
                write();
            }
            catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
            {
                unwritten.Add(what);
                // Keeps the first message only, while the list names everything that was not
                // written.
                reason ??= ex.Message;
            }
        }
        // Both record files come from one call, so a failure in either names the two together.
        Keep($"{SimulationReport.CsvFile} and {SimulationReport.JsonFile}", () => SimulationReport.WriteRecords(folder, records));
        Keep("the charts", () => SimulationCharts.Write(folder, records, summaries));
        Keep(SimulationReport.SummaryFile, () => SafeFile.WriteAllText(Path.Combine(folder, SimulationReport.SummaryFile), SimulationReport.Summary(command, options, records, summaries, wall)));
        output.WriteLine();
        output.Write(LevelSummary.Table(summaries));
        // Only a warning: the exit code below depends on the matches alone.
        if (unwritten.Count > 0)
            error.WriteLine($"warning: simulate: {string.Join(", ", unwritten)} could not be written to '{folder}' ({reason}); the table above is what is kept of this run.");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{records.Count} matches in {wall.TotalSeconds:0.0} s; results in {folder}"));

        var failing = SimulationReport.Failing(records);
        if (failing.Count == 0)
            return ExitCodes.Success;
        error.WriteLine($"error: {failing.Count} matches logged errors; replay them with:");
        // The count is capped because GetRange throws when asked for more entries than the list
        // has.
        foreach (var r in failing.GetRange(0, Math.Min(failing.Count, SimulationReport.ReplaysListed)))
            error.WriteLine($"  {SimulationReport.ReplayCommand(r)}    # {r.Errors} errors, first: {r.FirstError.ReplaceLineEndings(" ")}");
        if (failing.Count > SimulationReport.ReplaysListed)
            error.WriteLine($"  ... and {failing.Count - SimulationReport.ReplaysListed} more in {SimulationReport.CsvFile}");
        return ExitCodes.Failure;
    }

    /// <summary><c>--replays DIR</c> and <c>--keep fail|win|timeout|crash</c> (which needs the first).</summary>
    private static (Option<string?> Replays, Option<string?> Keep) ReplayOptions()
    {
        var replays = new Option<string?>("--replays")
        {
            Description = "Save a replay of every match into DIR (each match then plays in a scene of its own, as --autoplay plays it), to watch with --replay.",
            HelpName = "DIR",
        };
        replays.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
                r.AddError("--replays needs a folder.");
        });
        var keep = new Option<string?>("--keep")
        {
            Description = "With --replays: keep only the replays of matches that ended so.",
        };
        keep.AcceptOnlyFromAmong("fail", "win", "timeout", "crash");
        keep.Validators.Add(r =>
        {
            // The parent is the result of the command, where --replays can be looked up; null
            // means it was not given.
            if (r.Parent?.GetResult(replays) == null)
                r.AddError("--keep chooses which replays --replays keeps; add --replays DIR.");
        });
        return (replays, keep);
    }

    /// <summary>
    /// Null stands for no --keep, so no outcome is singled out. Other words are stopped by the list
    /// of accepted values during parsing.
    /// </summary>
    private static MatchOutcome? Kept(string? keep) => keep switch
    {
        "fail" => MatchOutcome.Fail,
        "win" => MatchOutcome.Win,
        "timeout" => MatchOutcome.Timeout,
        "crash" => MatchOutcome.Crash,
        _ => null,
    };

    private static Option<double> Minutes() => new("--minutes")
    {
        Description = "Minutes of match time after which a match that has not ended counts as a timeout.",
        HelpName = "M",
        DefaultValueFactory = _ => SimulationOptions.DefaultMinutes,
        CustomParser = r =>
        {
            // A missing token becomes an empty text, which fails the parse below and so shares its
            // message.
            var token = r.Tokens.Count == 0 ? "" : r.Tokens[0].Value;
            // The finite test is needed because TryParse accepts "NaN" and "Infinity"; NaN would
            // also slip past both comparisons below.
            if (!double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            {
                r.AddError($"--minutes needs a number of minutes (got '{token}').");
                // The zero only satisfies the return type; the added error keeps it from reaching
                // the action.
                return 0;
            }
            if (value <= 0 || value > MaxMinutes)
            {
                r.AddError($"--minutes must be more than 0 and at most {MaxMinutes} (got {token}).");
                return 0;
            }
            return value;
        },
    };

    private static IReadOnlyList<int> List(ArgumentResult r, string option)
    {
        // NumberList reports by returning null and filling in the error, which is why the error is
        // taken as present below. The option's name is passed along for its messages.
        var values = NumberList.Parse(r.Tokens.Count == 0 ? null : r.Tokens[0].Value, option, out var error);
        if (values == null)
        {
            r.AddError(error!);
            // An empty list stands in after an error and is not played, since the command does not
            // start.
            return [];
        }
        return values;
    }

    private static int Jobs(ArgumentResult r)
    {
        var token = r.Tokens.Count == 0 ? "" : r.Tokens[0].Value;
        // Only digits are allowed, so "+4", "-1" and " 4" are refused. Text that is no number and
        // a number out of range share one message, which names the whole range.
        if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1 || value > MaxJobs)
        {
            r.AddError($"--jobs needs a whole number of worker processes from 1 to {MaxJobs} (got '{token}').");
            return 0;
        }
        return value;
    }

    /// <summary>
    /// Gives the list as it was typed, so "0-4" is quoted back as "0-4" and not as five numbers.
    /// </summary>
    private static string Text(ParseResult r, Option<IReadOnlyList<int>> option) =>
        r.GetResult(option)?.Tokens is { Count: > 0 } tokens ? tokens[0].Value : "";
}
