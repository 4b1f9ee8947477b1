/*
 * Checks when the LevelSpawner builds, cleans up and replaces levels, and how it advances the
 * level index in PlayerProfile. LevelFixture.Build wires a spawner to small levels, the first
 * tw.Step makes it build the current level, and Hub signals such as LevelWin, RestartLevel and
 * LoadRandomLevel drive it from there. Tests that care about order record the signals in a
 * journal. PlayerProfile must hold its starting values before the step or signal that reads them.
 */
using System.Numerics;
using Data.Gameplay;
using Data.Levels;
using Levels;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Levels;

[Collection(SceneCollection.Name)]
public sealed class LevelSpawnerTests
{
    /// <summary>
    /// Logs the level signals in the order they arrive. Call it after the fixture is built: the
    /// spawner's handlers then run before these, which the expected orders rely on.
    /// </summary>
    private static List<string> Journal()
    {
        var journal = new List<string>();
        Hub.Cleanup.Subscribe(() => journal.Add("Cleanup"));
        Hub.BeforeLevelGeneration.Subscribe(() => journal.Add("BeforeLevelGeneration"));
        Hub.LevelGenerationCompleted.Subscribe(t => journal.Add($"LevelGenerationCompleted {t.X1} {t.X2.Node.Name}"));
        Hub.GenerateLevel.Subscribe(l => journal.Add($"GenerateLevel {l.LevelId}"));
        Hub.PostLevelGen.Subscribe(() => journal.Add("PostLevelGen"));
        Hub.GameStarted.Subscribe(() => journal.Add("GameStarted"));
        Hub.TrackLevelStart.Subscribe(() => journal.Add("TrackLevelStart"));
        return journal;
    }

    [Fact]
    public void The_start_step_builds_the_current_level_without_cleanup_and_every_later_load_cleans_up_first()
    {
        using var tw = TestWorld.Create();
        // With a single level the same root and piece must be reused on the second load, which the
        // identity checks below depend on.
        var f = LevelFixture.Build(tw, levels:
            [LevelFixture.Level("L0", LevelFixture.At(30f, -20f, LevelFixture.Centre), LevelFixture.At(3f, 4f, LevelFixture.Piece, scale: 2f))]);
        // This index only feeds the reported level number, which is one higher: 4 is logged as 5.
        // The level itself is picked by CurrentLevelIndex.
        PlayerProfile.VisualLevelIndex = 4;
        PlayerProfile.CurrentThemeId = "Dusk";
        var journal = Journal();

        // The spawner does its first build in this step, so the profile and the journal must be
        // ready before it.
        tw.Step();

        Assert.Equal(["BeforeLevelGeneration", "LevelGenerationCompleted 5 L0", "GenerateLevel L0", "PostLevelGen"], journal);
        var level = f.Spawner.LevelObject!;
        Assert.Same(f.Root, level.Transform.Parent);
        var piece = level.SpawnedLevelElements.OfType<CountingElement>().Single();
        Assert.Equal((new Vector3(3f, 0f, 4f), new Vector3(2f)), (piece.Position, piece.Scale));
        Assert.Same(level.Transform, piece.Transform.Parent);
        Assert.Equal((new Vector3(30f, 0f, -20f), 80f), (LevelCenter.Pos, LevelCenter.LevelSize)); // a fresh clone, placed before it woke
        Assert.Same(f.Themes.GetById("Dusk").Skybox, tw.World.Rendering.Sky);

        journal.Clear();
        PlayerProfile.VisualLevelIndex = 5;
        // An id missing from the theme list must give the default sky, and without a warning, as
        // the last assertion covers the whole test.
        PlayerProfile.CurrentThemeId = "gone";
        Hub.RequestLobbyTransition.Fire();

        Assert.Equal(["Cleanup", "BeforeLevelGeneration", "LevelGenerationCompleted 6 L0", "GenerateLevel L0", "PostLevelGen"], journal);
        Assert.Same(level, f.Spawner.LevelObject); // the level's own root, kept and switched on again
        Assert.True(level.Node.ActiveInHierarchy);
        var again = level.SpawnedLevelElements.OfType<CountingElement>().Single();
        Assert.Same(piece, again); // the same pooled piece, commissioned anew
        // One commission for each of the two builds.
        Assert.Equal(2, again.Commissions);
        Assert.Same(f.Themes.DefaultTheme.Skybox, tw.World.Rendering.Sky);

        // A level root destroyed from outside counts as no level: nothing to clean up.
        tw.World.Destroy(f.Spawner.LevelObject!.Node);
        journal.Clear();
        Hub.LoadingNextLevel.Fire();
        Assert.Equal("BeforeLevelGeneration", journal[0]);
        Assert.DoesNotContain("Cleanup", journal);
        Assert.DoesNotContain(tw.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Starting_a_level_three_times_counts_one_passage_entry_and_three_sessions()
    {
        using var tw = TestWorld.Create();
        var f = LevelFixture.Build(tw);
        // An entry for another level, which must keep its count of 7 while L0 gets an entry of its
        // own.
        PlayerProfile.LevelTrackDatas.Add(new LevelTrackData("L2", 7));
        PlayerProfile.TotalSessionsPlayed = 10;
        tw.Step();
        // Taken after the step, so the first build is not in the journal.
        var journal = Journal();

        Hub.GameStarted.Fire();
        Hub.RestartLevel.Fire();
        Hub.RestartLevel.Fire();

        // One start and two restarts add 3 to L0's single entry and raise the sessions from 10 to
        // 13.
        Assert.Equal([new LevelTrackData("L2", 7), new LevelTrackData("L0", 3)], PlayerProfile.LevelTrackDatas);
        Assert.Equal(13, PlayerProfile.TotalSessionsPlayed);
        // A restart rebuilds the level first and starts the match right after. The spawner
        // subscribed before this journal, so its TrackLevelStart lands inside each GameStarted.
        Assert.Equal(["TrackLevelStart", "GameStarted",
            "Cleanup", "BeforeLevelGeneration", "LevelGenerationCompleted 1 L0", "GenerateLevel L0", "PostLevelGen", "TrackLevelStart", "GameStarted",
            "Cleanup", "BeforeLevelGeneration", "LevelGenerationCompleted 1 L0", "GenerateLevel L0", "PostLevelGen", "TrackLevelStart", "GameStarted"], journal);
        Assert.Equal("L0", f.Spawner.LevelData!.LevelId);
    }

    [Fact]
    public void A_win_tracks_before_moving_on_and_the_end_of_the_list_continues_at_random()
    {
        // The fixed seed makes the random draws the same on every run.
        using var tw = TestWorld.Create(seed: 7);
        LevelFixture.Build(tw, levelCount: 3);
        var indexWhenTracked = new List<int>();
        // Reads the index inside the handler. It must still be 1, the level just won, because
        // tracking after the move would credit the win to level 2.
        Hub.TrackLevelWin.Subscribe(() => indexWhenTracked.Add(PlayerProfile.CurrentLevelIndex));
        var fails = 0;
        Hub.TrackLevelFail.Subscribe(() => fails++);

        PlayerProfile.CurrentLevelIndex = 1;
        Hub.LevelWin.Fire(0);
        Assert.Equal((2, false), (PlayerProfile.CurrentLevelIndex, PlayerProfile.CurrentLevelIsRandom));
        Assert.Equal([1], indexWhenTracked);

        Hub.GameOver.Fire(new GameOverData());
        // A failure is tracked but leaves the index alone, so the same level is played again.
        Assert.Equal((2, 1), (PlayerProfile.CurrentLevelIndex, fails));

        // From the last level every win draws from all three, the one just played included; a
        // draw below the last continues in order from there.
        var drawn = new HashSet<int>();
        // A draw of 0 takes two more wins to get back to the last level, so at most three wins
        // pass per draw and 60 wins give at least 20 draws.
        for (var win = 0; win < 60; win++)
        {
            var before = PlayerProfile.CurrentLevelIndex;
            Hub.LevelWin.Fire(0);
            var after = PlayerProfile.CurrentLevelIndex;
            if (before < 2)
            {
                // Moving on in order also clears the random flag that an earlier draw set.
                Assert.Equal((before + 1, false), (after, PlayerProfile.CurrentLevelIsRandom));
                continue;
            }
            Assert.True(PlayerProfile.CurrentLevelIsRandom, $"win {win} from the last level");
            Assert.InRange(after, 0, 2);
            drawn.Add(after);
        }
        Assert.Equal([0, 1, 2], drawn.Order());
    }

    [Fact]
    public void A_single_level_list_stays_on_it_and_every_win_sets_the_random_flag()
    {
        using var tw = TestWorld.Create();
        LevelFixture.Build(tw, levelCount: 1);
        for (var win = 0; win < 5; win++)
        {
            // Cleared on each pass so that the assertion sees the flag set by this win and not one
            // left from the win before.
            PlayerProfile.CurrentLevelIsRandom = false;
            Hub.LevelWin.Fire(win);
            Assert.Equal((0, true), (PlayerProfile.CurrentLevelIndex, PlayerProfile.CurrentLevelIsRandom));
        }
    }

    [Fact]
    public void An_index_beyond_a_shortened_list_goes_back_to_the_first_level_with_a_warning()
    {
        using var tw = TestWorld.Create();
        var f = LevelFixture.Build(tw, levelCount: 3);
        // Three levels allow indexes 0 to 2, so 5 is out of range. The step must load L0 and also
        // write 0 back to the profile.
        PlayerProfile.CurrentLevelIndex = 5;
        tw.Step();
        Assert.Equal(("L0", 0), (f.Spawner.LevelData!.LevelId, PlayerProfile.CurrentLevelIndex));
        Assert.Contains(tw.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("LevelSpawner:: (Level) Level index 5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_random_load_leaves_the_profile_alone()
    {
        using var tw = TestWorld.Create(seed: 3);
        var f = LevelFixture.Build(tw, levelCount: 3);
        PlayerProfile.CurrentLevelIndex = 1;
        var ids = new HashSet<string>();
        // Thirty loads from a seeded generator reach all three levels, while the index stays at 1
        // and the random flag stays off.
        for (var i = 0; i < 30; i++)
        {
            Hub.LoadRandomLevel.Fire();
            ids.Add(f.Spawner.LevelData!.LevelId);
        }
        Assert.Equal(["L0", "L1", "L2"], ids.Order());
        Assert.Equal((1, false), (PlayerProfile.CurrentLevelIndex, PlayerProfile.CurrentLevelIsRandom));
    }
}
