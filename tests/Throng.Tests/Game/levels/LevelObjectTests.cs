/*
 * Checks how a LevelObject builds its elements from level data and hands them back to their pool.
 * Each test first calls LevelFixture.Build, which sets up the generic pooler, then instantiates a
 * level template directly and calls ConstructLevel or DecommissionLevel itself, without going
 * through the spawner. The outcome is read from SpawnedLevelElements, the pool and the captured
 * log.
 */
using Levels;
using Pooling;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Levels;

[Collection(SceneCollection.Name)]
public sealed class LevelObjectTests
{
    [Fact]
    public void A_missing_template_in_the_middle_is_skipped_with_one_warning_and_the_rest_is_placed()
    {
        using var tw = TestWorld.Create();
        LevelFixture.Build(tw);
        // The element at x = 2 has no template, so a good element stands on either side of the
        // gap.
        var level = tw.World.Instantiate(LevelFixture.Level("Broken", LevelFixture.At(1f, 0f, LevelFixture.Piece), LevelFixture.At(2f, 0f),
            LevelFixture.At(3f, 0f, LevelFixture.Piece)).LevelTemplate!).GetComponent<LevelObject>()!;

        level.ConstructLevel();

        var warnings = tw.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(["LevelObject:: (Broken) Prefab is missing. Please re-save this level"], warnings);
        // Sorted before comparing, so the check does not depend on the order in which elements are
        // listed.
        Assert.Equal([1f, 3f], level.SpawnedLevelElements.Select(e => e.Position.X).Order());
        Assert.True(level.IsConstructed);

        level.ConstructLevel(); // built once only
        Assert.Equal(2, level.SpawnedLevelElements.Count);
        Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Decommissioning_an_unconstructed_level_only_forgets_what_it_was_told_of()
    {
        using var tw = TestWorld.Create();
        LevelFixture.Build(tw);
        // Fills the pool with one idle piece, which the test can announce to the level without it
        // ever being commissioned.
        PoolingExt.SustainPool(LevelFixture.Piece, 1, default);
        var waiting = PoolingExt.GenericPooler!.GetPool(LevelFixture.Piece)!.AvailableElements.Cast<CountingElement>().Single();
        var level = tw.World.Instantiate(LevelFixture.Level("Plain", LevelFixture.At(1f, 0f, LevelFixture.Piece)).LevelTemplate!).GetComponent<LevelObject>()!;
        Hub.NewLevelElement.Fire(waiting); // an element that was never commissioned

        // The level lists any announced element, even though it has built nothing itself.
        Assert.Single(level.SpawnedLevelElements);
        level.DecommissionLevel();

        Assert.Empty(level.SpawnedLevelElements);
        Assert.False(level.IsConstructed);
        // The piece is as it was before: idle, inactive and with no commissions counted.
        Assert.Equal((false, false, 0), (waiting.IsCommissioned, waiting.Node.ActiveSelf, waiting.Commissions));
        Assert.Contains(waiting, PoolingExt.GenericPooler!.GetPool(LevelFixture.Piece)!.AvailableElements);
    }

    [Fact]
    public void A_decommissioned_level_gives_its_elements_back_and_they_outlive_its_root()
    {
        using var tw = TestWorld.Create();
        LevelFixture.Build(tw);
        var level = tw.World.Instantiate(LevelFixture.Level("Plain", LevelFixture.At(1f, 0f, LevelFixture.Piece), LevelFixture.At(2f, 0f, LevelFixture.Piece)).LevelTemplate!)
            .GetComponent<LevelObject>()!;
        level.ConstructLevel();
        // Copied because decommissioning empties the level's own list.
        var pieces = level.SpawnedLevelElements.ToList();

        level.DecommissionLevel();
        // Destroying a node takes its children along, so the pieces survive only if they have left
        // the root by now.
        tw.World.Destroy(level.Node);

        Assert.All(pieces, p => Assert.False(p.IsDestroyed || p.IsCommissioned || p.Node.ActiveSelf));
        Assert.Equal(2, PoolingExt.GenericPooler!.GetPool(LevelFixture.Piece)!.AvailableElementsCount);
    }
}
