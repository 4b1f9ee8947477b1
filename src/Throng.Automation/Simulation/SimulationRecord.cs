using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Throng.Automation.Simulation;

/// <summary>How a simulated match ended.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<MatchOutcome>))]
public enum MatchOutcome
{
    /// <summary>The user's crowd was the last one standing.</summary>
    Win,

    /// <summary>The user's crowd was absorbed (or lost the duel).</summary>
    Fail,

    /// <summary>Neither before the match's time limit ran out.</summary>
    Timeout,

    /// <summary>The match never finished: its worker process ended or the match threw. The record's errors say why.</summary>
    Crash,
}

/// <summary>
/// What one simulated match (a level and a seed, played by the scripted user) came to: written by
/// <see cref="MatchPlayer"/>, streamed from a worker process as one JSON line, collected into
/// matches.csv and matches.json and summed up per level by <see cref="LevelSummary"/>. Game-time
/// figures are seconds of the match from its start (the lobby left out); frame times are real
/// milliseconds and so differ from run to run, everything else follows from level and seed alone.
/// </summary>
public sealed record SimulationRecord
{
    /// <summary>Seconds of match time between two samples of <see cref="UserMassSamples"/>.</summary>
    public const float MassSampleSeconds = 5f;

    /// <summary>Index of the level in the level list.</summary>
    public int Level { get; init; }

    /// <summary>Who played the user's crowd: "expert" (the scripted player) or "novice".</summary>
    public string Player { get; init; } = "expert";
    /// <summary>The file name of the match's replay in the <c>--replays</c> folder; null when none was kept.</summary>
    public string? Replay { get; init; }

    public string LevelId { get; init; } = "";
    public int Seed { get; init; }
    public MatchOutcome Result { get; init; }
    public double MatchSeconds { get; init; }

    /// <summary>How long the last two crowds fought, from the start of the fight; 0 when the match had no duel.</summary>
    public double DuelSeconds { get; init; }

    public int UserStartMass { get; init; }
    public int UserPeakMass { get; init; }

    /// <summary>The user's mass at the end; 0 when the user's crowd is gone.</summary>
    public int UserFinalMass { get; init; }

    /// <summary>The user's mass and the last bot's when the duel began; 0 without a duel.</summary>
    public int UserDuelMass { get; init; }

    public int OpponentDuelMass { get; init; }

    public int BotsAbsorbedByUser { get; init; }
    public int BotsAbsorbedByBots { get; init; }
    public int FoodEatenByUser { get; init; }
    public int FoodEatenByBots { get; init; }
    public int SeamCrossings { get; init; }

    /// <summary>Chases of a lighter crowd by bots that lasted over 2 s, and of those the ones that ended with the victim absorbed by its chaser within 20 s of the start.</summary>
    public int Chases { get; init; }

    public int Catches { get; init; }

    public int Errors { get; init; }
    public int Warnings { get; init; }

    /// <summary>The first error logged during the match, for the report; empty when none.</summary>
    public string FirstError { get; init; } = "";

    /// <summary>
    /// What the match left in the lobby it was left to (a battle brain still fighting, a crowd laid
    /// out for a duel, a crowd that ate or lost humans before PLAY); empty when that lobby started
    /// clean and stood idle. A leftover is logged as an error of the match too.
    /// </summary>
    public string NextLevelLeftover { get; init; } = "";

    public double FrameMsMedian { get; init; }
    public double FrameMsWorst { get; init; }

    /// <summary>The worker process that played the match (from 1; 0 when it was played in the process that wrote the record).</summary>
    public int Worker { get; init; }

    /// <summary>Objects held by the pools when the match ended, in use and waiting.</summary>
    public int PoolInstances { get; init; }

    /// <summary>Managed heap after a full collection at the end of the match, in bytes.</summary>
    public long HeapBytes { get; init; }

    /// <summary>The user's mass every <see cref="MassSampleSeconds"/> of match time from its start while the match runs.</summary>
    public IReadOnlyList<int> UserMassSamples { get; init; } = [];

    /// <summary>The options records are written and read with: snake_case keys, results as lower-case words.</summary>
    public static JsonSerializerOptions Json { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.SnakeCaseLower) },
    };

    /// <summary>The record as one line of JSON.</summary>
    public string ToJsonLine() => JsonSerializer.Serialize(this, Json);

    /// <summary>A record from one line of JSON.</summary>
    /// <exception cref="FormatException">The line is not a record.</exception>
    public static SimulationRecord FromJsonLine(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<SimulationRecord>(line, Json) ?? throw new FormatException("A match record line holds null.");
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Not a match record: {ex.Message}", ex);
        }
    }

    /// <summary>The record without the figures that depend on the machine and the process rather than on the match (frame times, heap, worker).</summary>
    public SimulationRecord WithoutMachineFigures() => this with { FrameMsMedian = 0, FrameMsWorst = 0, HeapBytes = 0, Worker = 0 };

    /// <summary>Whether two records tell the same match: every figure and mass sample equal.</summary>
    public bool SameAs(SimulationRecord other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return this with { UserMassSamples = [] } == other with { UserMassSamples = [] }
            && System.Linq.Enumerable.SequenceEqual(UserMassSamples, other.UserMassSamples);
    }

    /// <summary>The heading line of matches.csv.</summary>
    public const string CsvHeader =
        "level,level_id,seed,result,match_seconds,duel_seconds,user_start_mass,user_peak_mass,user_final_mass,user_duel_mass,opponent_duel_mass," +
        "bots_absorbed_by_user,bots_absorbed_by_bots,food_eaten_by_user,food_eaten_by_bots,seam_crossings,errors,warnings," +
        "frame_ms_median,frame_ms_worst,worker,pool_instances,heap_bytes,player,chases,catches";

    /// <summary>The record as a line of matches.csv (the mass samples are in matches.json only).</summary>
    public string ToCsvLine() => string.Join(',',
        I(Level), Csv(LevelId), I(Seed), ResultName(Result), F(MatchSeconds), F(DuelSeconds), I(UserStartMass), I(UserPeakMass), I(UserFinalMass), I(UserDuelMass), I(OpponentDuelMass),
        I(BotsAbsorbedByUser), I(BotsAbsorbedByBots), I(FoodEatenByUser), I(FoodEatenByBots), I(SeamCrossings), I(Errors), I(Warnings),
        F(FrameMsMedian), F(FrameMsWorst), I(Worker), I(PoolInstances), HeapBytes.ToString(CultureInfo.InvariantCulture), Csv(Player), I(Chases), I(Catches));

    /// <summary>The word a result is written as.</summary>
    public static string ResultName(MatchOutcome result) => result.ToString().ToLowerInvariant();

    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A text field, quoted when it holds a separator, a quote or a line break.</summary>
    private static string Csv(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
