using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppMetrica adapter, on the shared client it is given at creation: each event is reported
/// with a text-to-object map (the adapter's one map, filled again for every event: the client
/// reads it during the call) and the client's buffer is sent at once.
/// </summary>
public sealed class AppMetricaAnalytics : AnalyticsBase
{
    private readonly IAppMetricaClient _client;
    private readonly Dictionary<string, object> _parameters = new(FinishParameterCount);

    public AppMetricaAnalytics(IAppMetricaClient client) => _client = client;

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        _parameters.Clear();
        FillStartParameters(_parameters, data);
        Report(E_LevelStart, _parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        _parameters.Clear();
        FillFinishParameters(_parameters, data);
        Report(E_LevelFinish, _parameters);
    }

    private void Report(string eventName, Dictionary<string, object> parameters)
    {
        _client.ReportEvent(eventName, parameters);
        _client.SendEventsBuffer();
    }
}
