using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppsFlyer adapter. At creation it initialises the client with the developer key and the
/// app identifier, sets its debug logging and starts it, in that order; each event goes out as a
/// text-to-text map, the adapter's one map filled again for every event (the client reads it
/// during the call).
/// </summary>
public sealed class AppsFlyerAnalytics : AnalyticsBase
{
    private readonly IAppsFlyerClient _client;
    private readonly Dictionary<string, string> _values = new(FinishParameterCount);

    public AppsFlyerAnalytics(IAppsFlyerClient client, string devKey, string iosAppId, bool enableDebug)
    {
        _client = client;
        _client.InitSDK(devKey, iosAppId);
        _client.SetIsDebug(enableDebug);
        _client.StartSDK();
    }

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        _values.Clear();
        FillStartValues(_values, data);
        _client.SendEvent(E_LevelStart, _values);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        _values.Clear();
        FillFinishValues(_values, data);
        _client.SendEvent(E_LevelFinish, _values);
    }

    private static void FillStartValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: false);

    private static void FillFinishValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: true);
}
