/*
 * Checks how game settings are looked up, limited, loaded and published. Most tests build a
 * SettingsRemoteAdapter through Table, which joins local entries to one fixed remote JSON, and
 * then read values through the typed getters. Others load the shipped settings file or a broken
 * one from a temporary folder, or let a SettingsManager publish a table through the static
 * Settings class. Warnings are read from the TestWorld's log sink, so each test that expects or
 * rules out a warning creates its world before the table.
 */
using Content;
using RuntimeConsts;
using RuntimeSettings;
using RuntimeSettings.RemoteAdapter;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// Settings.GameSettings and SettingsManager.IsReady are static. Tests of one xUnit collection do
/// not run in parallel, so they cannot disturb each other's values.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// The values are chosen to stand apart from the local ones: 999 lies above the 0 to 500 range
    /// that Entry gives, Flag is the opposite of its local value, Big does not fit in an int, and
    /// the Only_ keys have no local entry.
    /// </summary>
    private const string _remote = """
        { "Level_MaxFoodCount": 999, "Level_InitialFoodCount": 70, "Opponent_MinPursuitTimeout": 1.5,
          "Only_Remote": 12, "Only_Remote_Text": "far", "Flag": false, "Big": 9000000000 }
        """;

    /// <summary>
    /// PushLocalDefaults builds the lookup from the entries, so a test that changes LocalProperties
    /// afterwards has to call it again before the getters see the change.
    /// </summary>
    private static SettingsRemoteAdapter Table(params LocalSettingsData[] entries)
    {
        var table = new SettingsRemoteAdapter("GameSettings", entries) { RemoteConfig = RemoteConfig.FromJson(_remote, "RemoteConfig.json") };
        table.PushLocalDefaults();
        return table;
    }

    /// <summary>
    /// Where a key exists on both sides the two values differ, so each result tells which side
    /// answered. Entries that leave UseRemoteSettings unset still take the remote value, as 70
    /// instead of 60 shows; only an explicit false pins the local one.
    /// </summary>
    [Fact]
    public void Lookups_use_the_local_value_unless_the_entry_allows_a_remote_one_that_exists()
    {
        using var tw = TestWorld.Create();
        var table = Table(
            new LocalSettingsData { Id = "Level_MaxFoodCount", UseRemoteSettings = false, SettingType = SettingType.Int, IntValue = 40 },
            new LocalSettingsData { Id = "Level_InitialFoodCount", SettingType = SettingType.Int, IntValue = 60 },
            new LocalSettingsData { Id = "Level_SoftCurrencyReward", SettingType = SettingType.Int, IntValue = 100 },
            new LocalSettingsData { Id = "Opponent_MinPursuitTimeout", SettingType = SettingType.Float, FloatValue = 3f, IntValue = 4 },
            new LocalSettingsData { Id = "Flag", SettingType = SettingType.Bool, BoolValue = true },
            new LocalSettingsData { Id = "Big", SettingType = SettingType.Long, LongValue = 1 },
            new LocalSettingsData { Id = "Text", SettingType = SettingType.String, StringValue = "near" });

        Assert.Equal(40, table.GetInt("Level_MaxFoodCount")); // pinned: the remote 999 is never asked for
        Assert.Equal(70, table.GetInt("Level_InitialFoodCount")); // remote override
        Assert.Equal(100, table.GetInt("Level_SoftCurrencyReward")); // remote allowed but absent
        Assert.Equal(1.5f, table.GetFloat("Opponent_MinPursuitTimeout"));
        // The remote holds 1.5 for this key. GetInt neither cuts it to 1 nor rounds it to 2, but
        // answers with the local IntValue.
        Assert.Equal(4, table.GetInt("Opponent_MinPursuitTimeout")); // the getter's own field, whatever the entry's type
        Assert.False(table.GetBool("Flag"));
        // Nine billion is beyond int.MaxValue (2,147,483,647), so this fails if the value passes
        // through an int on its way.
        Assert.Equal(9_000_000_000L, table.GetLong("Big"));
        Assert.Equal("near", table.GetString("Text"));
        // FetchLocalData hands out the local entry and ignores the remote: it gives 60 where
        // GetInt gave 70 for the same key. An unknown key gives null.
        Assert.Equal(60, table.FetchLocalData("Level_InitialFoodCount")!.IntValue);
        Assert.Null(table.FetchLocalData("Unknown"));
    }

    [Fact]
    public void An_unknown_key_asks_the_remote_with_the_zero_value_as_default()
    {
        using var tw = TestWorld.Create();
        // With no entries at all, every lookup here misses the local side.
        var table = Table();

        Assert.Equal(12, table.GetInt("Only_Remote"));
        Assert.Equal("far", table.GetString("Only_Remote_Text"));
        // A key that neither side knows is not an error: each getter returns a default of its own
        // type.
        Assert.Equal((0, 0f, false, 0L, ""), (table.GetInt("Unknown"), table.GetFloat("Unknown"), table.GetBool("Unknown"), table.GetLong("Unknown"), table.GetString("Unknown")));
    }

    /// <summary>
    /// Each get is a delegate returning object, so one theory can cover the int, float and long
    /// getters. The expected values are written in the getter's own type, such as 1_000_000_000L
    /// for GetLong. A null warning means that nothing may be logged.
    /// </summary>
    public static TheoryData<string, LocalSettingsData, Func<SettingsRemoteAdapter, object>, object, string?> Ranged => new()
    {
        // case, the entry (remote values as in the remote file above), the get, its result, the warning
        { "a pinned local value below its range", Entry("Level_MaxFoodCount", remote: false, i: -5), t => t.GetInt("Level_MaxFoodCount"), 0,
            "Level_MaxFoodCount is -5, outside 0 to 500; using 0." },
        { "a remote value above its range", Entry("Level_MaxFoodCount", remote: true, i: 40), t => t.GetInt("Level_MaxFoodCount"), 500,
            "Level_MaxFoodCount is 999, outside 0 to 500; using 500." },
        { "a remote value inside its range", Entry("Level_InitialFoodCount", remote: true, i: 60), t => t.GetInt("Level_InitialFoodCount"), 70, null },
        { "a remote float below its range", Entry("Opponent_MinPursuitTimeout", remote: true, f: 3f, min: 2.5, max: 8), t => t.GetFloat("Opponent_MinPursuitTimeout"), 2.5f,
            "Opponent_MinPursuitTimeout is 1.5, outside 2.5 to 8; using 2.5." },
        { "a remote long inside a wide range", Entry("Big", remote: true, l: 5, max: 1e10), t => t.GetLong("Big"), 9_000_000_000L, null },
        { "a long range ends on a whole number", Entry("Big", remote: true, l: 5, max: 1e9), t => t.GetLong("Big"), 1_000_000_000L,
            "Big is 9000000000, outside 0 to 1000000000; using 1000000000." },
    };

    [Theory]
    [MemberData(nameof(Ranged))]
    public void A_value_outside_its_range_is_pulled_to_the_nearest_end_with_one_warning(string caseName, LocalSettingsData entry, Func<SettingsRemoteAdapter, object> get, object expected, string? warning)
    {
        using var tw = TestWorld.Create();
        // The table holds just this one entry, so a logged line can only come from it.
        var table = Table(entry);

        Assert.Equal(expected, get(table));
        Assert.Equal(expected, get(table)); // asked again: the same value, nothing said twice

        // The log is read after both gets. Comparing it with a one-element list therefore fails if
        // the warning is missing, is worded differently or is repeated by the second get.
        var logged = tw.LogSink.Entries.Select(e => e.Message).ToArray();
        Assert.True(warning == null ? logged.Length == 0 : logged.SequenceEqual(["SettingsRemoteAdapter:: (GameSettings) " + warning]), $"{caseName}: {string.Join(" | ", logged)}");
    }

    /// <summary>
    /// The setting type follows from the value given: a non-zero f makes a Float, otherwise a
    /// non-zero l makes a Long, and everything else is an Int. The food cases rely on the default
    /// range, where -5 becomes 0 and 999 becomes 500.
    /// </summary>
    private static LocalSettingsData Entry(string id, bool remote, int i = 0, float f = 0f, long l = 0, double min = 0, double max = 500) => new()
    {
        Id = id,
        UseRemoteSettings = remote,
        SettingType = f != 0f ? SettingType.Float : l != 0 ? SettingType.Long : SettingType.Int,
        IntValue = i,
        FloatValue = f,
        LongValue = l,
        MinValue = min,
        MaxValue = max,
    };

    [Fact]
    public void A_duplicate_key_keeps_the_first_entry_and_logs_one_warning()
    {
        using var tw = TestWorld.Create();
        // Both entries are pinned to their local values, so the answer of 100 or 5 tells which of
        // the two the lookup kept.
        var table = Table(
            new LocalSettingsData { Id = "Level_SoftCurrencyReward", UseRemoteSettings = false, IntValue = 100 },
            new LocalSettingsData { Id = "Level_SoftCurrencyReward", UseRemoteSettings = false, IntValue = 5 });

        Assert.Equal(100, table.GetInt("Level_SoftCurrencyReward"));
        Assert.Equal(
            "SettingsRemoteAdapter:: (GameSettings) Contains duplicate of local settings. Id - Level_SoftCurrencyReward Ignoring.",
            Assert.Single(tw.LogSink.Entries).Message);

        // Removing the entry with 100 leaves the one with 5, which the first lookup had ignored.
        table.LocalProperties.RemoveAt(0);
        table.PushLocalDefaults(); // the lookup is rebuilt from the entries
        Assert.Equal(5, table.GetInt("Level_SoftCurrencyReward"));
        // The sink still holds the first warning, so a single entry means that the rebuild, now
        // without a duplicate, logged nothing.
        Assert.Single(tw.LogSink.Entries);
    }

    [Fact]
    public void The_game_settings_content_holds_every_key_once_with_food_and_reward_fit_for_play()
    {
        using var tw = TestWorld.Create();
        var table = SettingsRemoteAdapter.Load(ContentFolder.Default, "settings/GameSettings.json");
        table.PushLocalDefaults();

        Assert.Equal("GameSettings", table.Name);
        // A duplicate key would have logged a warning when the defaults were pushed.
        Assert.Empty(tw.LogSink.Entries);
        // The fields are static, so they are read without an instance. The cast requires every
        // public field of SettingsConst to be a non-null string or null; any other type fails the
        // test.
        var keys = typeof(SettingsConst).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        // Both sides are sorted, so the order in the file does not matter, while a missing, extra
        // or repeated key still fails. A new constant therefore needs an entry in
        // GameSettings.json as well.
        Assert.Equal(keys.Order(), table.LocalProperties.Select(p => p.Id).Order());
        foreach (var read in new[] { SettingsConst.LevelInitialFoodCount, SettingsConst.LevelMaxFoodCount, SettingsConst.LevelSoftCurrencyReward })
            Assert.True(table.FetchLocalData(read) is { SettingType: SettingType.Int, IntValue: > 0 }, $"{read} is a positive int");
        foreach (var p in table.LocalProperties)
        {
            // Int and Float values are widened to double so that one comparison with the range
            // serves them all; the remaining types read LongValue.
            double local = p.SettingType switch { SettingType.Int => p.IntValue, SettingType.Float => p.FloatValue, _ => p.LongValue };
            Assert.True(p.MinValue <= local && local <= p.MaxValue, $"{p.Id}: {local} lies in {p.MinValue} to {p.MaxValue}");
        }
        // The two settings must also agree with each other, which their separate ranges do not
        // ensure. The getters are used here, so the values compared are those the game would get.
        Assert.True(table.GetInt(SettingsConst.LevelInitialFoodCount) <= table.GetInt(SettingsConst.LevelMaxFoodCount));
    }

    /// <summary>
    /// Each file has one mistake, and the expected field is its path with a zero-based index. Names
    /// are case-sensitive, so "intvalue" is reported as a problem with intValue. A setting type
    /// written as "2" is refused although enum parsing in .NET accepts digits. The ends of a range
    /// must suit the type: 3000000000 does not fit an Int, 0.5 is not whole for a Long, and a Bool
    /// takes no range.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Integer", "intValue": 1 } ] }""", "localProperties[0].settingType")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "2", "intValue": 1 } ] }""", "localProperties[0].settingType")]
    [InlineData("""{ "name": "T", "localProperties": [ { "settingType": "Int", "intValue": 1 } ] }""", "localProperties[0].id")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Int", "intvalue": 1 } ] }""", "localProperties[0].intValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Float", "floatValue": 1, "minValue": 0, "maxValue": 2 }, { "id": "B", "settingType": "Int", "intValue": "7" } ] }""", "localProperties[1].intValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Int", "intValue": 1, "minValue": 0, "maxValue": 3000000000 } ] }""", "localProperties[0].maxValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Long", "longValue": 1, "minValue": 0.5, "maxValue": 3 } ] }""", "localProperties[0].minValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Bool", "boolValue": true, "minValue": 0 } ] }""", "localProperties[0].minValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Bool", "boolValue": true, "useRemoteSettings": 0 } ] }""", "localProperties[0].useRemoteSettings")]
    [InlineData("""{ "localProperties": [] }""", "name")]
    public void A_malformed_settings_file_is_reported_with_its_file_and_field(string json, string field)
    {
        // Each case gets a folder of its own, and the finally block removes it even when an
        // assertion fails.
        var dir = Directory.CreateTempSubdirectory("throng-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Broken.json"), json);

            var ex = Assert.Throws<ContentException>(() => SettingsRemoteAdapter.Load(new ContentFolder(dir), "Broken.json"));

            // The exception names the file as it was passed to Load, not by its full path in the
            // temporary folder.
            Assert.Equal("Broken.json", ex.File);
            Assert.Equal(field, ex.Field);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_settings_manager_publishes_the_table_with_the_platform_remote_at_creation()
    {
        // The remote config is given to the platform and not to the table, so the table can only
        // get it from the manager.
        using var tw = TestWorld.Create(remoteConfig: RemoteConfig.FromJson(_remote, "RemoteConfig.json"));
        var table = new SettingsRemoteAdapter("GameSettings", [new LocalSettingsData { Id = "Level_InitialFoodCount", IntValue = 60 }]);
        var node = tw.World.CreateNode("Managers");
        // The node is switched off before the component is added, so that the table and the frame
        // rate are in place before the manager starts. The two checks below confirm that nothing
        // has been published yet.
        node.SetActive(false);
        var manager = node.AddComponent<SettingsManager>();
        manager.GameSettings = table;
        manager.TargetFrameRate = 500;
        Assert.False(SettingsManager.IsReady);
        Assert.Null(Settings.GameSettings);

        node.SetActive(true);

        Assert.True(SettingsManager.IsReady);
        Assert.Same(table, Settings.GameSettings);
        // Getting 70 and not the local 60 shows that the manager attached the platform's remote
        // and made the entries available; the test itself does neither.
        Assert.Equal(70, table.GetInt("Level_InitialFoodCount"));
        // The requested 500 frames per second come out as 100, with vertical sync off.
        Assert.Equal((100, 0), (tw.Platform.FramePacing.TargetFrameRate, tw.Platform.FramePacing.VSyncCount));
        // The ?? expression is null only when both tables are null.
        Assert.Null(Settings.UISettings ?? Settings.MonetizationSettings);
    }

    [Fact]
    public void Without_a_table_the_settings_manager_warns_and_publishes_an_empty_one()
    {
        using var tw = TestWorld.Create();
        // This node is active, so the manager starts as soon as it is added and there is no chance
        // to give it a table.
        tw.World.CreateNode("Managers").AddComponent<SettingsManager>();

        Assert.True(SettingsManager.IsReady);
        // The published table is usable: a known key without an entry reads as 0, and GameSettings
        // is not null.
        Assert.Equal(0, Settings.GameSettings!.GetInt(SettingsConst.LevelSoftCurrencyReward));
        Assert.Equal(1, tw.LogSink.CountContaining("SettingsManager:: (Managers) No game settings table", LogLevel.Warning));
    }
}
