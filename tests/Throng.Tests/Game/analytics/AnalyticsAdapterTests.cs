/*
 * Fires the Hub's level signals at an AnalyticsIntegration and checks what its AppsFlyer, Facebook
 * and AppMetrica adapters ask of their clients. The Integration helper builds the component over a
 * FakeClients, which plays the three services at once and writes their calls into one list, so the
 * order across services is compared too. Errors are read from the test world's log sink. The
 * allocation test leaves the integration out and drives the adapters directly over a
 * KeyOrderClient. Level values come from the static PlayerProfile, so a test that needs particular
 * ones sets them before the event is gathered.
 */
using Data.Levels;
using Integrations.Analytics;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Analytics;

/// <summary>The integration and its three adapters over clients that write down what they are asked.</summary>
[Collection(SceneCollection.Name)]
public sealed class AnalyticsAdapterTests
{
    [Fact]
    public void Each_adapter_makes_its_creation_calls_in_order_and_one_call_per_event_with_its_map()
    {
        using var tw = TestWorld.Create();
        // Facebook starts uninitialised, so the journal must show Init and then ActivateApp before
        // the first event.
        var clients = new FakeClients(facebookInitialised: false);
        var integration = Integration(tw, clients, "key", "id1", debug: true);

        Hub.TrackLevelStart.Fire();
        Hub.TrackLevelWin.Fire();

        // The adapters' order is also the order in which an event reaches the services, which the
        // journal below depends on.
        Assert.Equal(["AppsFlyer", "Facebook", "AppMetrica"], integration.Analytics.Select(a => a.GetType().Name.Replace("Analytics", "", StringComparison.Ordinal)));
        // A start carries 8 fields and a finish 12, the same 8 and four about the result. The text
        // after "sum=" is empty because the Facebook adapter passes null as the value to sum.
        // AppMetrica's buffer is flushed after each of the two events, not once at the end.
        Assert.Equal(
        [
            "appsflyer InitSDK key id1", "appsflyer SetIsDebug True", "appsflyer StartSDK",
            "facebook Init", "facebook ActivateApp",
            "appsflyer SendEvent level_start 8", "facebook LogAppEvent level_start 8 sum=", "appmetrica ReportEvent level_start 8", "appmetrica SendEventsBuffer",
            "appsflyer SendEvent level_finish 12", "facebook LogAppEvent level_finish 12 sum=", "appmetrica ReportEvent level_finish 12", "appmetrica SendEventsBuffer",
        ], clients.Calls);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_facebook_client_that_fails_to_initialise_is_one_error_and_its_events_are_dropped()
    {
        using var tw = TestWorld.Create();
        // The client still calls back after a failed Init but leaves IsInitialized false, so the
        // callback alone is no proof of success.
        var clients = new FakeClients(facebookInitialised: false) { FacebookInitFails = true };
        Integration(tw, clients);

        Hub.TrackLevelStart.Fire();
        Hub.TrackLevelFail.Fire();

        Assert.DoesNotContain(clients.Calls, c => c.StartsWith("facebook ActivateApp", StringComparison.Ordinal) || c.StartsWith("facebook LogAppEvent", StringComparison.Ordinal));
        // AppMetrica still gets both events, so a dead Facebook client holds up nobody else.
        Assert.Equal(2, clients.Calls.Count(c => c.StartsWith("appmetrica ReportEvent", StringComparison.Ordinal)));
        // One error for two dropped events: the failure is logged at initialisation and not again
        // for each event.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Error));
        Assert.Equal(1, tw.LogSink.CountContaining("Failed to Initialize the Facebook SDK", LogLevel.Error));
    }

    [Theory]
    [InlineData("appsflyer")]
    [InlineData("appmetrica")]
    public void An_adapter_that_throws_at_a_finish_is_one_error_naming_the_operation_and_the_others_still_send(string failing)
    {
        using var tw = TestWorld.Create();
        var clients = new FakeClients(facebookInitialised: true) { ThrowsAtFinish = failing };
        Integration(tw, clients);

        // Leaving a level is reported as a level_finish, the event at which the chosen client
        // throws.
        Hub.TrackLevelLeave.Fire();

        var error = Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("Failed to track event SendLevelFinish. Reason: no network. Stack: ", error, StringComparison.Ordinal);
        // The stack text must reach down to the client that threw, and the fake's class name is
        // the frame looked for.
        Assert.Contains("FakeClients", error, StringComparison.Ordinal);
        // The first word of a journal line is the service. The fake throws before it writes, so
        // the failing service has no line, and the other two must appear in their usual order.
        var sent = clients.Calls.Where(c => c.Contains("level_finish", StringComparison.Ordinal)).Select(c => c.Split(' ')[0]);
        Assert.Equal(new[] { "appsflyer", "facebook", "appmetrica" }.Where(s => s != failing), sent);
    }

    [Theory]
    [InlineData("Level02", "0")] // no track entry for the level on the board
    [InlineData("Level01", "3")]
    public void The_loop_is_the_passage_count_of_the_level_last_generated(string levelId, string loop)
    {
        using var tw = TestWorld.Create();
        var clients = new FakeClients(facebookInitialised: true);
        Integration(tw, clients);
        // Only Level01 has an entry. Level02 therefore finds none and reports "0", while Level01
        // reports its passage count, 3.
        PlayerProfile.LevelTrackDatas.Add(new LevelTrackData("Level01", 3));

        // The level has to be generated before the start is tracked, since this signal tells the
        // integration which level's entry to look up.
        Hub.GenerateLevel.Fire(new LevelData(levelId, null, null, null));
        Hub.TrackLevelStart.Fire();

        Assert.Equal(loop, clients.LastMap[AnalyticsBase.LevelLoop]);
    }

    [Fact]
    public void The_text_form_lists_every_field_in_order_on_a_line_of_its_own()
    {
        using var tw = TestWorld.Create();
        var integration = Integration(tw, new FakeClients(facebookInitialised: true));
        // The index counts from 0 and the reported number from 1, so 4 gives LevelNumber 5 and the
        // name Level_5.
        PlayerProfile.VisualLevelIndex = 4;
        PlayerProfile.TotalSessionsPlayed = 12;
        PlayerProfile.CurrentLevelIsRandom = true;
        Hub.GameStarted.Fire();
        // Six frames of half a second after GameStarted make the 3 seconds expected in the Time
        // field.
        tw.Frames(6, 0.5f);

        var text = integration.GatherLevelFinishAnalyticsData(LevelAnalyticsData.WinFinishResult, "100").ToString();

        Assert.Equal("LevelAnalyticsData\nLevelNumber == 5\nLevelName == Level_5\nLevelCount == 12\nLevelDifficulty == normal\nLevelLoop == 0\n"
            + "LevelRandom == 1\nLevelType == normal\nGameMode == classic\nResult == win\nTime == 3\nProgress == 100\nContinue == 0", text);
        // Gathered after a finish, a start must still have its four result fields blank, so
        // nothing of the win is carried over.
        Assert.EndsWith("Result == \nTime == \nProgress == \nContinue == ", integration.GatherLevelStartAnalyticsData().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_adapter_fills_its_map_afresh_for_every_event_and_allocates_nothing_doing_so()
    {
        // This client answers IsInitialized with true from the outset, so the Facebook adapter has
        // no reason to drop events.
        var client = new KeyOrderClient();
        AnalyticsBase[] adapters = [new AppsFlyerAnalytics(client, "", "", false), new FacebookAnalytics(client), new AppMetricaAnalytics(client)];
        // Fields left unset are expected as "key=" with nothing behind it, which shows that the
        // key is sent even when it has no value.
        var finish = new LevelAnalyticsData { LevelNumber = "3", Result = LevelAnalyticsData.WinFinishResult, Time = "12.5" };
        var start = new LevelAnalyticsData { LevelNumber = "4" };

        foreach (var adapter in adapters)
        {
            client.Keys.Clear();
            // The start between two finishes is the point of the sequence. A result or time left
            // over from the first finish would show up in the start's 8 entries, and keys put back
            // in another order would show up in the second finish.
            adapter.TrackLevelFinish(finish);
            adapter.TrackLevelStart(start);
            adapter.TrackLevelFinish(finish);
            Assert.Equal(
                ["level_number=3", "level_name=", "level_count=", "level_diff=", "level_loop=", "level_random=", "level_type=", "game_mode=", "result=win", "time=12.5", "progress=", "continue=",
                 "level_number=4", "level_name=", "level_count=", "level_diff=", "level_loop=", "level_random=", "level_type=", "game_mode=",
                 "level_number=3", "level_name=", "level_count=", "level_diff=", "level_loop=", "level_random=", "level_type=", "game_mode=", "result=win", "time=12.5", "progress=", "continue="],
                client.Keys);
            client.Keys.Clear();
            // Recording joins strings and grows a list, which would be counted as the adapter's
            // own allocations, so it is off while measuring and on again for the next adapter.
            client.Recording = false;
            Assert.Equal(0, Allocations.OfSteady(() =>
            {
                adapter.TrackLevelStart(start);
                adapter.TrackLevelFinish(finish);
            }));
            client.Recording = true;
        }
    }

    /// <summary>Three clients writing down each event's keys and values in the map's order (while recording).</summary>
    private sealed class KeyOrderClient : IAppsFlyerClient, IFacebookClient, IAppMetricaClient
    {
        public List<string> Keys { get; } = [];
        public bool Recording { get; set; } = true;
        public bool IsInitialized => true;

        public void InitSDK(string devKey, string appId) { }
        public void SetIsDebug(bool enabled) { }
        public void StartSDK() { }
        public void Init(Action onInitComplete) => onInitComplete();
        public void ActivateApp() { }
        public void SendEventsBuffer() { }
        public void SendEvent(string eventName, Dictionary<string, string> eventValues) => Note(eventValues);
        public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) => Note(parameters);
        public void ReportEvent(string message, Dictionary<string, object> parameters) => Note(parameters);

        /// <summary>
        /// Generic because AppsFlyer's map holds strings and the other two hold objects. A null
        /// value joins as empty text, so null and "" look the same in Keys.
        /// </summary>
        private void Note<TValue>(Dictionary<string, TValue> map)
        {
            if (!Recording)
                return;
            foreach (var (key, value) in map)
                Keys.Add(key + "=" + value);
        }
    }

    private static AnalyticsIntegration Integration(TestWorld tw, FakeClients clients, string devKey = "", string appId = "", bool debug = false)
    {
        var node = tw.World.CreateNode("Analytics");
        // The node is switched off while the component is added and set up, so that the clients
        // and keys are in place by the time it becomes active. Activating it first would start the
        // component before Setup has run.
        node.SetActive(false);
        var integration = node.AddComponent<AnalyticsIntegration>();
        integration.Setup(clients.Clients, devKey, appId, debug);
        node.SetActive(true);
        return integration;
    }

    /// <summary>Three clients writing their calls into one journal, "service Operation arguments", an event's map by its size.</summary>
    private sealed class FakeClients(bool facebookInitialised) : IAppsFlyerClient, IFacebookClient, IAppMetricaClient
    {
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Holds the map of the last event that got through, from whichever service came last; it
        /// is emptied before each refill.
        /// </summary>
        public Dictionary<string, string> LastMap { get; } = [];
        public bool FacebookInitFails { get; init; }
        /// <summary>
        /// The service name a journal call starts with, such as "appsflyer"; null means that no
        /// client throws.
        /// </summary>
        public string? ThrowsAtFinish { get; init; }
        public AnalyticsClients Clients => new(this, this, this);
        public bool IsInitialized { get; private set; } = facebookInitialised;

        public void InitSDK(string devKey, string appId) => Calls.Add($"appsflyer InitSDK {devKey} {appId}");
        public void SetIsDebug(bool enabled) => Calls.Add($"appsflyer SetIsDebug {enabled}");
        public void StartSDK() => Calls.Add("appsflyer StartSDK");
        /// <summary>
        /// Copies the string map into an object map so that the three services can share Event.
        /// </summary>
        public void SendEvent(string eventName, Dictionary<string, string> eventValues) => Event("appsflyer SendEvent", eventName, eventValues.ToDictionary(p => p.Key, p => (object)p.Value));

        public void Init(Action onInitComplete)
        {
            Calls.Add("facebook Init");
            // Set before the callback runs, so that a callback asking IsInitialized sees the
            // outcome of this Init.
            IsInitialized = !FacebookInitFails;
            onInitComplete();
        }

        public void ActivateApp() => Calls.Add("facebook ActivateApp");
        public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) => Event($"facebook LogAppEvent", logEvent, parameters, $" sum={valueToSum}");
        public void ReportEvent(string message, Dictionary<string, object> parameters) => Event("appmetrica ReportEvent", message, parameters);
        public void SendEventsBuffer() => Calls.Add("appmetrica SendEventsBuffer");

        /// <summary>
        /// Writes a line such as "appsflyer SendEvent level_start 8" and keeps the map's contents.
        /// Values are cast to string, so an adapter that sent a number would fail here with an
        /// InvalidCastException.
        /// </summary>
        private void Event(string call, string name, Dictionary<string, object> map, string suffix = "")
        {
            // Only finish events throw, and they do so before anything is written; starts go
            // through even for the failing service.
            if (name == AnalyticsBase.E_LevelFinish && ThrowsAtFinish != null && call.StartsWith(ThrowsAtFinish, StringComparison.Ordinal))
                throw new InvalidOperationException("no network");
            Calls.Add($"{call} {name} {map.Count}{suffix}");
            LastMap.Clear();
            foreach (var (k, v) in map)
                LastMap[k] = (string)v;
        }
    }
}
