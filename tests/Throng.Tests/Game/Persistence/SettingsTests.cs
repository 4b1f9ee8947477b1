/*
 * Tests how a settings value is chosen between a local entry and the remote configuration, how a
 * settings file is loaded and rejected, and how SettingsManager publishes the table. Lookup tests
 * build their table through one helper, which attaches the remote values and then calls
 * PushLocalDefaults, the step that builds the lookup from the entries. The manager tests go
 * through a node in a test world and read the result from the static Settings class. The test
 * world's log sink shows which warnings were given.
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
/// SettingsManager and Settings hold static state, and xUnit does not run tests of one collection
/// in parallel, so the scene tests sharing this collection cannot overwrite each other's table.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// Some keys match local entries and some exist only here. Big is beyond the range of a 32-bit
    /// int, so a lookup that narrows it would show.
    /// </summary>
    private const string _remote = """
        { "Level_MaxFoodCount": 999, "Level_InitialFoodCount": 70, "Opponent_MinPursuitTimeout": 1.5,
          "Only_Remote": 12, "Only_Remote_Text": "far", "Flag": false, "Big": 9000000000 }
        """;

    private static SettingsRemoteAdapter Table(params LocalSettingsData[] entries)
    {
        var table = new SettingsRemoteAdapter("GameSettings", entries) { RemoteConfig = RemoteConfig.FromJson(_remote, "RemoteConfig.json") };
        // Must come after the entries are in place: a later change to them reaches the getters
        // only through another push.
        table.PushLocalDefaults();
        return table;
    }

    [Fact]
    public void Lookups_use_the_local_value_unless_the_entry_allows_a_remote_one_that_exists()
    {
        using var tw = TestWorld.Create();
        // Only the first entry sets UseRemoteSettings. The others rely on its default, which
        // allows the remote value, as the 70 read for Level_InitialFoodCount shows.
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
        Assert.Equal(4, table.GetInt("Opponent_MinPursuitTimeout")); // the getter's own field, whatever the entry's type
        Assert.False(table.GetBool("Flag"));
        Assert.Equal(9_000_000_000L, table.GetLong("Big"));
        Assert.Equal("near", table.GetString("Text"));
        // FetchLocalData gives the entry itself and ignores the remote: 60 here, where GetInt gave
        // 70. An unknown id gives null, not an empty entry.
        Assert.Equal(60, table.FetchLocalData("Level_InitialFoodCount")!.IntValue);
        Assert.Null(table.FetchLocalData("Unknown"));
    }

    [Fact]
    public void An_unknown_key_asks_the_remote_with_the_zero_value_as_default()
    {
        using var tw = TestWorld.Create();
        // With no entries, every key is unknown locally, so a result other than the zero value can
        // only come from the remote.
        var table = Table();

        Assert.Equal(12, table.GetInt("Only_Remote"));
        Assert.Equal("far", table.GetString("Only_Remote_Text"));
        Assert.Equal((0, 0f, false, 0L, ""), (table.GetInt("Unknown"), table.GetFloat("Unknown"), table.GetBool("Unknown"), table.GetLong("Unknown"), table.GetString("Unknown")));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_first_entry_and_logs_one_warning()
    {
        using var tw = TestWorld.Create();
        // Both entries are pinned to their local value, so the number read back tells which of the
        // two was kept.
        var table = Table(
            new LocalSettingsData { Id = "Level_SoftCurrencyReward", UseRemoteSettings = false, IntValue = 100 },
            new LocalSettingsData { Id = "Level_SoftCurrencyReward", UseRemoteSettings = false, IntValue = 5 });

        Assert.Equal(100, table.GetInt("Level_SoftCurrencyReward"));
        Assert.Equal(
            "SettingsRemoteAdapter:: (GameSettings) Contains duplicate of local settings. Id - Level_SoftCurrencyReward Ignoring.",
            Assert.Single(tw.LogSink.Entries).Message);

        // With the first entry gone, the second is no longer a duplicate: it now answers with 5,
        // and the second push logs nothing more.
        table.LocalProperties.RemoveAt(0);
        table.PushLocalDefaults(); // the lookup is rebuilt from the entries
        Assert.Equal(5, table.GetInt("Level_SoftCurrencyReward"));
        Assert.Single(tw.LogSink.Entries);
    }

    [Fact]
    public void The_game_settings_content_holds_every_key_once_with_food_and_reward_fit_for_play()
    {
        using var tw = TestWorld.Create();
        var table = SettingsRemoteAdapter.Load(ContentFolder.Default, "settings/GameSettings.json");
        table.PushLocalDefaults();

        Assert.Equal("GameSettings", table.Name);
        // A duplicate id would have logged a warning during the push, so an empty log also means
        // there were none.
        Assert.Empty(tw.LogSink.Entries);
        // Reads the string held by each public field of SettingsConst. Comparing both sides
        // sorted, without removing repeats, catches a key missing from the file, one unknown to
        // the code and one listed twice.
        var keys = typeof(SettingsConst).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(keys.Order(), table.LocalProperties.Select(p => p.Id).Order());
        foreach (var read in new[] { SettingsConst.LevelInitialFoodCount, SettingsConst.LevelMaxFoodCount, SettingsConst.LevelSoftCurrencyReward })
            Assert.True(table.FetchLocalData(read) is { SettingType: SettingType.Int, IntValue: > 0 }, $"{read} is a positive int");
        Assert.True(table.GetInt(SettingsConst.LevelInitialFoodCount) <= table.GetInt(SettingsConst.LevelMaxFoodCount));
    }

    /// <summary>
    /// Each row breaks one thing, and the expected field is its path with a zero-based index. "2"
    /// is refused as a setting type although it is a number in text, and the misspelt "intvalue" is
    /// reported under the proper name, intValue. In the row with two entries the first is valid, so
    /// the path must point to index 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Integer", "intValue": 1 } ] }""", "localProperties[0].settingType")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "2", "intValue": 1 } ] }""", "localProperties[0].settingType")]
    [InlineData("""{ "name": "T", "localProperties": [ { "settingType": "Int", "intValue": 1 } ] }""", "localProperties[0].id")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Int", "intvalue": 1 } ] }""", "localProperties[0].intValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Float", "floatValue": 1 }, { "id": "B", "settingType": "Int", "intValue": "7" } ] }""", "localProperties[1].intValue")]
    [InlineData("""{ "name": "T", "localProperties": [ { "id": "A", "settingType": "Bool", "boolValue": true, "useRemoteSettings": 0 } ] }""", "localProperties[0].useRemoteSettings")]
    [InlineData("""{ "localProperties": [] }""", "name")]
    public void A_malformed_settings_file_is_reported_with_its_file_and_field(string json, string field)
    {
        var dir = Directory.CreateTempSubdirectory("throng-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Broken.json"), json);

            var ex = Assert.Throws<ContentException>(() => SettingsRemoteAdapter.Load(new ContentFolder(dir), "Broken.json"));

            Assert.Equal("Broken.json", ex.File);
            Assert.Equal(field, ex.Field);
        }
        finally
        {
            // Runs when an assertion fails too, so the temporary folder does not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_settings_manager_publishes_the_table_with_the_platform_remote_at_creation()
    {
        using var tw = TestWorld.Create(remoteConfig: RemoteConfig.FromJson(_remote, "RemoteConfig.json"));
        var table = new SettingsRemoteAdapter("GameSettings", [new LocalSettingsData { Id = "Level_InitialFoodCount", IntValue = 60 }]);
        var node = tw.World.CreateNode("Managers");
        // The node is switched off before the component is added, so the manager does not start
        // until its table and frame rate are set. The two checks before activation confirm that
        // nothing is published yet.
        node.SetActive(false);
        var manager = node.AddComponent<SettingsManager>();
        manager.GameSettings = table;
        manager.TargetFrameRate = 500;
        Assert.False(SettingsManager.IsReady);
        Assert.Null(Settings.GameSettings);

        node.SetActive(true);

        Assert.True(SettingsManager.IsReady);
        Assert.Same(table, Settings.GameSettings);
        // The table was built without a remote configuration, so 70 in place of the local 60 shows
        // that the manager handed it the platform's.
        Assert.Equal(70, table.GetInt("Level_InitialFoodCount"));
        // The requested 500 frames per second is brought down to 100, and vertical sync is turned
        // off.
        Assert.Equal((100, 0), (tw.Platform.FramePacing.TargetFrameRate, tw.Platform.FramePacing.VSyncCount));
        // The expression is null only if both tables are null, so one check covers the two that
        // were not supplied.
        Assert.Null(Settings.UISettings ?? Settings.MonetizationSettings);
    }

    [Fact]
    public void Without_a_table_the_settings_manager_warns_and_publishes_an_empty_one()
    {
        using var tw = TestWorld.Create();
        // This node is active, so the manager starts inside AddComponent, before a table could be
        // assigned.
        tw.World.CreateNode("Managers").AddComponent<SettingsManager>();

        Assert.True(SettingsManager.IsReady);
        // The published table is not null but has no entries, so a known key reads as 0 and
        // callers need no null check.
        Assert.Equal(0, Settings.GameSettings!.GetInt(SettingsConst.LevelSoftCurrencyReward));
        Assert.Equal(1, tw.LogSink.CountContaining("SettingsManager:: (Managers) No game settings table", LogLevel.Warning));
    }
}
