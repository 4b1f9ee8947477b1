using System;
using System.Collections.Generic;

namespace Integrations.Analytics;

/// <summary>The AppsFlyer client library, as its adapter uses it.</summary>
public interface IAppsFlyerClient
{
    void InitSDK(string devKey, string appId);

    void SetIsDebug(bool enabled);

    void StartSDK();

    /// <param name="eventValues">The adapter's map, filled again for its next event: valid for this call only.</param>
    void SendEvent(string eventName, Dictionary<string, string> eventValues);
}

/// <summary>The Facebook client library, as its adapter uses it.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    /// <summary>Initialises the client; <paramref name="onInitComplete"/> runs when it has tried, initialised or not.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    /// <param name="valueToSum">A value the service sums over events; null for none.</param>
    /// <param name="parameters">The adapter's map, filled again for its next event: valid for this call only.</param>
    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters);
}

/// <summary>The AppMetrica client library's one shared instance, as its adapter uses it.</summary>
public interface IAppMetricaClient
{
    /// <param name="parameters">The adapter's map, filled again for its next event: valid for this call only.</param>
    void ReportEvent(string message, Dictionary<string, object> parameters);

    /// <summary>Sends the events reported so far at once instead of at the client's next batch.</summary>
    void SendEventsBuffer();
}

/// <summary>The three clients an <see cref="AnalyticsIntegration"/> builds its adapters on.</summary>
public sealed record AnalyticsClients(IAppsFlyerClient AppsFlyer, IFacebookClient Facebook, IAppMetricaClient AppMetrica);
