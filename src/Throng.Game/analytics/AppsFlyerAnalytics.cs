using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppsFlyer adapter. At creation it initialises the client with the developer key and the
/// app identifier, sets its debug logging and starts it, in that order; each event goes out as a
/// new text-to-text map.
/// </summary>
public sealed class AppsFlyerAnalytics : AnalyticsBase
{
    private readonly IAppsFlyerClient _client;

    public AppsFlyerAnalytics(IAppsFlyerClient client, string devKey, string iosAppId, bool enableDebug)
    {
        _client = client;
        _client.InitSDK(devKey, iosAppId);
        _client.SetIsDebug(enableDebug);
        _client.StartSDK();
    }

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        var values = new Dictionary<string, string>(StartParameterCount);
        FillStartValues(values, data);
        _client.SendEvent(E_LevelStart, values);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        var values = new Dictionary<string, string>(FinishParameterCount);
        FillFinishValues(values, data);
        _client.SendEvent(E_LevelFinish, values);
    }

    private static void FillStartValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: false);

    private static void FillFinishValues(Dictionary<string, string> values, in LevelAnalyticsData data) => Fill(values, data, finish: true);
}
