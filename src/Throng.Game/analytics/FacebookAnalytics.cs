using System.Collections.Generic;
using Throng.Engine.Diagnostics;

namespace Integrations.Analytics;

/// <summary>
/// The Facebook adapter. At creation it activates the app, initialising the client first when
/// it is not yet; events are logged only while the client is initialised and dropped otherwise,
/// each with the adapter's one text-to-object map filled again (the client reads it during the call).
/// </summary>
public sealed class FacebookAnalytics : AnalyticsBase
{
    private readonly IFacebookClient _client;
    private readonly Dictionary<string, object> _parameters = new(FinishParameterCount);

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
        _parameters.Clear();
        FillStartParameters(_parameters, data);
        _client.LogAppEvent(E_LevelStart, null, _parameters);
    }

    public override void TrackLevelFinish(LevelAnalyticsData data)
    {
        if (!_client.IsInitialized)
            return;
        _parameters.Clear();
        FillFinishParameters(_parameters, data);
        _client.LogAppEvent(E_LevelFinish, null, _parameters);
    }

    private void OnInitComplete()
    {
        if (_client.IsInitialized)
            _client.ActivateApp();
        else
            Log.Error("Failed to Initialize the Facebook SDK");
    }
}
