using System.Collections.Generic;
using Throng.Engine.Diagnostics;

namespace Integrations.Analytics;

/// <summary>
/// The Facebook adapter. At creation it activates the app, initialising the client first when
/// it is not yet; events are logged only while the client is initialised and dropped otherwise.
/// PERF: as the AppsFlyer adapter, it fills one map per event again each time.
/// </summary>
public sealed class FacebookAnalytics : AnalyticsBase
{
    private readonly IFacebookClient _client;
    private readonly Dictionary<string, object> _startParameters = new(StartParameterCount);
    private readonly Dictionary<string, object> _finishParameters = new(FinishParameterCount);

    public FacebookAnalytics(IFacebookClient client)
    {
        _client = client;
        if (_client.IsInitialized)
            _client.ActivateApp();
        else
            _client.Init(OnInitComplete);
    }

    public override void TrackLevelStart(LevelAnalyticsData data)
    {
        if (!_client.IsInitialized)
            return;
        var parameters = _startParameters;
        parameters.Clear();
        FillStartParameters(parameters, data);
        _client.LogAppEvent(E_LevelStart, null, parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        if (!_client.IsInitialized)
            return;
        var parameters = _finishParameters;
        parameters.Clear();
        FillFinishParameters(parameters, data);
        _client.LogAppEvent(E_LevelFinish, null, parameters);
    }

    private void OnInitComplete()
    {
        if (_client.IsInitialized)
            _client.ActivateApp();
        else
            Log.Error("Failed to Initialize the Facebook SDK");
    }
}
