/*
 * Plays matches in the real game scene by firing Hub signals, then reads back the records that the
 * local analytics clients wrote to the data folder and compares them with the expected events.
 * Events does the reading for one service and UserCrowd finds the crowd whose removal loses a
 * match. The tests cover a whole session of starts and finishes, the random flag after the last
 * level, counters at the integer limit, analytics switched off, and the allocations of reporting.
 * Profile values are changed before the start signal, because a start reports the profile as it
 * then stands.
 */
using System.Globalization;
using Crowds;
using Integrations.Analytics;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Analytics;

/// <summary>Level analytics through the real game scene: the signals fired as the start button, the matchmaker and the screens fire them, the records read back from the data folder.</summary>
[Collection(SceneCollection.Name)]
public sealed class AnalyticsSceneTests
{
    private static readonly string[] _startKeys =
        ["level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random", "level_type", "game_mode"];

    /// <summary>
    /// Built from _startKeys, which must stay declared above it: static initialisers run in textual
    /// order, and the spread would otherwise meet a null array.
    /// </summary>
    private static readonly string[] _finishKeys = [.. _startKeys, "result", "time", "progress", "continue"];

    [Fact]
    public void A_start_a_loss_a_restart_a_win_the_next_level_and_a_leave_are_reported_as_the_profile_stood()
    {
        using var tw = TestWorld.WithGame(7);
        tw.Frames(3);

        Hub.GameStarted.Fire(); // the lobby's start button, on a fresh profile
        // 120 frames are the 2 seconds expected for the loss, as the 60 and 30 frames further down
        // are 1 second and half a second.
        tw.Frames(120);
        UserCrowd(tw).Decommission(); // the user's crowd is gone: the matchmaker fails the match
        tw.Frames(30); // the fail screen's delay does not count: the restart starts the clock again
        Hub.RestartLevel.Fire();
        tw.Frames(60);
        Hub.DebugCheatLevelWin.Fire(); // the matchmaker's own win
        // Comes after the win has been reported, so it must not add a "leave"; the list of six
        // events would catch a seventh.
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        Hub.GameStarted.Fire();
        tw.Frames(30);
        Hub.RequestLobbyTransition.Fire(); // leaving the running match
        Assert.True(PlayerProfile.VisualLevelIndex == 1, "the leave is no second win: the rebuild's removals end no match");

        // event, level_number, level_name, level_count, level_loop, level_random, result, progress, seconds
        (string, string, string, string, string, string, string?, string?, float)[] expected =
        [
            ("level_start", "1", "Level_1", "1", "1", "0", null, null, 0f),
            ("level_finish", "1", "Level_1", "1", "1", "0", "lose", "0", 2f),
            ("level_start", "1", "Level_1", "2", "2", "0", null, null, 0f),
            ("level_finish", "1", "Level_1", "2", "2", "0", "win", "100", 1f),
            ("level_start", "2", "Level_2", "3", "1", "0", null, null, 0f),
            ("level_finish", "2", "Level_2", "3", "1", "0", "leave", "0", 0.5f),
        ];
        // AppMetrica's records are checked field by field, and the other two services are then
        // only compared with them.
        var events = Events(tw, LocalAnalyticsClients.AppMetricaService);
        Assert.Equal(expected.Length, events.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The count goes up with each start, 1, 2, 3, whichever level is played. The loop
            // counts the starts of one level: 2 after the restart, then 1 again on level 2.
            var (name, number, levelName, count, loop, random, result, progress, seconds) = expected[i];
            var e = events[i];
            Assert.True(name == e.Event, $"event {i}: {e.Event}");
            // A null result marks a start in the table, which must have the 8 start keys and no
            // result keys at all. The comparison also fixes the order of the keys.
            Assert.Equal(result == null ? _startKeys : _finishKeys, e.Params.Select(p => p.Key));
            Assert.Equal((number, levelName, count, loop, random, "normal", "normal", "classic"),
                (e.Param("level_number"), e.Param("level_name"), e.Param("level_count"), e.Param("level_loop"), e.Param("level_random"),
                 e.Param("level_diff"), e.Param("level_type"), e.Param("game_mode")));
            if (result == null)
                continue;
            Assert.Equal((result, progress, "0"), (e.Param("result"), e.Param("progress"), e.Param("continue")));
            // The time is a sum of frame steps, so it is held to within a hundredth of a second
            // and not to an exact text.
            Assert.InRange(float.Parse(e.Param("time")!, CultureInfo.InvariantCulture), seconds - 0.01f, seconds + 0.01f);
        }

        // The other two services got the same events with the same maps.
        foreach (var service in new[] { LocalAnalyticsClients.AppsFlyerService, LocalAnalyticsClients.FacebookService })
            Assert.Equal(events.Select(e => (e.Event, string.Join(",", e.Params))), Events(tw, service).Select(e => (e.Event, string.Join(",", e.Params))));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
    }

    [Fact]
    public void Winning_the_last_level_still_reports_the_old_random_flag_and_the_next_start_the_new_one()
    {
        using var tw = TestWorld.WithGame(8);
        var scene = tw.Scene!;
        // Puts the profile on the last level of the content. The visual index is separate and
        // still 0, which is why the first level_number is 1.
        PlayerProfile.CurrentLevelIndex = scene.Content!.Levels!.Count - 1;
        tw.Frames(3);

        Hub.GameStarted.Fire();
        Hub.DebugCheatLevelWin.Fire();
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        Hub.GameStarted.Fire();

        var events = Events(tw, LocalAnalyticsClients.AppMetricaService);
        // The win moves the profile past the last level, yet its finish must carry the "0" its
        // start had; "1" may appear only from the next start on.
        Assert.Equal([("level_start", "0"), ("level_finish", "0"), ("level_start", "1")], events.Select(e => (e.Event, e.Param("level_random"))));
        Assert.Equal(["1", "1", "2"], events.Select(e => e.Param("level_number")));
    }

    [Fact]
    public void Counters_at_their_limit_stay_there_through_a_start_and_a_win_and_are_reported_as_they_stand()
    {
        using var tw = TestWorld.WithGame(8);
        tw.Frames(3);
        // The number is the index plus one, so the highest index kept is 2147483646, which is
        // reported as 2147483647.
        PlayerProfile.VisualLevelIndex = int.MaxValue; // pulled to the highest index whose number (one more) is a number
        PlayerProfile.TotalSessionsPlayed = int.MaxValue;
        PlayerProfile.LevelTrackDatas = [new("Level01", int.MaxValue)];
        // Counting down once more from the lowest integer would wrap round to a huge positive
        // number; the range check after the win would catch that.
        PlayerProfile.LeftLevelsToChangeTheme = int.MinValue;

        Hub.GameStarted.Fire();
        Hub.DebugCheatLevelWin.Fire();
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        Hub.GameStarted.Fire();

        var events = Events(tw, LocalAnalyticsClients.AppMetricaService);
        // The number and the count stay at the limit in all three events. The loop falls to 1 in
        // the last one because the next level is a different one, with no earlier passage in the
        // track list.
        Assert.Equal(
        [
            ("level_start", "2147483647", "2147483647", "2147483647"),
            ("level_finish", "2147483647", "2147483647", "2147483647"),
            ("level_start", "2147483647", "2147483647", "1"),
        ], events.Select(e => (e.Event!, e.Param("level_number")!, e.Param("level_count")!, e.Param("level_loop")!)));
        Assert.Equal((PlayerProfile.MaxVisualLevelIndex, int.MaxValue), (PlayerProfile.VisualLevelIndex, PlayerProfile.TotalSessionsPlayed));
        Assert.Equal(int.MaxValue, PlayerProfile.LevelTrackDatas[0].PassageCount);
        Assert.InRange(PlayerProfile.LeftLevelsToChangeTheme, 1, 100); // the theme changed and its countdown started again

        // Sends a record through the serializer and the step that follows loading, to show that
        // stored data is brought down to the same highest index.
        var stored = PlayerProfile.Bf.Deserialize(PlayerProfile.Bf.Serialize(new PlayerData { VisualLevelIndex = int.MaxValue }));
        PlayerProfile.PostProcessRecord(stored);
        Assert.Equal(PlayerProfile.MaxVisualLevelIndex, stored.VisualLevelIndex); // a file at the limit loads at it, not at level 1
    }

    [Theory]
    [InlineData(false, "--no-analytics")]
    [InlineData(true, "the \"analytics\" setting")]
    public void With_analytics_off_no_adapter_is_made_and_nothing_is_written(bool bySetting, string reason)
    {
        // The setting has to be in the config when the world is created, while the platform's
        // switch only has to be off before the scene is built.
        using var tw = TestWorld.Create(9, bySetting ? RemoteConfig.FromJson("""{ "analytics": false }""", "test") : null);
        if (!bySetting)
            tw.Platform.Analytics.Enabled = false;
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 9));
        tw.Frames(3);

        Hub.GameStarted.Fire();
        UserCrowd(tw).Decommission();

        // The component itself is still there; it just holds no adapters, and without them the
        // data folder is not even created.
        Assert.Empty(tw.World.FindFirst<AnalyticsIntegration>()!.Analytics);
        Assert.False(Directory.Exists(tw.Platform.Analytics.Folder));
        Assert.Equal(1, tw.LogSink.CountContaining($"Analytics is off ({reason})", LogLevel.Info));
    }

    [Fact]
    public void Reporting_an_event_allocates_nothing_but_a_finishs_time_text()
    {
        using var tw = TestWorld.WithGame(10);
        tw.Frames(3);
        Hub.GameStarted.Fire();
        tw.Frames(10);
        Hub.TrackLevelFail.Fire(); // the first of each: the recorders' buffers and the number texts are made
        // No frame runs from here on, so the clock stands still and each repeated finish has the
        // same time to write.
        var now = tw.World.Clock.RealTime;

        var start = Allocations.OfSteady(Hub.TrackLevelStart.Fire);
        var finish = Allocations.OfSteady(Hub.TrackLevelFail.Fire);

        // The permitted cost is measured by formatting a time and is not written down as a number.
        // KeepAlive uses the string so that the formatting cannot be optimised away.
        var timeText = Allocations.OfSteady(() => GC.KeepAlive(now.ToString("G7", CultureInfo.InvariantCulture)));
        Assert.Equal(0, start);
        Assert.Equal(timeText, finish);
    }

    /// <summary>
    /// Single throws unless exactly one crowd is the player's, so this works only while that crowd
    /// is still in the match.
    /// </summary>
    private static Crowd UserCrowd(TestWorld tw) => tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Single(c => c.IsControlledByPlayer);

    /// <summary>
    /// Reads one service's records and keeps those that name an event, leaving out the rest. A line
    /// that cannot be parsed fails the test here and is not skipped quietly.
    /// </summary>
    private static List<AnalyticsRecord> Events(TestWorld tw, string service)
    {
        var read = AnalyticsRecordReader.ReadService(tw.Platform.Analytics.Folder, service);
        Assert.Equal(0, read.BrokenLines);
        return [.. read.Records.Where(r => r.Event != null)];
    }
}
