using Crowds;
using Matchmaking;
using SignalsFramework;
using Spawners;
using Throng.Automation;
using Throng.Engine.Hosting;
using Throng.Engine.Scene;
using Throng.Game;
using Throng.Automation.Simulation;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Automation.Simulation;

/// <summary>Simulated matches played in the real game scene, which is reused from one match to the next.</summary>
[Collection(SceneCollection.Name)]
public sealed class MatchPlayerTests
{
    /// <summary>Takes crowds out of play at set frames of the running match, as an absorption would.</summary>
    private sealed class Eliminator : Component
    {
        public List<(int Frame, bool User)> Plan { get; } = [];

        protected override void OnEnable() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            var frame = 0;
            while (true)
            {
                yield return null;
                if (!World.FindFirst<Matchmaker>()!.MatchInProgress)
                {
                    frame = 0;
                    continue;
                }
                frame++;
                foreach (var (at, user) in Plan)
                {
                    if (at == frame)
                        World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.First(c => c.CanBeConsumed && c.IsControlledByPlayer == user).Consume();
                }
            }
        }
    }

    private static MatchPlayer Player(TestWorld tw, double seconds)
    {
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        return new MatchPlayer(tw.World, seconds);
    }

    [Fact]
    public void A_match_that_does_not_end_is_a_timeout_with_a_mass_sample_every_five_seconds_and_the_food_it_ate()
    {
        using var tw = TestWorld.Create();
        using var player = Player(tw, 20);
        var eaten = 0;
        Hub.FoodRemoved.Subscribe(f => eaten += f is Foods.Food { IsConsumed: true } ? 1 : 0);

        var record = player.Play(0, 7);

        Assert.Equal((0, "Level01", 7, MatchOutcome.Timeout), (record.Level, record.LevelId, record.Seed, record.Result));
        Assert.Equal(20, record.MatchSeconds);
        Assert.Equal(5, record.UserMassSamples.Count); // at 0, 5, 10, 15 and 20 s
        Assert.Equal(record.UserStartMass, record.UserMassSamples[0]);
        Assert.Equal(record.UserFinalMass, record.UserMassSamples[^1]);
        Assert.True(record.UserPeakMass >= record.UserMassSamples.Max() && record.UserPeakMass > record.UserStartMass, $"peak {record.UserPeakMass}");
        Assert.True(record.FoodEatenByUser > 0, "the scripted user eats");
        Assert.Equal(eaten, record.FoodEatenByUser + record.FoodEatenByBots);
        Assert.True((record.Errors, record.Warnings) == (0, 0), record.FirstError);
        Assert.True(record.FrameMsMedian > 0 && record.FrameMsMedian <= record.FrameMsWorst, $"{record.FrameMsMedian} / {record.FrameMsWorst}");
        Assert.True(record.PoolInstances > 0 && record.HeapBytes > 0);
    }

    [Fact]
    public void A_match_ends_on_the_frame_it_is_won_or_lost_its_duel_is_timed_and_the_next_one_starts_from_a_fresh_board()
    {
        using var tw = TestWorld.Create();
        using var player = Player(tw, 120);
        var eliminator = tw.World.CreateNode("Eliminator").AddComponent<Eliminator>();

        // The bots taken away one every half second of the match (the start button is pressed
        // inside a frame's tick, so the eliminator's first frame is the match's second): the last
        // goes before it and the user have met, a win without a fight.
        var bots = tw.World.FindFirst<Matchmaker>()!.Players.Count(p => !p.ControlledByPlayer);
        Assert.True(bots >= 2, $"{bots} bots on level 0");
        for (var i = 1; i <= bots; i++)
            eliminator.Plan.Add((30 * i, false));
        var won = player.Play(0, 8);
        Assert.Equal((MatchOutcome.Win, 0.0), (won.Result, won.DuelSeconds));
        Assert.Equal(30 * bots / 60.0, won.MatchSeconds, 3);
        Assert.True(won.UserFinalMass > 0 && won.UserFinalMass == won.UserPeakMass, $"{won.UserFinalMass} of {won.UserPeakMass}");
        Assert.Equal(0, won.BotsAbsorbedByUser); // taken away, not absorbed

        // All but one taken away: the user and the last bot meet and fight it out.
        eliminator.Plan.RemoveAt(bots - 1);
        var duelled = player.Play(0, 8);
        Assert.NotEqual(MatchOutcome.Timeout, duelled.Result);
        Assert.True(duelled.DuelSeconds > 0 && duelled.DuelSeconds < duelled.MatchSeconds - 1, $"duel {duelled.DuelSeconds} s of {duelled.MatchSeconds} s");
        Assert.True(duelled.UserDuelMass > 0 && duelled.OpponentDuelMass > 0, $"{duelled.UserDuelMass} against {duelled.OpponentDuelMass}");
        Assert.Equal(duelled.Result == MatchOutcome.Win, duelled.UserFinalMass > 0);

        eliminator.Plan.Clear();
        eliminator.Plan.Add((120, true));
        var lost = player.Play(1, 8);
        Assert.Equal((MatchOutcome.Fail, "Level02", 0), (lost.Result, lost.LevelId, lost.UserFinalMass));
        Assert.Equal(2.0, lost.MatchSeconds, 3);
        Assert.Equal(0, lost.DuelSeconds);
        Assert.Equal(tw.World.FindFirst<Matchmaker>()!.GetCurrentOpponentsCount(), tw.World.FindFirst<Matchmaker>()!.Players.Count(p => !p.ControlledByPlayer)); // level 1's roster
        Assert.Equal(0, won.Errors + duelled.Errors + lost.Errors);
        Assert.All(new[] { won, duelled, lost }, r => Assert.Equal("", r.NextLevelLeftover));

        // Each match was left through its result screen: none is still to open over the next one.
        for (var i = 0; i < 300; i++)
            tw.Step();
        Assert.False(tw.World.FindFirst<FailScreen>()!.IsShown || tw.World.FindFirst<WinScreen>()!.IsShown, "a result screen opened after its match was left");
        Assert.True(tw.World.FindFirst<LobbyScreen>()!.IsShown);
    }

    [Fact]
    public void The_replay_command_lays_out_the_board_of_the_simulated_match_even_after_other_matches_in_its_scene()
    {
        static List<string> Spawns()
        {
            var spawns = new List<string>();
            Hub.CrowdSpawned.Subscribe(c => spawns.Add($"{(c.IsControlledByPlayer ? "user" : "bot")} {c.Mass} at {c.Position}"));
            return spawns;
        }

        List<string> replayed;
        using (var tw = TestWorld.Create(7)) // --autoplay --level 1 --seed 7: seeded, then built, the level at the first frame
        {
            new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 7));
            using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 10, Level: 1));
            replayed = Spawns();
            runner.RunFrame();
        }
        List<string> simulated;
        using (var tw = TestWorld.Create())
        {
            using var player = Player(tw, 5);
            player.Play(3, 11);
            simulated = Spawns();
            player.Play(1, 7);
        }

        Assert.Equal(11, replayed.Count); // level 1's ten bots and the user
        Assert.Equal(replayed, simulated.Take(replayed.Count)); // the lobby the match is left to spawns the next roster after them
    }
    /// <summary>The lobby a match is left to is checked: here a crowd of it is made unable to absorb, as a duel left unfinished would leave it.</summary>
    [Fact]
    public void A_lobby_left_with_something_of_the_duel_in_it_is_recorded_with_the_match_and_logged_as_its_error()
    {
        using var tw = TestWorld.Create();
        using var player = Player(tw, 3);
        var armed = false;
        Hub.TrackLevelLeave.Subscribe(() => armed = true);
        Hub.PostLevelGen.Subscribe(() =>
        {
            if (armed)
                tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds[0].CanConsumeCrowds = false;
            armed = false;
        });

        var record = player.Play(0, 7); // cut off after 3 s and left from the in-game screen

        Assert.Equal(MatchOutcome.Timeout, record.Result);
        Assert.Contains("may not absorb crowds", record.NextLevelLeftover, StringComparison.Ordinal);
        Assert.Equal(1, record.Errors);
        Assert.Contains(record.NextLevelLeftover, record.FirstError, StringComparison.Ordinal);
    }
}
