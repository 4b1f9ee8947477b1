/*
 * Runs the content loaders over the shipped files and over a deliberately damaged copy. Check
 * gathers the problems it meets into a list, while Load throws at the first, and the tests hold
 * the two to the same wording and order. The shipped content must also be complete in both
 * directions: its stored level graphs equal a new bake, and its files, fonts aside, are read by
 * some loader.
 */
using Content;
using Levels;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Content;

[Collection(SceneCollection.Name)]
public sealed class GameContentTests
{
    private static string Shipped => ContentCopy.Shipped;

    [Fact]
    public void The_shipped_content_loads_with_every_reference_resolved()
    {
        using var tw = TestWorld.Create();
        var problems = GameContent.Check(new ContentFolder(Shipped));
        Assert.True(problems.Count == 0, "broken content:\n" + string.Join("\n", problems.Select(p => p.Message)));
    }

    [Fact]
    public void Every_committed_level_graph_matches_a_fresh_bake_and_every_content_file_is_read()
    {
        using var tw = TestWorld.Create();
        // One folder object serves both the load and the bake, because its ReadFiles is compared
        // with the directory listing at the end; a second instance would miss the reads made
        // through this one.
        var folder = new ContentFolder(Shipped);
        var content = GameContent.Load(folder);
        var baker = LevelGraphBaker.Create(tw.World, folder);

        foreach (var level in content.Levels!.Levels)
        {
            var fresh = baker.Bake(level);
            // Compares the whole graph element by element, so a bake that is not repeatable fails
            // here just as a stale file does.
            Assert.True(fresh.AsSpan().SequenceEqual(level.Graph.Span),
                $"the graph of {level.LevelId} is stale: run `bake-level-graphs` from the repository's root and commit content/levels/graphs");
        }

        // Fonts are the desktop's; everything else is the game's and must be read by some loader.
        var unread = Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Shipped, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal) && !folder.ReadFiles.Contains(f))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unread.Count == 0, "content files no loader reads: " + string.Join(", ", unread));
    }

    [Fact]
    public void Broken_references_are_each_reported_by_file_and_field_and_loading_stops_at_the_first()
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        // Six independent faults follow, one per file, each expected to give exactly one problem.
        // Edits match literal text, so reformatting the shipped JSON can break this setup.
        copy.Edit("levels/data/Level03.json", "\"template\": \"Block\"", "\"template\": \"Blok\"");
        copy.Edit("levels/data/Level04.json", "\"defaultOpponentPreset\": \"Opp_Even\"", "\"defaultOpponentPreset\": \"Opp_Missing\"");
        copy.Delete("levels/graphs/Level05.navgraph");
        // Level06 becomes the sixth entry of the list, hence the index in 'levels[5]' below.
        copy.Edit("levels/LevelList.json", "\"Level05\"]", "\"Level05\", \"Level06\"]");
        // Renaming a key leaves the required one absent, and the report names the missing
        // 'normalY', not the unfamiliar 'normalHeight'.
        copy.Edit("presentation/camera.json", "\"normalY\"", "\"normalHeight\"");
        copy.Edit("match/battle.json", "\"distanceToStartBattle\": 2", "\"distanceToStartBattle\": -1");

        var problems = GameContent.Check(copy.Folder);

        // The order counts too: level data comes first, then the level list, camera and battle
        // files. Changing the order in which content is checked changes this list and the problem
        // that Load throws.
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
        Assert.Equal(problems[0].Message, first.Message);
    }
}
