/*
 * Checks the game's shipped content and the way its loader refuses damaged content.
 * `GameContent.Check` collects the problems as a list, while `GameContent.Load` throws the first
 * one, and both work on a `ContentFolder`. Tests of good content use the shipped folder itself;
 * tests of bad content edit a disposable `ContentCopy`, so the shipped files stay untouched. Each
 * test opens a `TestWorld` before it loads anything. The baked level graphs and sound clips are
 * also made afresh and compared with the committed ones.
 */
using AI.Nodes.Conditionals.RangeChecks;
using Audio;
using Content;
using Levels;
using Throng.Engine.Audio;
using Throng.Engine.Audio.Synthesis;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// other scene tests in the same process.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GameContentTests
{
    private static string Shipped => ContentCopy.Shipped;

    [Fact]
    public void The_shipped_content_loads_with_every_reference_resolved()
    {
        using var tw = TestWorld.Create();
        var problems = GameContent.Check(new ContentFolder(Shipped));
        // The messages are joined into the assertion text, so one failing run shows every broken
        // reference instead of just a count.
        Assert.True(problems.Count == 0, "broken content:\n" + string.Join("\n", problems.Select(p => p.Message)));
    }

    [Fact]
    public void Every_committed_level_graph_and_clip_matches_what_its_tool_makes_and_every_content_file_is_read()
    {
        using var tw = TestWorld.Create();
        // The same folder object must serve the whole test. It records what was read through it in
        // `ReadFiles`, and the last check compares that record with the files on disk.
        var folder = new ContentFolder(Shipped);
        var content = GameContent.Load(folder);
        var baker = LevelGraphBaker.Create(tw.World, folder);

        foreach (var level in content.Levels!.Levels)
        {
            var fresh = baker.Bake(level);
            // Baking must give the same bytes each time for this to hold. Any change to a level's
            // obstacles or to the baker therefore needs the graphs baked and committed again.
            Assert.True(fresh.AsSpan().SequenceEqual(level.Graph.Span),
                $"the graph of {level.LevelId} is stale: run `bake-level-graphs` from the repository's root and commit content/levels/graphs");
        }

        // The committed clips are what their recipes make; a sample may differ by one step of
        // 16 bits where another machine's maths rounds the last bit of a sine differently.
        foreach (var recipe in ClipSynthContent.Load(folder))
        {
            var fresh = WavFile.Write(ClipSynthesizer.Synthesize(recipe));
            var committed = folder.ReadBytes(AudioContent.ClipFile(recipe.Name));
            var stale = $"the clip {recipe.Name} is stale: run `synth-clips` from the repository's root and commit content/audio/clips";
            // Lengths are compared first because the loop below indexes both arrays up to the
            // fresh length. The first 44 bytes are the header, which must match exactly; the
            // tolerance applies to samples only.
            Assert.True(committed.Length == fresh.Length && committed.AsSpan(0, 44).SequenceEqual(fresh.AsSpan(0, 44)), stale);
            // Samples take two bytes each, so the byte at 48 belongs to sample (48 - 44) / 2 = 2.
            // The subtraction is done in int, so two samples far apart cannot overflow a short.
            for (var i = 44; i < fresh.Length; i += 2)
                Assert.True(Math.Abs(BitConverter.ToInt16(fresh, i) - BitConverter.ToInt16(committed, i)) <= 1, $"{stale} (sample {(i - 44) / 2})");
            // The mean shows whether the wave sits around zero. A clip with an offset would jump
            // at its start and end, which is heard as a click.
            var mean = WavFile.Read(recipe.Name, committed).Samples.ToArray().Average();
            Assert.True(Math.Abs(mean) < 0.002, $"the clip {recipe.Name} sits {mean:0.0000} off centre");
        }

        // Fonts and the baked humans are the desktop's, the human model the bake tool's (their own
        // test checks them); everything else is the game's and must be read by some loader.
        var unread = Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Shipped, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal) && f != VertexAnimation.HumanModel.File && f != VertexAnimation.VertexAnimationFile.ContentPath)
            .Where(f => !folder.ReadFiles.Contains(f))
            .Order(StringComparer.Ordinal)
            .ToList();
        // This must stay after the loads above: a file counts as read only once some loader has
        // opened it through `folder`. Running it earlier would list good files as unread.
        Assert.True(unread.Count == 0, "content files no loader reads: " + string.Join(", ", unread));
    }

    /// <summary>
    /// Six separate faults go into one copy, which shows that `Check` carries on after a fault and
    /// that one fault does not hide or repeat another.
    /// </summary>
    [Fact]
    public void Broken_references_are_each_reported_by_file_and_field_and_loading_stops_at_the_first()
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        copy.Edit("levels/data/Level03.json", "\"template\": \"Block\"", "\"template\": \"Blok\"");
        copy.Edit("levels/data/Level04.json", "\"defaultOpponentPreset\": \"Opp_Even\"", "\"defaultOpponentPreset\": \"Opp_Missing\"");
        // Deleting a graph is blamed on the level's data file under the field "graph", not on the
        // missing path.
        copy.Delete("levels/graphs/Level05.navgraph");
        // "Level06" becomes the sixth name in the list, so it is reported as `levels[5]`.
        copy.Edit("levels/LevelList.json", "\"Level05\"]", "\"Level05\", \"Level06\"]");
        // Renaming the key leaves the expected one absent. The problem names `normalY`, the field
        // the loader looks for, not the unknown name in the file.
        copy.Edit("presentation/camera.json", "\"normalY\"", "\"normalHeight\"");
        copy.Edit("match/battle.json", "\"distanceToStartBattle\": 2", "\"distanceToStartBattle\": -1");

        var problems = GameContent.Check(copy.Folder);

        // The order counts here, because `Load` reports the first entry of this same list. Level
        // data comes first, then the level list, the camera and the battle settings.
        Assert.Equal(
        [
            ("levels/data/Level03.json", "elements[5].template"),
            ("levels/data/Level04.json", "defaultOpponentPreset"),
            ("levels/data/Level05.json", "graph"),
            ("levels/LevelList.json", "levels[5]"),
            ("presentation/camera.json", "normalY"),
            ("match/battle.json", "distanceToStartBattle"),
        ], problems.Select(p => (p.File, p.Field)));
        Assert.Equal("content/levels/data/Level03.json: field 'elements[5].template': unknown template 'Blok'", problems[0].Message);
        var first = Assert.Throws<ContentException>(() => GameContent.Load(copy.Folder));
        // Comparing whole messages ties the two entry points together: loading must fail with
        // exactly what checking lists first.
        Assert.Equal(problems[0].Message, first.Message);
    }

    /// <summary>The end game's hunt looks across the whole board: its buffer must hold every crowd and its three copies.</summary>
    [Fact]
    public void The_prey_check_holds_every_crowd_and_copy_of_the_fullest_board()
    {
        using var tw = TestWorld.Create();
        var content = GameContent.Load(new ContentFolder(Shipped));
        // The 1 is the player's crowd beside the bots, and the 4 is each crowd plus its three
        // copies. With 9 bots, for example, that is (9 + 1) * 4 = 40 colliders. Raising the
        // highest bot count in the content can therefore make the buffer too small.
        var colliders = (content.Matchmaker!.BotsCount.MostBots + 1) * 4;
        Assert.True(HasPreyInRange.BufferSize >= colliders, $"{HasPreyInRange.BufferSize} places for {colliders} crowd colliders");
    }

    /// <summary>One broken file is one problem: what names its templates waits until it is mended.</summary>
    [Fact]
    public void A_broken_skin_list_is_reported_alone_not_again_by_every_level_and_pre_warm_list_naming_its_food()
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        // The file is cut off in mid-value, so it cannot be parsed and none of its templates
        // become known.
        File.WriteAllText(copy.Folder.FullPath("skins/skins.json"), "{ \"broken\": ");

        var problems = GameContent.Check(copy.Folder);

        // Comparing the full list, not just looking for the entry, is what proves that levels and
        // pre-warm lists add no follow-up problems.
        Assert.Equal(["skins/skins.json"], problems.Select(p => p.File));
    }

    /// <summary>
    /// Three copies cover three cases: graphs of two levels swapped, a graph of an older format
    /// version, and a level edited after its graph was baked. The first two stop the load, while
    /// the third only warns.
    /// </summary>
    [Fact]
    public void A_graph_baked_for_another_level_is_refused_and_one_baked_before_the_obstacles_moved_is_used_with_one_warning()
    {
        using var tw = TestWorld.Create();
        using var swapped = new ContentCopy();
        var (one, two) = (swapped.Folder.FullPath("levels/graphs/Level01.navgraph"), swapped.Folder.FullPath("levels/graphs/Level02.navgraph"));
        // A swap needs a third name, since `File.Move` without the overwrite flag throws when the
        // target exists. Afterwards each of the two files is a valid graph under the other level's
        // name.
        File.Move(one, one + ".x");
        File.Move(two, one);
        File.Move(one + ".x", two);
        using var old = new ContentCopy();
        var bytes = File.ReadAllBytes(old.Folder.FullPath("levels/graphs/Level03.navgraph"));
        bytes[4] = 1; // the version before graphs carried what they were baked for
        File.WriteAllBytes(old.Folder.FullPath("levels/graphs/Level03.navgraph"), bytes);
        using var moved = new ContentCopy();
        // Only this edit should make a graph stale. The edit to Level02 below changes a food area,
        // which must not cause a second warning.
        moved.Edit(_level, "\"position\": [-16, 0, 14]", "\"position\": [-17, 0, 14]"); // an obstacle
        moved.Edit("levels/data/Level02.json", "\"scale\": [94, 1, 94]", "\"scale\": [90, 1, 90]"); // a food area: the graph does not care

        var refused = Assert.Throws<ContentException>(() => GameContent.Load(swapped.Folder));
        var oldVersion = Assert.Throws<ContentException>(() => GameContent.Load(old.Folder));
        // No assertion is needed around this call: an exception would fail the test, so reaching
        // the next line shows that the stale graph was accepted.
        GameContent.Load(moved.Folder);

        // Level01 is loaded before Level02, so its graph, now holding Level02's bake, is the one
        // refused.
        Assert.Equal((_level, "graph"), (refused.File, refused.Field));
        Assert.Contains("levels/graphs/Level01.navgraph was baked for level 'Level02', not for level 'Level01'", refused.Problem, StringComparison.Ordinal);
        Assert.Equal(("levels/data/Level03.json", "graph"), (oldVersion.File, oldVersion.Field));
        Assert.Contains("version 1, which does not say what level the graphs were baked for", oldVersion.Problem, StringComparison.Ordinal);
        // The log covers the three loads of this test. Exactly one entry at warning level or above
        // means that the food area edit stayed silent and that the refused loads logged nothing at
        // that level.
        var stale = Assert.Single(tw.LogSink.Entries, e => e.Level >= Throng.Engine.Diagnostics.LogLevel.Warning);
        Assert.StartsWith("LevelData:: (Level01) levels/graphs/Level01.navgraph was baked for another obstacle layout", stale.Message, StringComparison.Ordinal);
    }

    private const string _level = "levels/data/Level01.json";
    private const string _settings = "settings/GameSettings.json";

    /// <summary>
    /// Each row makes one text replacement that leaves valid JSON but breaks a rule of the game.
    /// The field at fault can differ from the one edited: raising `minValue` to 600 is reported on
    /// `maxValue`, because 500 is now below it. A missing entry is reported on its whole list, as
    /// with `localProperties`. The last row puts 10001 names in front of the existing ones, just
    /// past the limit of 10000.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> WrongButWellFormed => new()
    {
        // file, text, replacement, file at fault, field, the problem
        { _level, "\"foodSpawnDelay\": 1,", "\"foodSpawnDelay\": -0.5,", _level, "foodSpawnDelay", "must be above 0, got -0.5" },
        { _level, "\"foodTemplates\": [\"Food\"]", "\"foodTemplates\": []", _level, "foodTemplates", "must name at least one food" },
        { _level, "\"foodTemplates\": [\"Food\"]", "\"foodTemplates\": [\"Fod\"]", _level, "foodTemplates", "names no known food" },
        { _level, "    { \"template\": \"CrowdBounds\", \"position\": [0, 0, 0], \"scale\": [84, 1, 84] },\n", "", _level, "elements", "has no crowd spawn area" },
        { _level, "    { \"template\": \"FoodBounds\", \"position\": [0, 0, 0], \"scale\": [94, 1, 94] },\n", "", _level, "elements", "has no food spawn area" },
        { _level, "\"scale\": [84, 1, 84]", "\"scale\": [12, 1, 12]", _level, "elements[4].scale", "too small" },
        { _level, "\"position\": [-16, 0, 14]", "\"position\": [-16, 14]", _level, "elements[5].position", "expected [x, y, z], got a list of 2" },
        { "levels/data/Level02.json", "\"minQuantity\": 3,", "\"minQuantity\": -1,", "levels/data/Level02.json", "opponentPresets[0].minQuantity", "must not be negative, got -1" },
        { "levels/data/Level02.json", "\"maxQuantity\": 3", "\"maxQuantity\": 0", "levels/data/Level02.json", "opponentPresets[0].maxQuantity", "below minQuantity 3" },
        { "match/matchmaker.json", "[[1, 0.5], [2000, 0.5]]", "[[1, 0.5], [2000, -0.5]]", "match/matchmaker.json", "rewardPerMass", "must not be negative" },
        { _settings, "\"intValue\": 60, \"minValue\": 0,", "\"intValue\": 60, \"minValue\": -10,", _settings, "localProperties[0].minValue", "Level_InitialFoodCount cannot go below 0" },
        { _settings, "\"intValue\": 90, \"minValue\": 0,", "\"intValue\": 90, \"minValue\": 600,", _settings, "localProperties[1].maxValue", "below minValue 600" },
        { _settings, "\"intValue\": 90, \"minValue\": 0, \"maxValue\": 500", "\"intValue\": 90, \"minValue\": 0, \"maxValue\": 30000000", _settings, "localProperties[1].maxValue", "Level_MaxFoodCount cannot go above 2000" },
        { _settings, "\"intValue\": 100, \"minValue\": 0, \"maxValue\": 100000", "\"intValue\": 100", _settings, "localProperties[2].minValue", "is missing" },
        { _settings, "    { \"id\": \"Level_MaxFoodCount\",", "    { \"id\": \"Level_MaxFood\",", _settings, "localProperties", "no entry for Level_MaxFoodCount" },
        // Every count, size and capacity has an upper bound, each at a value that would hang or exhaust the load.
        { "pooling/prewarm.json", "\"count\": 1200", "\"count\": 2000000000", "pooling/prewarm.json", "loadTime[0].count", "at most 100000, got 2000000000" },
        { "crowds/crowds.json", "\"massLimit\": 400", "\"massLimit\": 2000000000", "crowds/crowds.json", "player.massLimit", "at most 100000, got 2000000000" },
        { "audio/sounds.json", "\"maxVoices\": 32", "\"maxVoices\": 1000000", "audio/sounds.json", "maxVoices", "at most 1024, got 1000000" },
        { "match/matchmaker.json", "\"botsStartCycle\": [10,", "\"botsStartCycle\": [100000,", "match/matchmaker.json", "botsStartCycle", "at most 32 bots, got 100000" },
        { "themes/themes.json", "\"levelsBetweenThemes\": 2", "\"levelsBetweenThemes\": 2000000000", "themes/themes.json", "levelsBetweenThemes", "at most 10000" },
        { "themes/themes.json", "\"direction\": [0.75, 0.45, -0.35]", "\"direction\": [0.75, -0.45, -0.35]", "themes/themes.json", "themes[1].light.direction", "must shine from above" },
        { "themes/themes.json", "\"fogStart\": 40, \"fogEnd\": 115", "\"fogStart\": 40, \"fogEnd\": 30", "themes/themes.json", "themes[3].light.fogEnd", "must be beyond fogStart (40)" },
        { "themes/themes.json", "\"baseDarkening\": 0.4", "\"baseDarkening\": 1.5", "themes/themes.json", "themes[1].light.baseDarkening", "between 0 and 1" },
        { "themes/themes.json", "\"edgeDarkening\": 0.45", "\"edgeDarkening\": 2", "themes/themes.json", "themes[1].light.edgeDarkening", "between 0 and 1" },
        { "themes/themes.json", "\"bandSpacing\": 0.35", "\"bandSpacing\": 0", "themes/themes.json", "themes[2].light.bandSpacing", "must be above 0" },
        { "levels/pieces.json", "\"levelSize\": 100", "\"levelSize\": 1e30", "levels/pieces.json", "pieces[0].levelSize", "must be at most 10000" },
        { _level, "\"scale\": [84, 1, 84]", "\"scale\": [84, 1, 1e9]", _level, "elements[4].scale", "every axis must be at most 10000" },
        { "match/matchmaker.json", "\"botNames\": [", "\"botNames\": [" + string.Concat(Enumerable.Repeat("\"Bob\", ", 10_001)), "match/matchmaker.json", "botNames", "entries, more than the 10000 a list of content may hold" },
    };

    /// <summary>
    /// xUnit reads the rows from `WrongButWellFormed` by name, so the order of the row's values
    /// must match the parameters here. Five of the six are strings passed on as they are, and the
    /// compiler would not notice two of them swapped.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongButWellFormed))]
    public void Well_formed_content_that_cannot_make_a_game_is_refused_by_file_and_field(string file, string text, string replacement, string faultFile, string field, string problem)
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        // The row's text has to match the shipped file to the character, including spaces and line
        // breaks. Reformatting or retuning a content file therefore means updating its rows as
        // well.
        copy.Edit(file, text, replacement);

        // The exception is recorded first so that the type check can report what was thrown
        // instead. A row that loads without an error gives null here and fails at that check.
        var ex = Record.Exception(() => GameContent.Load(copy.Folder));

        // `IsType` wants exactly this type. An index, overflow or memory exception escaping from
        // the loader would fail the test, even though the content was refused.
        var content = Assert.IsType<ContentException>(ex);
        Assert.Equal((faultFile, field), (content.File, content.Field));
        // Only a part of the problem is compared, so the wording around it can change without
        // breaking the rows.
        Assert.Contains(problem, content.Problem, StringComparison.Ordinal);
    }
}
