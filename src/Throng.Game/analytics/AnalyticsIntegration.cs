using System;
using System.Collections.Generic;
using System.Globalization;
using Data.Levels;
using Profile;
using RuntimeConsts;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Utility;

namespace Integrations.Analytics;

/// <summary>
/// Reports "level_start" and "level_finish" to the three analytics services. One in the game
/// scene, created after the settings manager: at creation it builds one adapter per service
/// (AppsFlyer, Facebook, AppMetrica, in that order) and subscribes to the level and tracking
/// signals; the level spawner fires the tracking signals of a start, a win and a fail, the
/// matchmaker the one of a leave. Each event's record is gathered from the player profile and
/// handed to every adapter in turn; an adapter that throws is logged and the next one still
/// gets the record.
/// <para>
/// With the "analytics" setting off, or the host's recording switched off (<c>--no-analytics</c>),
/// no adapter is created, nothing is subscribed and nothing is written. Unless <see cref="Setup"/>
/// gives other clients, the adapters use the local recording clients over the platform's
/// analytics folder, which this component opens and closes with its node.
/// </para>
/// </summary>
public sealed class AnalyticsIntegration : Component
{
    private const string _levelNamePrefix = "Level_";
    private const string _fullProgress = "100";
    private const string _noProgress = "0";
    private const string _notContinued = "0";

    private readonly List<AnalyticsBase> _analytics = [];
    private readonly Dictionary<string, string> _levelNames = new(StringComparer.Ordinal);
    private string _devKey = string.Empty;
    private string _iosAppId = string.Empty;
    private bool _enableAppsFlyerDebug;
    private string? _levelId;
    private float _startLevelTime;
    private AnalyticsClients? _clients;
    private LocalAnalyticsClients? _localClients;

    /// <summary>The adapters in the order they get each record; empty while analytics is off.</summary>
    public IReadOnlyList<AnalyticsBase> Analytics => _analytics;

    /// <summary>Scene data, before creation: other clients than the local recorders, the AppsFlyer keys and its debug logging.</summary>
    internal void Setup(AnalyticsClients? clients, string devKey, string iosAppId, bool enableAppsFlyerDebug)
    {
        _clients = clients;
        _devKey = devKey;
        _iosAppId = iosAppId;
        _enableAppsFlyerDebug = enableAppsFlyerDebug;
    }

    protected override void OnCreate()
    {
        if (!IsEnabled(out var reason))
        {
            Log.Info($"{this.ComponentName()}Analytics is off ({reason}): nothing is recorded.");
            return;
        }
        if (_clients == null)
        {
            _localClients = LocalAnalyticsClients.Open(World.Platform.Analytics);
            _clients = _localClients.Clients;
        }
        _analytics.Add(new AppsFlyerAnalytics(_clients.AppsFlyer, _devKey, _iosAppId, _enableAppsFlyerDebug));
        _analytics.Add(new FacebookAnalytics(_clients.Facebook));
        _analytics.Add(new AppMetricaAnalytics(_clients.AppMetrica));

        Hub.GenerateLevel.Subscribe(level => _levelId = level.LevelId).BindTo(this);
        Hub.GameStarted.Subscribe(() => _startLevelTime = World.Clock.RealTime).BindTo(this);
        Hub.TrackLevelStart.Subscribe(() => SendLevelStart(GatherLevelStartAnalyticsData())).BindTo(this);
        Hub.TrackLevelWin.Subscribe(() => SendLevelFinish(GatherLevelFinishAnalyticsData(LevelAnalyticsData.WinFinishResult, _fullProgress))).BindTo(this);
        Hub.TrackLevelFail.Subscribe(() => SendLevelFinish(GatherLevelFinishAnalyticsData(LevelAnalyticsData.FailFinishResult, _noProgress))).BindTo(this);
        Hub.TrackLevelLeave.Subscribe(() => SendLevelFinish(GatherLevelFinishAnalyticsData(LevelAnalyticsData.LeaveFinishResult, _noProgress))).BindTo(this);
    }

    protected override void OnDestroy()
    {
        _localClients?.Dispose();
        _localClients = null;
    }

    /// <summary>The start record of the match on the board, from the profile as it is now.</summary>
    public LevelAnalyticsData GatherLevelStartAnalyticsData()
    {
        var number = StringCache.CachedString(PlayerProfile.VisualLevelIndex + 1);
        return new LevelAnalyticsData
        {
            LevelNumber = number,
            LevelName = LevelName(number),
            LevelCount = StringCache.CachedString(PlayerProfile.TotalSessionsPlayed),
            LevelDifficulty = LevelAnalyticsData.DefaultDifficulty,
            LevelLoop = StringCache.CachedString(GetLevelPassageNumber()),
            LevelRandom = StringCache.CachedStringAnalytics(PlayerProfile.CurrentLevelIsRandom),
            LevelType = LevelAnalyticsData.DefaultLevelType,
            GameMode = LevelAnalyticsData.DefaultGameMode,
        };
    }

    /// <summary>The start record with the match's result, its real time so far, its progress and no continue.</summary>
    public LevelAnalyticsData GatherLevelFinishAnalyticsData(string result, string progress)
    {
        var data = GatherLevelStartAnalyticsData();
        data.Result = result;
        data.Time = (World.Clock.RealTime - _startLevelTime).ToString("G7", CultureInfo.InvariantCulture);
        data.Progress = progress;
        data.Continue = _notContinued;
        return data;
    }

    /// <summary>Match starts counted for the level last generated; 0 when the profile has no count for it.</summary>
    public int GetLevelPassageNumber()
    {
        var tracks = PlayerProfile.LevelTrackDatas;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (string.Equals(tracks[i].LevelId, _levelId, StringComparison.Ordinal))
                return tracks[i].PassageCount;
        }
        return 0;
    }

    private void SendLevelStart(LevelAnalyticsData data) => Send(data, finish: false);

    private void SendLevelFinish(LevelAnalyticsData data) => Send(data, finish: true);

    private void Send(in LevelAnalyticsData data, bool finish)
    {
        if (Log.MinimumLevel <= LogLevel.Debug)
            Log.Debug(data.ToString());
        for (var i = 0; i < _analytics.Count; i++)
        {
            try
            {
                if (finish)
                    _analytics[i].TrackLevelFinish(data);
                else
                    _analytics[i].TrackLevelStart(data);
            }
            catch (Exception ex)
            {
                var operation = finish ? nameof(SendLevelFinish) : nameof(SendLevelStart);
                Log.Error($"Failed to track event {operation}. Reason: {ex.Message}. Stack: {ex.StackTrace}");
            }
        }
    }

    private string LevelName(string number)
    {
        if (!_levelNames.TryGetValue(number, out var name))
        {
            name = _levelNamePrefix + number;
            _levelNames.Add(number, name);
        }
        return name;
    }

    private bool IsEnabled(out string reason)
    {
        reason = string.Empty;
        if (!World.Platform.Analytics.Enabled)
            reason = "--no-analytics";
        else if (Settings.GameSettings is { } settings && !settings.GetBool(SettingsConst.Analytics))
            reason = $"the \"{SettingsConst.Analytics}\" setting";
        return reason.Length == 0;
    }
}
