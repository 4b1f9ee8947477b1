using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppMetrica adapter, on the shared client it is given at creation: each event is reported
/// with a new text-to-object map and the client's buffer is sent at once.
/// </summary>
public sealed class AppMetricaAnalytics : AnalyticsBase
{
    private readonly IAppMetricaClient _client;

    public AppMetricaAnalytics(IAppMetricaClient client) => _client = client;

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        var parameters = new Dictionary<string, object>(StartParameterCount);
        FillStartParameters(parameters, data);
        Report(E_LevelStart, parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        var parameters = new Dictionary<string, object>(FinishParameterCount);
        FillFinishParameters(parameters, data);
        Report(E_LevelFinish, parameters);
    }

    private void Report(string eventName, Dictionary<string, object> parameters)
    {
        _client.ReportEvent(eventName, parameters);
        _client.SendEventsBuffer();
    }
}
