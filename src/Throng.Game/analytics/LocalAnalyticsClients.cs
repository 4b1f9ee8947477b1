using System;
using System.Collections.Generic;
using Throng.Engine.Platform;

namespace Integrations.Analytics;

/// <summary>
/// The clients of the three services as this build has them: the services themselves cannot be
/// reached from here, so each client records every call it gets into its file in the data
/// folder's analytics folder (<see cref="AnalyticsRecorders"/>) and nothing leaves the machine.
/// The same files give the player the statistics of their own play. Opened by
/// <see cref="AnalyticsIntegration"/> at its creation, which owns and disposes them.
/// </summary>
public sealed class LocalAnalyticsClients : IDisposable
{
    public const string AppsFlyerService = "appsflyer";
    public const string FacebookService = "facebook";
    public const string AppMetricaService = "appmetrica";

    /// <summary>The services in the order the statistics prefer their records: AppMetrica reports every event unconditionally.</summary>
    public static readonly string[] Services = [AppMetricaService, AppsFlyerService, FacebookService];

    private readonly AnalyticsRecorder _appsFlyer;
    private readonly AnalyticsRecorder _facebook;
    private readonly AnalyticsRecorder _appMetrica;

    private LocalAnalyticsClients(AnalyticsRecorders recorders)
    {
        _appsFlyer = recorders.Open(AppsFlyerService);
        _facebook = recorders.Open(FacebookService);
        _appMetrica = recorders.Open(AppMetricaService);
        Clients = new AnalyticsClients(new AppsFlyer(_appsFlyer), new Facebook(_facebook), new AppMetrica(_appMetrica));
    }

    public AnalyticsClients Clients { get; }

    /// <summary>Opens the three record files of <paramref name="recorders"/>.</summary>
    public static LocalAnalyticsClients Open(AnalyticsRecorders recorders) => new(recorders);

    public void Dispose()
    {
        _appsFlyer.Dispose();
        _facebook.Dispose();
        _appMetrica.Dispose();
    }

    private static string Flag(bool value) => value ? "true" : "false";

    private sealed class AppsFlyer(AnalyticsRecorder recorder) : IAppsFlyerClient
    {
        // The developer key is a secret of the publisher's account: whether one is set is recorded, not the key.
        public void InitSDK(string devKey, string appId) =>
            recorder.Record("init_sdk", null, new Dictionary<string, string> { ["dev_key_set"] = Flag(!string.IsNullOrEmpty(devKey)), ["app_id"] = appId });

        public void SetIsDebug(bool enabled) => recorder.Record("set_is_debug", null, new Dictionary<string, string> { ["enabled"] = Flag(enabled) });

        public void StartSDK() => recorder.Record("start_sdk");

        public void SendEvent(string eventName, Dictionary<string, string> eventValues) => recorder.Record("send_event", eventName, eventValues);
    }

    private sealed class Facebook(AnalyticsRecorder recorder) : IFacebookClient
    {
        public bool IsInitialized { get; private set; }

        public void Init(Action onInitComplete)
        {
            recorder.Record("init");
            IsInitialized = true;
            onInitComplete();
        }

        public void ActivateApp() => recorder.Record("activate_app");

        // The local client sums nothing: a value to sum is not recorded.
        public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) => recorder.Record("log_app_event", logEvent, parameters);
    }

    private sealed class AppMetrica(AnalyticsRecorder recorder) : IAppMetricaClient
    {
        public void ReportEvent(string message, Dictionary<string, object> parameters) => recorder.Record("report_event", message, parameters);

        public void SendEventsBuffer() => recorder.Record("send_events_buffer");
    }
}
