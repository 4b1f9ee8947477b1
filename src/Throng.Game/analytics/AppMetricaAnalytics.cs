using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>
/// The AppMetrica adapter, on the shared client it is given at creation: each event is reported
/// with a text-to-object map, filled afresh, and the client's buffer is sent at once.
/// PERF: as the AppsFlyer adapter, it fills one map per event again each time.
/// </summary>
public sealed class AppMetricaAnalytics : AnalyticsBase
{
    private readonly IAppMetricaClient _client;
    private readonly Dictionary<string, object> _startParameters = new(StartParameterCount);
    private readonly Dictionary<string, object> _finishParameters = new(FinishParameterCount);

    public AppMetricaAnalytics(IAppMetricaClient client) => _client = client;

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        var parameters = _startParameters;
        parameters.Clear();
        FillStartParameters(parameters, data);
        Report(E_LevelStart, parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        var parameters = _finishParameters;
        parameters.Clear();
        FillFinishParameters(parameters, data);
        Report(E_LevelFinish, parameters);
    }

    private void Report(string eventName, Dictionary<string, object> parameters)
    {
        _client.ReportEvent(eventName, parameters);
        _client.SendEventsBuffer();
    }
}
