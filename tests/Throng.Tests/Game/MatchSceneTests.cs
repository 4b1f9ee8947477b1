using System.Numerics;
using AI;
using Content;
using Crowds;
using Levels;
using Matchmaking;
using Pooling;
using Presentation;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Automation;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game;

/// <summary>The game scene played as a match: the roster on the board, a match won, a scripted minute.</summary>
[Collection(SceneCollection.Name)]
public sealed class MatchSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void A_level_build_lays_out_food_places_the_whole_roster_apart_and_crowns_the_biggest()
    {
        using var tw = TestWorld.WithGame(3);
        tw.Frames(3);

        var matchmaker = tw.World.FindFirst<Matchmaker>()!;
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var players = matchmaker.Players;
        Assert.Equal(matchmaker.GetCurrentOpponentsCount() + 1, players.Count);
        Assert.All(players, p => Assert.True(p.IsAlive && p.Crowd != null && p.TotalScore == p.Crowd.Mass, p.Name));
        Assert.Single(players, p => p.ControlledByPlayer);
        Assert.Equal(crowds.ToHashSet(), players.Select(p => p.Crowd!).ToHashSet());

        var area = SpawnArea(tw, "CrowdBounds");
        for (var i = 0; i < crowds.Count; i++)
        {
            var at = crowds[i].Position;
            Assert.True(at.Y == 0f && at.X >= area.Min.X && at.X <= area.Max.X && at.Z >= area.Min.Z && at.Z <= area.Max.Z, $"{crowds[i].Name} at {at}");
            for (var j = i + 1; j < crowds.Count; j++)
                Assert.True(Vector3.Distance(at, crowds[j].Position) >= CrowdSpawner.SceneClearance, $"{crowds[i].Name} and {crowds[j].Name} apart");
            Assert.False(crowds[i].IsMovementStarted);
        }
        var crowned = Assert.Single(crowds, c => c.HasCrown);
        Assert.Equal(crowds.Max(c => c.Mass), crowned.Mass);
        Assert.Equal(players[0].TotalScore, crowned.Mass); // on a tie in the lobby the crown stays where it was

        var food = tw.World.FindFirst<FoodSpawner>()!;
        Assert.Equal(60, food.SpawnedEntities.Count); // eaten in the lobby or not, the layout counts them all
        Assert.All(food.SpawnedEntities, f => Assert.False(f.Walker!.IsWandering));
        Assert.Same(crowds.Single(c => c.IsControlledByPlayer), tw.World.FindFirst<PlayerCameraFollow>()!.Target);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));

        // The next build replaces the whole roster; the ids keep growing.
        var firstIds = crowds.Select(c => c.Id).ToList();
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        Assert.Equal(firstIds.Count, crowds.Count);
        Assert.True(crowds.Min(c => c.Id) > firstIds.Max());
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Absorbing_the_only_bot_wins_the_match_at_once_with_the_reward_for_the_final_mass()
    {
        using var content = new ContentCopy();
        content.OneGentleBotOnTheFirstLevel();
        using var tw = TestWorld.WithGame(4, content.Folder);
        tw.Frames(3);
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var user = crowds.Single(c => c.IsControlledByPlayer);
        var bot = crowds.Single(c => !c.IsControlledByPlayer);
        Assert.True(bot.Mass < user.Mass, "a gentle bot");
        var events = new List<string>();
        Hub.RequestToStartBattle.Subscribe(() => events.Add("battle"));
        var massAtWin = 0;
        Hub.LevelWin.Subscribe(level =>
        {
            events.Add($"win {level}");
            massAtWin = user.Mass; // the bot leaves play before its last humans join the user
        });
        Hub.GameOver.Subscribe(_ => events.Add("fail"));
        Hub.PlayerRewardCalculated.Subscribe(reward => events.Add($"reward {reward}"));
        var coins = PlayerProfile.SoftCurrency;

        Hub.GameStarted.Fire();
        bot.DisableControl(); // the bot stands still: this is about the win, not the chase
        var centre = new Vector2(640f, 360f);
        Hub.TapDown.Fire(centre);
        for (var frame = 0; frame < 2400 && bot.CanBeConsumed; frame++)
        {
            var to = bot.Position - user.Position;
            Hub.TapHeld.Fire(centre + Vector2.Normalize(new Vector2(to.X, to.Z)) * 100f);
            tw.Step();
        }

        Assert.False(bot.CanBeConsumed, "the user's crowd reached the bot and took it over");
        var reward = 100 + (int)Math.Round(0.5 * massAtWin, MidpointRounding.ToEven);
        Assert.Equal(["win 0", $"reward {reward}"], events);
        Assert.Equal(coins + reward, PlayerProfile.SoftCurrency);
        Assert.Equal((1, 1), (PlayerProfile.VisualLevelIndex, PlayerProfile.CurrentLevelIndex));
        Assert.True(user.HasCrown);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_scripted_user_plays_a_minute_grows_by_eating_beside_eating_bots_and_food_never_runs_short_without_errors()
    {
        using var tw = TestWorld.WithGame(1);
        var scene = tw.Scene!;
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 3600, Level: 0));
        for (var i = 0; i < 3600; i++)
            runner.RunFrame();

        var summary = runner.Summary();
        output.WriteLine(summary);
        var figures = KeyValueLine.Parse(summary);
        foreach (var key in new[] { "frames", "user_mass", "crowds_alive", "food_eaten", "errors", "alloc_bytes_per_frame", "pool_instances", "sounds_played",
            "wins", "fails", "match_seconds_avg", "match_seconds_max", "duels", "duel_seconds_avg" })
            Assert.True(figures.ContainsKey(key), key);
        Assert.Equal("3600", figures["frames"]);
        Assert.Equal(0, runner.Errors);
        Assert.Equal(0, runner.Warnings);
        Assert.True(runner.FoodEaten > 10, $"{runner.FoodEaten} food eaten");
        // The bots eat most of the food, out of hearing mostly; the user's own meals are heard.
        var grown = runner.UserPeakMass - runner.UserStartMass;
        Assert.True(grown > 3, $"the crowd grew from {runner.UserStartMass} to {runner.UserPeakMass}");
        // (much of the growth can come in a few absorptions of whole crowds, a gulp each).
        Assert.True(int.Parse(figures["sounds_played"], System.Globalization.CultureInfo.InvariantCulture) > 1 + Math.Min(grown, 20) / 2, "the match is heard: music and the user's meals");
        // The bots eat too; refills (one a second) keep at least a third of the layout out.
        Assert.True(BotStats.FoodEaten > 10, $"the bots ate {BotStats.FoodEaten}");
        Assert.True(runner.FoodMinAfterWarmUp >= 20, $"food never runs short: at least {runner.FoodMinAfterWarmUp}, {runner.FoodAverageAfterWarmUp:0.0} on average");
        // No pool of what comes and goes in play grew past its pre-warmed size (a level built
        // after a win brings the pools of its own pieces).
        Assert.All(scene.Content!.PreWarm!.LoadTime, p =>
            Assert.True(PoolingExt.GenericPooler!.GetTotalObjectCount(p.Template) <= p.NumberOfObjects, p.Template.Name));
        Assert.True(runner.Pauses >= 1, "a match that lasted twenty seconds was paused and went on through the pause window");
    }

    /// <summary>
    /// Match after match as the screens will play them, on short matches (a user crowd of 16
    /// against two bots a level), until a match has been won through a duel and one lost: each new
    /// crowd of the user is pressed afresh and steered, a win goes on to the next level and a fail
    /// plays the same level again.
    /// </summary>
    [Fact]
    public void The_runner_plays_match_after_match_steering_each_new_crowd_and_moving_on_after_a_win()
    {
        using var content = new ContentCopy();
        content.Edit(MatchmakerContent.FileName, "\"botsStartCycle\": [10, 10, 6, 7, 7]", "\"botsStartCycle\": [2, 2, 2, 2, 2]");
        content.Edit(CrowdTemplates.File, "\"initialMass\": 10,", "\"initialMass\": 16,");
        using var tw = TestWorld.WithGame(3, content.Folder);
        var scene = tw.Scene!;
        var levels = scene.Content!.Levels!.Levels.Count;
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: int.MaxValue, Level: 0, Seed: 3));
        var records = new List<MatchRecord>();
        runner.MatchEnded += records.Add;
        var startedAt = int.MinValue;
        Hub.GameStarted.Subscribe(() => startedAt = runner.Frame);
        var steered = new List<float>();
        bool WonByDuel(MatchRecord r) => r.Result == MatchResult.Win && r.DuelSeconds > 0f && r.UserFinalMass > 0;
        bool Lost(MatchRecord r) => r.Result == MatchResult.Fail && r.UserFinalMass == 0;
        while (!(records.Any(WonByDuel) && records.Any(Lost)) && records.Count < 16 && runner.Frame < 16 * 3 * 3600)
        {
            runner.RunFrame();
            // Half a second into every match the crowd heads where the scripted finger drags it.
            if (runner.Frame == startedAt + 30 && runner.UserCrowd is { } user)
                steered.Add(Vector3.Dot(user.MovementDirection, runner.User.Heading));
        }

        output.WriteLine(string.Join("\n", records));
        Assert.True(records.Count >= 2, "matches ended");
        Assert.Equal(runner.Matches, steered.Count);
        Assert.All(steered, dot => Assert.True(dot > 0.999f, $"the crowd's heading is off the drag by {dot}"));
        for (var i = 1; i < records.Count; i++)
        {
            // After a win on the last level the next one is drawn from the list.
            var before = records[i - 1];
            if (before.Result != MatchResult.Win || before.LevelIndex < levels - 1)
                Assert.Equal(before.Result == MatchResult.Win ? before.LevelIndex + 1 : before.LevelIndex, records[i].LevelIndex);
        }
        Assert.Contains(records, WonByDuel);
        Assert.Contains(records, Lost);
        Assert.All(records, r => Assert.True(r.Result != MatchResult.Unfinished && r.Errors == 0 && r.MatchSeconds > r.DuelSeconds.GetValueOrDefault(), r.ToString()));
        Assert.Equal(records.Count(r => r.Result == MatchResult.Win), runner.Wins);
    }

    /// <summary>
    /// The board in play once warm, with nothing left to grow: the bots taken off in the lobby and
    /// the user's crowd at its mass limit, eating (without growing) the food that wanders, is
    /// refilled and found by paths, each meal heard through a pooled sound player. From then on a
    /// frame allocates nothing.
    /// </summary>
    [Fact]
    public void Wandering_refilled_and_eaten_food_allocates_nothing_once_warm()
    {
        using var tw = TestWorld.WithGame(8);
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 3600, Level: 0, WarmUpFrames: 2400));
        runner.RunFrame();
        foreach (var bot in tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Where(c => !c.IsControlledByPlayer).ToList())
            bot.Decommission();
        var user = runner.UserCrowd!;
        user.ScoreValue = user.MassLimit;
        var eatenAtWarmUp = 0;
        var soundsAtWarmUp = 0L;
        while (runner.Frame < 3600)
        {
            runner.RunFrame();
            if (runner.Frame == 2400)
                (eatenAtWarmUp, soundsAtWarmUp) = (runner.FoodEaten, tw.World.Audio.SoundsPlayed);
        }

        output.WriteLine(runner.Summary());
        Assert.True(runner.FoodEaten > eatenAtWarmUp, "food was eaten and refilled while allocation was measured");
        // A meal within the eating sound's throttle of the one before is not heard.
        var heard = tw.World.Audio.SoundsPlayed - soundsAtWarmUp;
        var meals = runner.FoodEaten - eatenAtWarmUp;
        Assert.True(heard >= meals / 2 && heard <= meals + 1, $"the meals of the window were heard through pooled players: {heard} sounds, {meals} meals");
        Assert.Equal(user.MassLimit, user.Mass);
        Assert.Equal(0.0, runner.AllocatedBytesPerFrame);
    }

    /// <summary>Warnings logged while the scene is built and in its first frames (the analytics records cannot be written) count in the run's summary like any later one.</summary>
    [Fact]
    public void The_summary_counts_every_warning_of_the_run_from_the_scenes_build_on()
    {
        using var tw = TestWorld.Create(1);
        File.WriteAllText(Path.Combine(tw.DataFolder, "analytics"), "a file where the records' folder goes");
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 120, Level: 0));
        for (var i = 0; i < 120; i++)
            runner.RunFrame(); // the match starts a second in: its start cannot be recorded either

        var logged = tw.LogSink.Count(LogLevel.Warning);
        Assert.True(logged > 0, "the records' failures were logged");
        Assert.Equal(logged, runner.Warnings);
        Assert.Contains($" warnings={logged} ", runner.Summary(), StringComparison.Ordinal);
    }

    /// <summary>The box of the level's spawn area of the given piece.</summary>
    private static Bounds SpawnArea(TestWorld tw, string piece) =>
        tw.World.FindFirst<LevelSpawner>()!.LevelObject!.SpawnedLevelElements.OfType<SpawnBounds>().Single(e => e.Node.Template?.Name == piece).Bounds;
}
