/*
 * Covers the life of the player's record in PlayerProfile: first start, repair of stored values,
 * saving on application events, fallback to the backup, failed saves, setter signals, balance
 * limits and match statistics. Tests that need a stored record write it with Store or StoreBytes
 * before PlayerProfile.Init loads it, and OnDisk decodes the file afterwards independently of the
 * values in memory. PlayerProfile and Hub are static, so each test starts with its own TestWorld
 * and disposes its subscriptions. Saving happens at most once per frame, which is why tw.Step()
 * stands between saves that must both be written.
 */
using Data.Levels;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because the
/// profile and the signals are static.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class PlayerProfileTests
{
    private static readonly PlayerDataSerializer _codec = new(new ColorSerializationSurrogate());

    private static string ProfilePath(TestWorld tw) => Path.Combine(tw.DataFolder, PlayerProfile.DirName, PlayerProfile.FileName);

    private static string BackupPath(TestWorld tw) => ProfilePath(tw) + ".bak";

    private static void Store(TestWorld tw, PlayerData data) => StoreBytes(tw, _codec.Serialize(data));

    /// <summary>
    /// Writes raw bytes, so a test can also plant content that is no profile; path defaults to the
    /// profile file and is given for the backup.
    /// </summary>
    private static void StoreBytes(TestWorld tw, byte[] bytes, string? path = null)
    {
        path ??= ProfilePath(tw);
        // The folder has to be created here because the tests store files before Init has run.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Throws when the file is missing or does not decode, so a save that wrote nothing usable
    /// fails the test at this point.
    /// </summary>
    private static PlayerData OnDisk(string path) => _codec.Deserialize(File.ReadAllBytes(path));

    /// <summary>
    /// Counts only warnings about loading; the open parenthesis belongs to the message, which puts
    /// the cause there.
    /// </summary>
    private static int LoadWarnings(TestWorld tw) => tw.LogSink.CountContaining("PlayerProfile:: Failed to load player data (", LogLevel.Warning);

    [Fact]
    public void A_first_start_gives_a_new_record_with_sound_and_haptics_on()
    {
        using var tw = TestWorld.Create();
        // Both switches start opposite to what a new record asks for, so the checks below pass
        // only if Init really applies the record to the platform.
        tw.Platform.Haptics.Enabled = false;
        tw.Platform.Audio.Paused = true;

        PlayerProfile.Init(tw.World);

        Assert.Equal("Player", PlayerProfile.Name);
        Assert.Equal(1, PlayerProfile.Version);
        Assert.Equal(0, PlayerProfile.VisualLevelIndex + PlayerProfile.CurrentLevelIndex + PlayerProfile.SoftCurrency + PlayerProfile.TotalSessionsPlayed + PlayerProfile.LeftLevelsToChangeTheme);
        Assert.False(PlayerProfile.SoundDisabled || PlayerProfile.VibrationDisabled || PlayerProfile.ShouldStartBigger || PlayerProfile.HasNoAds || PlayerProfile.CurrentLevelIsRandom);
        Assert.Null(PlayerProfile.CurrentThemeId);
        Assert.Empty(PlayerProfile.LevelTrackDatas);
        // The same list comes back on each read, so an entry added to it, as a later test does, is
        // not lost in a copy.
        Assert.Same(PlayerProfile.LevelTrackDatas, PlayerProfile.LevelTrackDatas);
        Assert.Equal(0f, PlayerProfile.Stats.BestScore);
        Assert.True(tw.Platform.Haptics.Enabled);
        Assert.False(tw.Platform.Audio.Paused);
        Assert.False(File.Exists(ProfilePath(tw)), "loading writes nothing");
        // A missing profile is the normal first start and must not be logged.
        Assert.Empty(tw.LogSink.Entries);
    }

    /// <summary>
    /// Both delegates edit a fresh ProfileRecords.Played(), so a case states only its difference.
    /// Names are cut to 10 chars, but an emoji takes two: in "ABCDEFGHI🙂X" it occupies the 10th and
    /// 11th, so a plain cut would keep half of it and the result is the 9 letters before it.
    /// Leaderboard times are capped at 300, which 299.5 does not reach.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Action<PlayerData>> StoredRecords => new()
    {
        // case, how the stored record differs from a plain one, what the loaded record must hold
        { "a 15-character name keeps its first 10", d => d.Name = "ABCDEFGHIJKLMNO", d => d.Name = "ABCDEFGHIJ" },
        { "an empty name becomes Player", d => d.Name = "", d => d.Name = "Player" },
        { "no name becomes Player", d => d.Name = null, d => d.Name = "Player" },
        { "a cut never splits a character pair", d => d.Name = "ABCDEFGHI🙂X", d => d.Name = "ABCDEFGHI" },
        { "a best leaderboard time of 450 becomes 300", d => d.MatchStatsData!.BestLeaderboardTime = 450f, d => d.MatchStatsData!.BestLeaderboardTime = 300f },
        { "a current leaderboard time of 301 becomes 300", d => d.MatchStatsData!.CurrentLeaderboardTime = 301f, d => d.MatchStatsData!.CurrentLeaderboardTime = 300f },
        { "299.5 stays", d => d.MatchStatsData!.BestLeaderboardTime = 299.5f, d => d.MatchStatsData!.BestLeaderboardTime = 299.5f },
        { "a missing statistics block is created", d => d.MatchStatsData = null, d => d.MatchStatsData = new MatchStatsData() },
        { "version 0 becomes 1, nothing else changes", d => d.Version = 0, d => d.Version = 1 },
        { "a later version is brought to 1", d => d.Version = 7, d => d.Version = 1 },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_stored_record_is_made_sane_on_loading(string caseName, Action<PlayerData> stored, Action<PlayerData> expected)
    {
        using var tw = TestWorld.Create();
        var data = ProfileRecords.Played();
        stored(data);
        Store(tw, data);

        PlayerProfile.Init(tw.World);
        // Nothing was changed since loading, yet the call must write, because the repaired record
        // is checked on disk.
        PlayerProfile.SaveData();

        // Compares the whole record with a second fresh one, so a repair that also altered some
        // other field would fail.
        var want = ProfileRecords.Played();
        expected(want);
        ProfileRecords.AssertEqual(want, OnDisk(ProfilePath(tw)), caseName);
        Assert.Empty(tw.LogSink.Entries);
    }

    [Fact]
    public void Stored_sound_and_vibration_switches_apply_to_the_platform_at_load()
    {
        using var tw = TestWorld.Create();
        var data = ProfileRecords.Played();
        // The two flags reach the platform in opposite senses: SoundDisabled true sets
        // Audio.Paused to true, VibrationDisabled true sets Haptics.Enabled to false.
        data.SoundDisabled = true;
        data.VibrationDisabled = true;
        Store(tw, data);

        PlayerProfile.Init(tw.World);

        Assert.True(tw.Platform.Audio.Paused);
        Assert.False(tw.Platform.Haptics.Enabled);
        // The setters act on the platform at once; no save or reload comes in between.
        PlayerProfile.SoundDisabled = false;
        PlayerProfile.VibrationDisabled = false;
        Assert.False(tw.Platform.Audio.Paused);
        Assert.True(tw.Platform.Haptics.Enabled);
    }

    [Fact]
    public void Focus_loss_pause_and_quit_save_at_most_once_per_frame_and_never_before_loading()
    {
        using var tw = TestWorld.Create();
        var app = tw.Platform.Application;
        PlayerProfile.SoftCurrency = 5; // before the first load: held in memory, not written
        PlayerProfile.SaveData();
        Assert.False(File.Exists(ProfilePath(tw)));

        PlayerProfile.Init(tw.World);
        PlayerProfile.SoftCurrency = 10;
        // Losing focus saves by itself, without a call to SaveData, and uses up this frame's one
        // save.
        app.RaiseFocusChanged(false);
        Assert.Equal(10, OnDisk(ProfilePath(tw)).SoftCurrency);

        PlayerProfile.SoftCurrency = 20;
        app.RaisePauseChanged(true); // same frame: no second write
        Assert.Equal(10, OnDisk(ProfilePath(tw)).SoftCurrency);

        // Opens a new frame in which a save is allowed again; otherwise the next check would pass
        // merely because of the once-per-frame limit.
        tw.Step();
        app.RaiseFocusChanged(true);
        app.RaisePauseChanged(false); // regaining focus and resuming do not save
        Assert.Equal(10, OnDisk(ProfilePath(tw)).SoftCurrency);
        // The 20 skipped earlier was still in memory and is written now, while the 10 it replaces
        // on disk moves to the backup.
        app.RaiseQuit();
        Assert.Equal(20, OnDisk(ProfilePath(tw)).SoftCurrency);
        Assert.Equal(10, OnDisk(BackupPath(tw)).SoftCurrency);
    }

    /// <summary>
    /// The last case keeps the first 40 bytes of a valid profile, so its beginning is right and
    /// only the end is missing.
    /// </summary>
    public static TheoryData<string, byte[]> NotProfiles => new()
    {
        { "text", "name=Ann\nlevel=3\n"u8.ToArray() },
        { "empty", [] },
        { "another class", ProfileFileFormatTestsStreams.OtherClass() },
        { "a truncated profile", _codec.Serialize(ProfileRecords.Played())[..40] },
    };

    [Theory]
    [MemberData(nameof(NotProfiles))]
    public void A_file_that_is_not_a_profile_gives_one_warning_a_new_record_and_is_overwritten_by_the_next_save(string caseName, byte[] bytes)
    {
        using var tw = TestWorld.Create();
        StoreBytes(tw, bytes);

        PlayerProfile.Init(tw.World);

        Assert.True(LoadWarnings(tw) == 1, caseName);
        Assert.Equal("Player", PlayerProfile.Name);
        Assert.Equal(0, PlayerProfile.SoftCurrency);
        // Loading leaves the foreign bytes as they are; they are replaced only by the save that
        // follows.
        Assert.Equal(bytes, File.ReadAllBytes(ProfilePath(tw)));
        PlayerProfile.SoftCurrency = 3;
        PlayerProfile.SaveData();
        Assert.Equal(3, OnDisk(ProfilePath(tw)).SoftCurrency);
        Assert.False(File.Exists(BackupPath(tw)), $"{caseName}: the unreadable file is not kept as the backup");
    }

    [Fact]
    public void An_unreadable_profile_falls_back_to_the_backup_which_the_next_save_keeps()
    {
        using var tw = TestWorld.Create();
        var good = ProfileRecords.Played();
        // Only the backup is valid, so the name and balance checked below can have come from
        // nowhere else.
        StoreBytes(tw, _codec.Serialize(good), BackupPath(tw));
        StoreBytes(tw, [0, 1, 2, 3]);

        PlayerProfile.Init(tw.World);

        Assert.Equal(1, LoadWarnings(tw));
        Assert.Equal(good.SoftCurrency, PlayerProfile.SoftCurrency);
        Assert.Equal(good.Name, PlayerProfile.Name);
        // One more coin tells the files apart after the save: the profile holds the new balance
        // and the backup still the old one, not the four broken bytes.
        PlayerProfile.SoftCurrency += 1;
        PlayerProfile.SaveData();
        Assert.Equal(good.SoftCurrency + 1, OnDisk(ProfilePath(tw)).SoftCurrency);
        Assert.Equal(good.SoftCurrency, OnDisk(BackupPath(tw)).SoftCurrency);
    }

    [Fact]
    public void A_failed_save_logs_the_save_warning_and_keeps_the_old_file()
    {
        // The test relies on Unix folder permissions and returns early on other systems, where it
        // counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var tw = TestWorld.Create();
        Store(tw, ProfileRecords.Played());
        var before = File.ReadAllBytes(ProfilePath(tw));
        // Loads while the folder is still writable, so the single warning expected later can only
        // come from saving.
        PlayerProfile.Init(tw.World);
        var folder = Path.GetDirectoryName(ProfilePath(tw))!;
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute); // no scratch file can be created

        PlayerProfile.SoftCurrency = 99;
        HostileFiles.WithoutPermissionOverride(PlayerProfile.SaveData);

        Assert.Equal(1, tw.LogSink.CountContaining("PlayerProfile:: Failed to save player data: ", LogLevel.Warning));
        Assert.Equal(before, File.ReadAllBytes(ProfilePath(tw)));
        HostileFiles.WithoutPermissionOverride(PlayerProfile.SaveData); // same frame: no retry
        // Counts warnings of every kind, so the second call may not add one under another wording
        // either. A failed attempt uses up the frame's save just as a successful one does.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));

        // The new balance stayed in memory through the failure, so once the folder is writable the
        // next frame's save brings 99 to disk.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        tw.Step();
        PlayerProfile.SaveData(); // a later frame tries again
        Assert.Equal(99, OnDisk(ProfilePath(tw)).SoftCurrency);
    }

    [Fact]
    public void Setters_fire_their_signal_on_every_set_even_when_the_value_is_unchanged()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        var journal = new List<string>();
        using var s1 = Hub.PlayerNameChanged.Subscribe(v => journal.Add($"name {v}"));
        using var s2 = Hub.CurrentLevelChanged.Subscribe(v => journal.Add($"level {v}"));
        using var s3 = Hub.ThemeChanged.Subscribe(v => journal.Add($"theme {v}"));
        using var s4 = Hub.SoftCurrencyChanged.Subscribe(v => journal.Add($"coins {v}"));
        using var s5 = Hub.NoAdsStateChanged.Subscribe(v => journal.Add($"noads {v}"));
        using var s6 = Hub.SoundDisabled.Subscribe(v => journal.Add($"sound {v}"));
        using var s7 = Hub.VibrationDisabled.Subscribe(v => journal.Add($"vibration {v}"));

        // The second pass sets values that are already in place, so its signals show that setters
        // do not compare with the old value first.
        for (var i = 0; i < 2; i++)
        {
            PlayerProfile.Name = "Bo";
            // The index is clamped before the signal goes out: -3 is announced, and later read
            // back, as level 0.
            PlayerProfile.VisualLevelIndex = -3;
            PlayerProfile.CurrentThemeId = "Desert";
            PlayerProfile.SoftCurrency = 0;
            PlayerProfile.HasNoAds = false;
            PlayerProfile.SoundDisabled = false;
            PlayerProfile.VibrationDisabled = false;
        }
        // Setters without a signal stay silent.
        PlayerProfile.CurrentLevelIndex = 2;
        // None of these may add to the journal; the comparison with exactly two rounds of seven
        // entries would show it.
        PlayerProfile.TotalSessionsPlayed = 4;
        PlayerProfile.ShouldStartBigger = true;
        PlayerProfile.LevelTrackDatas.Add(new LevelTrackData("Level_01", 1));

        string[] once = ["name Bo", "level 0", "theme Desert", "coins 0", "noads False", "sound False", "vibration False"];
        Assert.Equal([.. once, .. once], journal);
        Assert.Equal(0, PlayerProfile.VisualLevelIndex);
    }

    [Theory]
    [InlineData(5, 7, 12)]
    [InlineData(10, -50, 0)] // a price above the balance
    [InlineData(int.MaxValue - 5, 1000, int.MaxValue)] // a reward past the top does not wrap around
    [InlineData(0, int.MinValue, 0)]
    public void Rewards_and_prices_keep_the_balance_between_zero_and_the_largest_int(int balance, int amount, int expected)
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        // Set before the subscription, so the starting balance is not among the announced values.
        PlayerProfile.SoftCurrency = balance;
        var announced = new List<int>();
        using var s = Hub.SoftCurrencyChanged.Subscribe(announced.Add);

        // The sum is limited at both ends: 10 - 50 gives 0, and int.MaxValue - 5 + 1000 stays at
        // int.MaxValue instead of turning negative. One call announces one value, the limited one.
        PlayerProfile.AddSoftCurrency(amount);
        // The plain setter has the same lower limit, hence the second announcement of 0.
        PlayerProfile.SoftCurrency = -3;

        Assert.Equal([expected, 0], announced);
        Assert.Equal(0, PlayerProfile.SoftCurrency);
    }

    [Fact]
    public void Statistics_keep_the_better_rounded_up_values_and_reset_the_current_match()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        // The test keeps this one reference throughout, so the calls below must change this object
        // and not replace it with another.
        var s = PlayerProfile.Stats;
        (s.CurrentScore, s.BestScore, s.OpponentsEaten, s.BestOpponentsEaten, s.CurrentLeaderboardTime, s.BestLeaderboardTime) = (10.2f, 9.5f, 2, 5, 40f, 30f);

        // Each best value is judged by itself: 10.2 is rounded up to 11 and beats 9.5, 2 opponents
        // do not beat 5, and 40 beats 30.
        PlayerProfile.SwapStatsToBest();
        Assert.Equal((11f, 5, 40f), (s.BestScore, s.BestOpponentsEaten, s.BestLeaderboardTime));

        // 3.1 rounds up to 4 at most, so the best score of 11 must stand.
        s.CurrentScore = 3.1f;
        PlayerProfile.SwapStatsToBest();
        Assert.Equal(11f, s.BestScore);

        // Clears the three values of the current match and leaves the best score at 11.
        PlayerProfile.ResetCurrentMatchStats();
        Assert.Equal((0f, 0, 0f, 11f), (s.CurrentScore, s.OpponentsEaten, s.CurrentLeaderboardTime, s.BestScore));
    }
}
