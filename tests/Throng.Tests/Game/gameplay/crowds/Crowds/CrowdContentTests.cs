/*
 * Checks the crowd templates read from content: the game's crowd file must yield user, bot and
 * fake crowds with the expected speeds, and a broken entry must be refused with its file and field
 * named. The first test spawns crowds through CrowdFixture and compares CurrentSpeed over a range
 * of masses. The second builds JSON around _entry, spoils one part of it per row and expects
 * CrowdTemplates.Load to throw a ContentException.
 */
using Content;
using Crowds;
using PlayerControl;
using RuntimeSettings;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

[Collection(SceneCollection.Name)]
public sealed class CrowdContentTests
{
    [Fact]
    public void The_games_crowd_file_gives_a_steerable_user_crowd_and_a_bot_crowd_that_get_faster_as_they_grow()
    {
        using var f = CrowdFixture.Create();
        Assert.True(f.Catalog.TryGet("PlayerCrowd", out var player));
        Assert.True(f.Catalog.TryGet("BotCrowd", out var bot));
        Assert.True(f.Catalog.TryGet("FakeCrowd", out _));
        var user = f.Spawn(player, System.Numerics.Vector3.Zero);
        var opponent = f.Spawn(bot, new System.Numerics.Vector3(30f, 0f, 0f));
        Assert.True(user.IsControlledByPlayer && user.GetComponent<PlayerCrowdControl>() != null);
        Assert.False(opponent.IsControlledByPlayer || opponent.GetComponent<PlayerCrowdControl>() != null);

        // A chase ends: a crowd twice another's mass is clearly faster, by a quarter of a unit a second at
        // least up to 80 humans, and never beyond the top speed. The user's crowd is
        // no slower than a bot of its mass (a newcomer's crowd can get away from its equals).
        var top = DebugOptions.Current.MaxMoveSpeed;
        // Doubles from 5 while the heavier crowd stays within the limit; a limit of 400 would make
        // 160 and 320 the last pair.
        for (var mass = 5; mass * 2 <= user.MassLimit; mass *= 2)
        {
            opponent.SetMass(mass, changePyramid: false);
            // Read before the same bot is raised to twice the mass below, since one crowd serves
            // as both the light and the heavy side.
            var light = opponent.CurrentSpeed;
            user.SetMass(mass, changePyramid: false);
            Assert.True(user.CurrentSpeed >= light, $"mass {mass}: the user's {user.CurrentSpeed} against a bot's {light}");
            opponent.SetMass(mass * 2, changePyramid: false);
            Assert.True(opponent.CurrentSpeed <= top, $"mass {mass * 2}: {opponent.CurrentSpeed}");
            if (mass <= 40)
                Assert.True(opponent.CurrentSpeed - light >= 0.25f, $"a bot of {mass * 2} gains on one of {mass}: {opponent.CurrentSpeed} against {light}");
        }
    }

    /// <summary>
    /// Fields without their enclosing braces, so that a row can append more of them and the test
    /// can wrap the result.
    /// </summary>
    private const string _entry = """
        "name": "N", "initialMass": 10, "massLimit": 400, "massToSpeed": [[0, 1], [400, 0.6]]
        """;

    /// <summary>
    /// Each row holds the entry, the field path and a piece of the message; a limit of 5, for
    /// instance, lies below the initial mass of 10. Replace needs the exact text of _entry: a
    /// pattern that no longer matches leaves the entry valid, nothing is thrown and the row fails.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { _entry.Replace("\"initialMass\": 10", "\"initialMass\": 0"), "player.initialMass", "at least 1" },
        { _entry.Replace("\"massLimit\": 400", "\"massLimit\": 5"), "player.massLimit", "initial mass" },
        { _entry.Replace("[400, 0.6]", "[400, -0.6]"), "player.massToSpeed", "negative" },
        { _entry.Replace("\"massToSpeed\": [[0, 1], [400, 0.6]]", "\"massToSpeed\": 3"), "player.massToSpeed", "[time, value]" },
        { _entry + ", \"maxDirInterpolationSpeed\": 4", "player.maxDirInterpolationSpeed", "minDirInterpolationSpeed" },
        { _entry + ", \"detection\": { \"minRadius\": 3, \"maxRadius\": 2 }", "player.detection.maxRadius", "minRadius" },
        { _entry + ", \"body\": { \"radius\": 0 }", "player.body.radius", "above 0" },
        { _entry + ", \"formation\": { \"activeOuterRows\": 0 }", "player.formation.activeOuterRows", "at least 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_crowd_entry_is_reported_by_file_and_field(string player, string field, string problem)
    {
        using var tw = TestWorld.Create();
        // The bot's entry stays valid under a name of its own, so the player's entry is the only
        // one to report.
        var json = "{ \"fake\": \"F\", \"player\": {" + player + "}, \"bot\": {" + _entry.Replace("\"N\"", "\"B\"") + "} }";
        var ex = Assert.Throws<ContentException>(() => CrowdTemplates.Load(ContentText.Parse(json, CrowdTemplates.File), new TemplateCatalog()));
        // The file name reaches the exception through Parse, which receives it along with the
        // text.
        Assert.Equal((CrowdTemplates.File, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Message);
    }
}
