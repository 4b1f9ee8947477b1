using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppsFlyer adapter. At creation it initialises the client with the developer key and the
/// app identifier, sets its debug logging and starts it, in that order; each event goes out as a
/// text-to-text map, filled afresh.
/// PERF: the adapter keeps one map per event and fills it again each time, so that an event
/// allocates nothing; the client takes the map for the call only (it copies what it keeps).
/// </summary>
public sealed class AppsFlyerAnalytics : AnalyticsBase
{
    private readonly IAppsFlyerClient _client;
    private readonly Dictionary<string, string> _startValues = new(StartParameterCount);
    private readonly Dictionary<string, string> _finishValues = new(FinishParameterCount);

    public AppsFlyerAnalytics(IAppsFlyerClient client, string devKey, string iosAppId, bool enableDebug)
    {
        _client = client;
        _client.InitSDK(devKey, iosAppId);
        _client.SetIsDebug(enableDebug);
        _client.StartSDK();
    }

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        var values = _startValues;
        values.Clear();
        FillStartValues(values, data);
        _client.SendEvent(E_LevelStart, values);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        var values = _finishValues;
        values.Clear();
        FillFinishValues(values, data);
        _client.SendEvent(E_LevelFinish, values);
    }

    private static void FillStartValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: false);

    private static void FillFinishValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: true);
}
