/*
 * Checks the lookup of typed values from a JSON file that overrides the game's own settings.
 * RemoteConfig is made from text, from a file or through PlatformServices, and each getter takes a
 * default that it returns when the key is absent or the value does not fit. An absent key or file
 * is normal and silent, while a wrong type, a malformed file or an unknown key gives a warning.
 * The last class builds the real game scene to see the keys compared with the settings the game
 * knows.
 */
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Platform;

[Collection(SceneCollection.Name)]
public sealed class RemoteConfigTests
{
    /// <summary>
    /// Shared by the two tests below. Each value fits some getters and not others: "big" is past
    /// int but within long, "huge" is past float, and "text" is a number in quotes.
    /// </summary>
    private const string _json = """
        {
          // a comment is allowed
          "count": 42, "big": 5000000000, "ratio": 0.25, "whole": 3, "on": true, "title": "Crowds",
          "half": 1.5, "huge": 1e300, "text": "7", "list": [1], "nothing": null,
        }
        """;

    [Fact]
    public void Values_of_the_asked_type_are_returned_and_absent_keys_give_the_default_silently()
    {
        using var tw = TestWorld.Create();
        var rc = RemoteConfig.FromJson(_json, "RemoteConfig.json");

        Assert.Equal(42, rc.GetInt("count", -1));
        Assert.Equal(5_000_000_000L, rc.GetLong("big", -1));
        // A number is judged by the type asked for, not by how it is written: 42 is read as an int
        // and a long, and the whole number 3 as a float.
        Assert.Equal(42L, rc.GetLong("count", -1));
        Assert.Equal(0.25f, rc.GetFloat("ratio", -1));
        Assert.Equal(3f, rc.GetFloat("whole", -1));
        Assert.True(rc.GetBool("on", false));
        Assert.Equal("Crowds", rc.GetString("title", "?"));
        Assert.Equal(9, rc.GetInt("absent", 9));
        Assert.Equal("dflt", rc.GetString("absent", "dflt"));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("big", "int")] // beyond int range
    [InlineData("half", "int")] // not whole
    [InlineData("huge", "float")] // beyond float range
    [InlineData("text", "int")] // a string is not a number
    [InlineData("count", "bool")]
    [InlineData("count", "string")]
    [InlineData("list", "long")]
    [InlineData("nothing", "float")]
    public void A_value_of_the_wrong_type_gives_the_default_and_one_warning_per_key(string key, string type)
    {
        using var tw = TestWorld.Create();
        var rc = RemoteConfig.FromJson(_json, "RemoteConfig.json");

        // Asks three times, because the default must come back each time while the warning is
        // given just once.
        for (var i = 0; i < 3; i++)
        {
            object result = type switch
            {
                "int" => rc.GetInt(key, -7),
                "long" => rc.GetLong(key, -7L),
                "float" => rc.GetFloat(key, -7f),
                "bool" => rc.GetBool(key, true),
                _ => rc.GetString(key, "-7"),
            };
            // The cast makes the switch an object, so each arm is boxed in its own type, as the
            // results above are.
            Assert.Equal(type switch { "int" => -7, "long" => -7L, "float" => -7f, "bool" => true, _ => (object)"-7" }, result);
        }

        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));
        Assert.Equal(1, tw.LogSink.CountContaining($"\"{key}\" in RemoteConfig.json"));
    }

    /// <summary>
    /// Cut short, a repeated key, an array at the top and plain text. The repeated key counts as
    /// malformed, so neither of its two values wins.
    /// </summary>
    [Theory]
    [InlineData("{ \"count\": 42, ")]
    [InlineData("{ \"count\": 1, \"count\": 2 }")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void A_malformed_file_gives_one_warning_and_no_values(string content)
    {
        using var tw = TestWorld.Create();
        var path = Path.Combine(tw.DataFolder, RemoteConfig.FileName);
        File.WriteAllText(path, content);

        var rc = RemoteConfig.LoadFile(path);

        // Nothing is kept from before the error: the first case has a readable "count" of 42, yet
        // the lookup gives the default 5.
        Assert.Equal(0, rc.Count);
        Assert.Equal(5, rc.GetInt("count", 5));
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));
        Assert.Equal(1, tw.LogSink.CountContaining(RemoteConfig.FileName, LogLevel.Warning));
    }

    [Fact]
    public void Without_a_file_there_is_no_remote_value_and_no_warning()
    {
        using var tw = TestWorld.Create();

        // Made before the file exists and asked after it was written. It still answers 5 below, so
        // the file is read when the services are made and not at each lookup.
        var services = PlatformServices.ForDataFolder(tw.DataFolder);
        File.WriteAllText(Path.Combine(tw.DataFolder, RemoteConfig.FileName), "{ \"count\": 8 }");
        var withFile = PlatformServices.ForDataFolder(tw.DataFolder);

        Assert.Equal(5, services.RemoteConfig.GetInt("count", 5));
        Assert.Equal(8, withFile.RemoteConfig.GetInt("count", 5));
        Assert.Empty(tw.LogSink.Entries);
    }
}

/// <summary>
/// RuntimeSettings.Settings is reached statically, so this class has to stay in the collection that
/// keeps scene tests from running side by side.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class RemoteConfigKeyTests
{
    [Fact]
    public void Keys_that_are_no_setting_of_the_game_are_warned_about_once_each_with_the_near_one_suggested()
    {
        // One key wrong in case, one misspelt, one correct and one unlike any setting.
        var json = """{ "level_maxfoodcount": 20, "Level_MaxFoodCont": 20, "Level_InitialFoodCount": 30, "colour": "red" }""";
        using var tw = TestWorld.Create(5, RemoteConfig.FromJson(json, "RemoteConfig.json"));
        // The scene is built without a window; the warnings are read from the world's log sink
        // afterwards.
        new Throng.Game.GameScene().Build(tw.World, new Throng.Engine.Hosting.LaunchOptions(Headless: true, Seed: 5));

        // The whole list of warnings is compared, in the order of the keys in the JSON. So the
        // correct key must not appear, and "colour" must get no suggestion because nothing is near
        // it.
        Assert.Equal(
        [
            "RemoteConfig:: \"level_maxfoodcount\" in RemoteConfig.json is no setting of the game; it is ignored. Did you mean \"Level_MaxFoodCount\"?",
            "RemoteConfig:: \"Level_MaxFoodCont\" in RemoteConfig.json is no setting of the game; it is ignored. Did you mean \"Level_MaxFoodCount\"?",
            "RemoteConfig:: \"colour\" in RemoteConfig.json is no setting of the game; it is ignored.",
        ], tw.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(30, RuntimeSettings.Settings.GameSettings!.GetInt("Level_InitialFoodCount")); // a known key still counts
    }
}
