using System.Text;

namespace Integrations.Analytics;

/// <summary>
/// The record of one analytics event, gathered by <see cref="AnalyticsIntegration"/> from the
/// player profile and handed by value to every adapter. Every field is text; the finish event
/// adds <see cref="Result"/>, <see cref="Time"/>, <see cref="Progress"/> and
/// <see cref="Continue"/>, which a start event leaves null.
/// </summary>
public struct LevelAnalyticsData
{
    public const string DefaultDifficulty = "normal";
    public const string DefaultLevelType = "normal";
    public const string DefaultGameMode = "classic";
    public const string WinFinishResult = "win";
    public const string FailFinishResult = "lose";
    public const string LeaveFinishResult = "leave";

    /// <summary>The level number shown to the user (visual index + 1).</summary>
    public string LevelNumber;

    /// <summary>"Level_" followed by the level number.</summary>
    public string LevelName;

    /// <summary>Match starts over all levels, this one included.</summary>
    public string LevelCount;

    public string LevelDifficulty;

    /// <summary>Match starts on this level, this one included; "0" when the level has no count.</summary>
    public string LevelLoop;

    /// <summary>"1" when the level was drawn at random after the level list ran out, else "0".</summary>
    public string LevelRandom;

    public string LevelType;
    public string GameMode;

    /// <summary>"win", "lose" or "leave".</summary>
    public string? Result;

    /// <summary>Real seconds since the match started, as a 32-bit float with up to seven significant digits.</summary>
    public string? Time;

    /// <summary>"100" on a win, "0" otherwise.</summary>
    public string? Progress;

    /// <summary>Always "0": a finished match is never continued.</summary>
    public string? Continue;

    /// <summary>"LevelAnalyticsData", then one line per field: its name, " == " and its value.</summary>
    public override readonly string ToString()
    {
        var text = new StringBuilder(nameof(LevelAnalyticsData));
        Line(text, nameof(LevelNumber), LevelNumber);
        Line(text, nameof(LevelName), LevelName);
        Line(text, nameof(LevelCount), LevelCount);
        Line(text, nameof(LevelDifficulty), LevelDifficulty);
        Line(text, nameof(LevelLoop), LevelLoop);
        Line(text, nameof(LevelRandom), LevelRandom);
        Line(text, nameof(LevelType), LevelType);
        Line(text, nameof(GameMode), GameMode);
        Line(text, nameof(Result), Result);
        Line(text, nameof(Time), Time);
        Line(text, nameof(Progress), Progress);
        Line(text, nameof(Continue), Continue);
        return text.ToString();
    }

    private static void Line(StringBuilder text, string field, string? value) => text.Append('\n').Append(field).Append(" == ").Append(value);
}
