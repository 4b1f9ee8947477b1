using System.Numerics;
using Levels;
using Matchmaking;
using Pooling;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game;

/// <summary>
/// The whole cycle between two matches in the game scene, as a player goes through it: a match
/// won, the win screen, its button back to the lobby, the next level built there, PLAY and the
/// first second of the next match.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class MatchCycleAllocationTests
{
    /// <summary>
    /// What a cycle still allocates: the three analytics services' maps of the finish and of the
    /// next start (a new map for every event, about 3 KB: a client may keep what it is handed),
    /// the log line of each screen as it opens, the analytics' match time text, and a little of
    /// each crowd's start. Before the level builds were made to reuse their roots, graphs, pieces
    /// and records, one cycle took over 12 KB.
    /// </summary>
    private const long _leftPerCycle = 5120;

    [Fact]
    public void Once_every_level_has_been_visited_a_match_cycle_builds_no_level_anew_grows_no_pool_and_allocates_almost_nothing()
    {
        using var tw = TestWorld.WithGame(3);
        var win = tw.World.FindFirst<WinScreen>()!;
        var lobby = tw.World.FindFirst<LobbyScreen>()!;
        var matchmaker = tw.World.FindFirst<Matchmaker>()!;
        var spawner = tw.World.FindFirst<LevelSpawner>()!;
        Frames(tw, 30); // past the moment a screen that just opened refuses presses
        var pooledAtStart = PoolingExt.GenericPooler!.GetTotalObjectCount() + PoolingExt.AutoPooler!.GetTotalObjectCount();
        var continueAt = ScreenInput.CentreOf(win.LobbyButton!.GetComponent<RectTransform>()!);
        var playAt = ScreenInput.CentreOf(lobby.StartButton!.GetComponent<RectTransform>()!);
        Click(tw, playAt);
        Assert.True(matchmaker.MatchInProgress);

        // Past the last level the next one is drawn at random: play on until every level has been built.
        var roots = new Dictionary<string, LevelObject> { [spawner.LevelData!.LevelId] = spawner.LevelObject! };
        for (var i = 0; i < 40 && roots.Count < 5; i++)
        {
            Assert.Equal(0, Cycle(tw, win, lobby, continueAt, playAt));
            roots.TryAdd(spawner.LevelData!.LevelId, spawner.LevelObject!);
        }
        Assert.Equal(5, roots.Count);
        var pools = PoolingExt.GenericPooler!.GetTotalObjectCount() + PoolingExt.AutoPooler!.GetTotalObjectCount();
        Assert.Equal(pooledAtStart, pools); // each level's first build took its pieces from what the scene pre-warmed
        var builds = 0;
        var screensMissed = 0;
        using var counting = Hub.PostLevelGen.Subscribe(() => builds++);

        var allocated = Allocations.OfSteady(() => screensMissed += Cycle(tw, win, lobby, continueAt, playAt));

        Assert.Equal(0, screensMissed);
        Assert.InRange(builds, 1, 3); // one level built per round measured
        Assert.True(matchmaker.MatchInProgress);
        Assert.Same(roots[spawner.LevelData!.LevelId], spawner.LevelObject);
        Assert.Equal(pools, PoolingExt.GenericPooler!.GetTotalObjectCount() + PoolingExt.AutoPooler!.GetTotalObjectCount());
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        Assert.InRange(allocated, 0, _leftPerCycle);
    }

    /// <summary>
    /// A match won, the win screen's button back to the lobby once it shows, PLAY once the lobby
    /// shows, a second of play; returns how many of the two screens never showed.
    /// </summary>
    private static int Cycle(TestWorld tw, WinScreen win, LobbyScreen lobby, Vector2 continueAt, Vector2 playAt)
    {
        Hub.DebugCheatLevelWin.Fire();
        for (var i = 0; i < 600 && !win.IsShown; i++)
            Frames(tw, 1);
        var missed = win.IsShown ? 0 : 1;
        Frames(tw, 30);
        Click(tw, continueAt);
        for (var i = 0; i < 600 && !lobby.IsShown; i++)
            Frames(tw, 1);
        missed += lobby.IsShown ? 0 : 1;
        Frames(tw, 30);
        Click(tw, playAt);
        Frames(tw, 60);
        return missed;
    }

    private static void Frames(TestWorld tw, int count)
    {
        for (var i = 0; i < count; i++)
        {
            tw.Step();
            tw.World.Rendering.UpdateVisibility();
        }
    }

    private static void Click(TestWorld tw, Vector2 at)
    {
        ScreenInput.Tap(tw, at);
        tw.World.Rendering.UpdateVisibility();
    }
}
