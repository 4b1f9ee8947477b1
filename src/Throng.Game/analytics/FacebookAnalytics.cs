using System.Collections.Generic;
using Throng.Engine.Diagnostics;

namespace Integrations.Analytics;

/// <summary>
/// The Facebook adapter. At creation it activates the app, initialising the client first when
/// it is not yet; events are logged only while the client is initialised and dropped otherwise.
/// </summary>
public sealed class FacebookAnalytics : AnalyticsBase
{
    private readonly IFacebookClient _client;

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
        var parameters = new Dictionary<string, object>(StartParameterCount);
        FillStartParameters(parameters, data);
        _client.LogAppEvent(E_LevelStart, null, parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        if (!_client.IsInitialized)
            return;
        var parameters = new Dictionary<string, object>(FinishParameterCount);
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
