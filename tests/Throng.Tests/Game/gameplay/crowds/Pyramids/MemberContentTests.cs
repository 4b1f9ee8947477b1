/*
 * Checks that the game's own member, effect and skin files load into one catalog and refer to each
 * other correctly, and that a broken entry is reported with its file, field and problem. The
 * second half works on small JSON texts: each row of Broken spoils one value by string replacement
 * in a valid text, and the test feeds the result through the loaders in dependency order, members,
 * then effects, then skins. Skins come last because they name templates which the other two have
 * put in the catalog.
 */
using Content;
using Effects;
using Pyramids;
using Skins;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class MemberContentTests
{
    [Fact]
    public void The_games_member_effect_and_skin_files_load_and_resolve()
    {
        using var tw = TestWorld.Create();
        var catalog = new TemplateCatalog();
        var (members, effects, skins) = SkinsReader.LoadWithTemplates(ContentFolder.Default, catalog);

        // Set skins and the default skin are kept apart: this count and the id check cover
        // AllSkins, and the default joins the list only for the colour and template checks below.
        Assert.True(skins.AllSkins.Count >= 8);
        Assert.Equal(skins.AllSkins.Count, skins.AllSkins.Select(s => s.Id).Distinct().Count());
        // Clearly distinct colours: every pair differs by at least a fifth of the RGB range somewhere.
        var looks = skins.AllSkins.Append(skins.DefaultSkin).ToList();
        for (var i = 0; i < looks.Count; i++)
        {
            for (var j = i + 1; j < looks.Count; j++)
            {
                var (a, b) = (looks[i].Color, looks[j].Color);
                // The gap is the largest difference in a single channel, not a sum. Red (1, 0, 0)
                // against (1, 0.15, 0.1) gives 0.15 and fails, although the two differences add up
                // to more than 0.2.
                var gap = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                Assert.True(gap >= 0.2f, $"{looks[i].Id} and {looks[j].Id} look alike");
            }
        }
        // Finding the template by name is not enough: each one must also be in the list of its own
        // kind, so a leader template used as a human would fail here.
        Assert.All(looks, s =>
        {
            Assert.Contains(s.HumanTemplate!, members.Humans);
            Assert.Contains(s.LeaderTemplate!, members.Leaders);
            Assert.Contains(s.KillHumanEffect!, effects.Blots);
            Assert.Contains(s.ConsumeHumanEffect!, effects.Bursts);
        });
        Assert.True(catalog.TryGet("FakeHuman", out _) && catalog.TryGet("FakeLeader", out _));
    }

    /// <summary>
    /// The smallest valid member file that the rows of Broken start from. It has one clip and one
    /// state, so index 0 is the only pose that resolves. The replacements match this text
    /// literally, spacing included, so a reformatted line here would leave a row unbroken.
    /// </summary>
    private const string _members = """
        { "fakes": { "human": "FH", "leader": "FL" },
          "clips": [ { "name": "Idle", "texIndex": 0, "length": 1 } ],
          "humans": [ { "name": "H", "states": [ "Idle" ], "poses": { "idle": 0, "run": 0, "balance": 0, "fight": 0, "victory": 0 } } ],
          "leaders": [ { "name": "L", "crownColor": "#FFD700", "throneColor": "#800000",
                         "animator": { "name": "A", "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ] } ] } } ] }
        """;

    /// <summary>
    /// The fields of one skin without braces, so that a row can place them as the default skin or
    /// as a list entry. L, H, B and P are the names defined by the valid member and effect texts.
    /// </summary>
    private const string _skin = """ "id": "S", "color": "#FF0000", "leaderTemplate": "L", "humanTemplate": "H", "killHumanEffect": "B", "consumeHumanEffect": "P" """;

    /// <summary>
    /// Each row holds the file to break, its whole text, the expected field path and a part of the
    /// expected message. Paths count from 0, so the added "Dance" is states[1].
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "members", _members.Replace("\"states\": [ \"Idle\" ]", "\"states\": [ \"Idle\", \"Dance\" ]"), "humans[0].states[1]", "Dance" },
        { "members", _members.Replace("\"victory\": 0", "\"victory\": 5"), "humans[0].poses.victory", "does not exist" },
        { "members", _members.Replace("\"length\": 1", "\"length\": 0"), "clips[0].length", "above 0" },
        { "members", _members.Replace("\"name\": \"L\"", "\"name\": \"H\""), "leaders[0].name", "duplicate" },
        { "members", _members.Replace("\"crownColor\": \"#FFD700\", ", ""), "leaders[0].crownColor", "missing" },
        { "members", _members.Replace("\"poses\"", "\"localMover\": { \"highSpeed\": -1 }, \"poses\""), "humans[0].localMover.highSpeed", "negative" },
        { "skins", "{ \"defaultSkin\": {" + _skin + "}, \"skins\": [ {" + _skin.Replace("\"H\"", "\"Nobody\"") + "} ] }", "skins[0].humanTemplate", "unknown template 'Nobody'" },
        { "skins", "{ \"defaultSkin\": {" + _skin.Replace("\"humanTemplate\": \"H\"", "\"humanTemplate\": \"L\"") + "}, \"skins\": [] }", "defaultSkin.humanTemplate", "not a human template" },
        { "skins", "{ \"defaultSkin\": {" + _skin.Replace("\"killHumanEffect\": \"B\"", "\"killHumanEffect\": \"P\"") + "}, \"skins\": [] }", "defaultSkin.killHumanEffect", "not a blot template" },
        { "skins", "{ \"defaultSkin\": {" + _skin + "}, \"skins\": [ {" + _skin.Replace("\"color\": \"#FF0000\"", "\"color\": \"red\"") + "} ] }", "skins[0].color", "colour" },
        { "effects", "{ \"blots\": [ { \"name\": \"B\", \"diameter\": -1 } ], \"bursts\": [] }", "blots[0].diameter", "above 0" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_entry_is_reported_by_file_and_field(string file, string json, string field, string problem)
    {
        using var tw = TestWorld.Create();
        var catalog = new TemplateCatalog();
        const string effects = """{ "blots": [ { "name": "B" } ], "bursts": [ { "name": "P" } ] }""";

        // The three loads share one catalog and the first failure ends the sequence. The broken
        // text replaces the valid one only for its own loader. The last call gets it
        // unconditionally, so a broken member or effect text must already have thrown before that
        // point.
        var ex = Assert.Throws<ContentException>(() =>
        {
            var m = MemberTemplates.Load(ContentText.Parse(file == "members" ? json : _members, MemberTemplates.File), catalog);
            var e = EffectContent.Load(ContentText.Parse(file == "effects" ? json : effects, EffectContent.File), catalog);
            SkinsReader.Load(ContentText.Parse(json, SkinsReader.File), catalog, m, e);
        });

        var expectedFile = file switch { "members" => MemberTemplates.File, "effects" => EffectContent.File, _ => SkinsReader.File };
        Assert.Equal(expectedFile, ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
    }
}
