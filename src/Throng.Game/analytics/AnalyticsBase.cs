using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// One analytics service as the game sees it: <see cref="AnalyticsIntegration"/> creates one
/// adapter per service at its creation and hands each start and finish record to every adapter,
/// which turns it into its service's parameter map and calls the service's client. An adapter may
/// throw; the integration logs it and goes on with the next.
/// </summary>
public abstract class AnalyticsBase
{
    public const string E_LevelStart = "level_start";
    public const string E_LevelFinish = "level_finish";
    public const string LevelNumber = "level_number";
    public const string LevelName = "level_name";
    public const string LevelCount = "level_count";
    public const string LevelDifficulty = "level_diff";
    public const string LevelLoop = "level_loop";
    public const string LevelRandom = "level_random";
    public const string LevelType = "level_type";
    public const string GameMode = "game_mode";
    public const string Result = "result";
    public const string Time = "time";
    public const string Progress = "progress";
    public const string Continue = "continue";

    /// <summary>Keys of a start event's map.</summary>
    public const int StartParameterCount = 8;

    /// <summary>Keys of a finish event's map: the start's eight, then result, time, progress and continue.</summary>
    public const int FinishParameterCount = 12;

    public abstract void TrackLevelStart(LevelAnalyticsData data);

    public abstract void TrackLevelFinish(LevelAnalyticsData data);

    /// <summary>Fills <paramref name="map"/> with the start event's eight keys, in order.</summary>
    protected static void FillStartParameters(Dictionary<string, object> map, in LevelAnalyticsData data) => Fill(map, data, finish: false);

    /// <summary>Fills <paramref name="map"/> with the finish event's twelve keys, in order.</summary>
    protected static void FillFinishParameters(Dictionary<string, object> map, in LevelAnalyticsData data) => Fill(map, data, finish: true);

    /// <summary>The one filling of every adapter's map, text-to-text or text-to-object alike.</summary>
    private protected static void Fill<TValue>(Dictionary<string, TValue> map, in LevelAnalyticsData data, bool finish)
        where TValue : class
    {
        map[LevelNumber] = Value<TValue>(data.LevelNumber);
        map[LevelName] = Value<TValue>(data.LevelName);
        map[LevelCount] = Value<TValue>(data.LevelCount);
        map[LevelDifficulty] = Value<TValue>(data.LevelDifficulty);
        map[LevelLoop] = Value<TValue>(data.LevelLoop);
        map[LevelRandom] = Value<TValue>(data.LevelRandom);
        map[LevelType] = Value<TValue>(data.LevelType);
        map[GameMode] = Value<TValue>(data.GameMode);
        if (!finish)
            return;
        map[Result] = Value<TValue>(data.Result);
        map[Time] = Value<TValue>(data.Time);
        map[Progress] = Value<TValue>(data.Progress);
        map[Continue] = Value<TValue>(data.Continue);
    }

    // A text is both a string and an object: the cast only changes the static type.
    private static TValue Value<TValue>(string? text)
        where TValue : class => (TValue)(object)(text ?? string.Empty);
}
