using System.Numerics;
using Battle;
using Crowds;
using Matchmaking;
using Presentation;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game;

/// <summary>The final duel in the game scene: the last bot's own mind brings it to the user, and the fight ends the match.</summary>
[Collection(SceneCollection.Name)]
public sealed class DuelSceneTests(ITestOutputHelper output)
{
    /// <summary>The game scene on a level of two bots, built into its lobby: the user's crowd and the two bots.</summary>
    private sealed class TwoBots : IDisposable
    {
        private readonly ContentCopy _content = new();

        public TwoBots(int seed, string? battleEdit = null)
        {
            _content.Edit(MatchmakerContent.FileName, "\"botsStartCycle\": [10,", "\"botsStartCycle\": [2,");
            if (battleEdit != null)
                _content.Edit(BattleContent.FileName, "\"distanceToStartBattle\": 2", battleEdit);
            Tw = TestWorld.WithGame(seed, _content.Folder);
            Tw.Frames(3);
            Spawner = Tw.World.FindFirst<CrowdSpawner>()!;
            User = Spawner.SpawnedCrowds.Single(c => c.IsControlledByPlayer);
            Bots = Spawner.SpawnedCrowds.Where(c => !c.IsControlledByPlayer).ToList();
        }

        public TestWorld Tw { get; }
        public CrowdSpawner Spawner { get; }
        public Crowd User { get; }
        public List<Crowd> Bots { get; }

        /// <summary>Starts the match with these masses, takes the first bot out (the battle is asked for) and sets the second beside the user: runs until the fight has started.</summary>
        public void FightFaceToFace(int userMass, int botMass)
        {
            var bot = Bots[1];
            User.ScoreValue = userMass;
            bot.ScoreValue = botMass;
            var fighting = false;
            Hub.BattleStarted.Subscribe(_ => fighting = true);
            Hub.GameStarted.Fire();
            Tw.Frames(10);
            Bots[0].Consume();
            bot.Transform.Position = User.Position + new Vector3(User.BodyRadius + bot.BodyRadius, 0f, 0f);
            for (var i = 0; i < 180 && !fighting; i++)
                Tw.Step();
            Assert.True(fighting, "the fight started");
        }

        public void Dispose()
        {
            Tw.Dispose();
            _content.Dispose();
        }
    }

    [Fact]
    public void When_one_bot_is_left_it_comes_for_the_standing_user_the_two_fight_without_allocating_and_the_match_is_won()
    {
        using var scene = new TwoBots(5);
        var (tw, user, bots) = (scene.Tw, scene.User, scene.Bots);
        user.ScoreValue = 90;
        bots[1].ScoreValue = 40;
        var events = new List<string>();
        Hub.RequestToStartBattle.Subscribe(() => events.Add("battle"));
        Hub.BattleStarted.Subscribe(_ => events.Add("fight"));
        Hub.CameraTrackCrowd.Subscribe(c => events.Add(ReferenceEquals(c, bots[1]) ? "camera on the bot" : "camera elsewhere"));
        Hub.LevelWin.Subscribe(level => events.Add($"win {level}"));
        Hub.GameOver.Subscribe(_ => events.Add("fail"));
        Hub.GameStarted.Fire();
        tw.Frames(30);

        bots[0].Consume(); // the user and one bot are left
        var agent = bots[1].Agent!;
        Assert.True(agent.ForceFollow && ReferenceEquals(agent.Target, user), "the last bot is set on the user without time limit");
        var controller = tw.World.FindFirst<BattleController>()!;
        var frames = 0;
        while (!events.Contains("fight") && frames++ < 60 * 60)
            tw.Step();
        output.WriteLine($"the bot reached the user after {frames / 60f:0.0} s");
        Assert.Equal(["battle", "fight", "camera on the bot"], events);
        Assert.False(user.IsMovementStarted || bots[1].IsMovementStarted);
        var camera = tw.World.FindFirst<PlayerCameraFollow>()!;
        Assert.True(camera.InBattle && !tw.World.FindFirst<VirtualCamera>()!.Body!.Enabled, "the camera is parked at the battle view");

        // The fight under way (humans pushing under physics, a kill on each side twelve times a
        // second, a stain for each) allocates nothing.
        tw.Frames(60);
        Assert.Equal(0L, Allocations.OfSteady(() => tw.Frames(15)));
        Assert.True(bots[1].CanBeConsumed, "the fight is still on while it is measured");

        while (bots[1].CanBeConsumed && frames++ < 90 * 60)
            tw.Step();
        Assert.Equal(["battle", "fight", "camera on the bot", "win 0"], events);
        Assert.True(user.CanBeConsumed && user.Mass >= 90 - 40 - 2, $"the user won with {user.Mass}");
        Assert.Equal(1, PlayerProfile.CurrentLevelIndex);
        Assert.False(controller.IsApproaching);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }
    /// <summary>
    /// A duel of one human against one: the tie-break takes the bot's only human before the fight,
    /// which decides the match. No fight may start then, and nothing of the duel may reach the next
    /// level, whose lobby reuses the pooled crowds.
    /// </summary>
    [Fact]
    public void A_duel_whose_tie_break_empties_the_bot_is_won_without_a_fight_and_leaves_nothing_for_the_next_lobby()
    {
        using var scene = new TwoBots(5);
        var (tw, spawner, user, bots) = (scene.Tw, scene.Spawner, scene.User, scene.Bots);
        var events = new List<string>();
        Hub.RequestToStartBattle.Subscribe(() => events.Add("battle"));
        Hub.BattleStarted.Subscribe(_ => events.Add("fight"));
        Hub.LevelWin.Subscribe(_ => events.Add("win"));
        Hub.GameOver.Subscribe(_ => events.Add("fail"));
        Hub.GameStarted.Fire();
        tw.Frames(10);
        bots[0].Consume();
        tw.Frames(58); // the approach's second, all but its last frame
        user.ScoreValue = 1;
        bots[1].ScoreValue = 1;
        bots[1].Transform.Position = user.Position + new Vector3(0.5f, 0f, 0f);
        for (var i = 0; i < 30 && !events.Contains("win"); i++)
            tw.Step();

        Assert.Equal(["battle", "win"], events);
        Assert.False(bots[1].CanBeConsumed);
        var brain = bots[1].GetComponent<BattleBrain>()!;
        Assert.False(brain.IsFighting || brain.EnemyCrowds.Count > 0 || bots[1].Pyramid!.IsOneLevel, "the bot's brain and formation, back in their pool, are out of the duel");

        // The win screen's way back: the next level's lobby, its crowds taken from the same pools: no human of the user's is killed.
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        var next = spawner.SpawnedCrowds.Single(c => c.IsControlledByPlayer);
        var mass = next.Mass;
        tw.Frames(120);
        Assert.True(next.CanBeConsumed && next.Mass >= mass, $"the user's new crowd went from {mass} to {next.Mass}");
        Assert.Null(DuelLeftovers.Find(tw.World));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }
    /// <summary>
    /// Two flat crowds standing in contact (the outer rings' centres a tenth apart, so their humans
    /// overlap): face to face with a start distance of 0, and across the arena's seam, where the
    /// crowds are near only through the copies beyond the edges. The fight starts once the
    /// approach's second is over, and each side walks to the midpoint on its own side of the seam.
    /// </summary>
    [Theory]
    [InlineData("face to face", "\"distanceToStartBattle\": 0")]
    [InlineData("across the seam", null)]
    public void Flat_crowds_in_contact_start_their_fight_as_the_approach_second_ends(string where, string? battleEdit)
    {
        using var scene = new TwoBots(6, battleEdit);
        var (tw, user, bot) = (scene.Tw, scene.User, scene.Bots[1]);
        user.ScoreValue = 40;
        bot.ScoreValue = 30;
        var meetings = new List<Vector3>();
        Hub.BattleStarted.Subscribe(meetings.Add);
        Hub.GameStarted.Fire();
        tw.Frames(10);
        scene.Bots[0].Consume(); // the battle is asked for
        bot.DisableControl(); // both stand: only the start check brings the fight
        bot.StopMovement();
        var apart = user.BodyRadius + bot.BodyRadius + 0.1f;
        var half = global::Levels.LevelCenter.LevelSize / 2f;
        var userAt = where == "face to face" ? Vector3.Zero : new Vector3(half - 1f, 0f, 0f);
        user.Transform.Position = userAt;
        bot.Transform.Position = where == "face to face" ? new Vector3(apart, 0f, 0f) : new Vector3(half - 1f + apart - 2f * half, 0f, 0f);

        var frames = 0;
        while (meetings.Count == 0 && frames++ < 180)
            tw.Step();
        output.WriteLine($"{where}: the fight started {frames} frames after the request");
        Assert.InRange(frames, 55, 65);
        Assert.True(Vector3.Distance(meetings[0], userAt) < apart, $"the user's side meets at {meetings[0]}, beside it at {userAt}");
        for (var i = 0; i < 60 * 10 && user.CanBeConsumed && bot.CanBeConsumed; i++)
            tw.Step();
        Assert.True(user.CanBeConsumed && !bot.CanBeConsumed, "the heavier user wins the fight");
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }
    /// <summary>
    /// Humans each side loses in the fight's first second at 60 frames a second: the rate itself,
    /// however it divides into frames, up to one kill a frame.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(30, 30)]
    [InlineData(7, 7)]
    [InlineData(60, 60)]
    [InlineData(90, 60)]
    public void A_fight_kills_at_its_rate_over_a_second_however_the_pulses_fall_between_frames(int perSecond, int killsInASecond)
    {
        using var scene = new TwoBots(6);
        var (tw, user, bot) = (scene.Tw, scene.User, scene.Bots[1]);
        DebugOptions.Current.DamagePerSecond = perSecond;
        var (userLost, botLost) = (0, 0);
        user.MemberKilled.Subscribe(() => userLost++);
        bot.MemberKilled.Subscribe(() => botLost++);
        scene.FightFaceToFace(150, 120);

        (userLost, botLost) = (0, 0); // the first pulse came with the start
        tw.Frames(59);
        Assert.Equal((killsInASecond - 1, killsInASecond - 1), (userLost, botLost));
        Assert.True(user.CanBeConsumed && bot.CanBeConsumed, "both still fight");
    }
    /// <summary>The user's crowd leaves play while the last bot is on its way to it (the match is lost): the bot's mind goes on without its target, without an error.</summary>
    [Fact]
    public void A_user_crowd_gone_during_the_approach_leaves_the_bot_thinking_without_an_error()
    {
        using var scene = new TwoBots(5);
        var (tw, user, bot) = (scene.Tw, scene.User, scene.Bots[1]);
        Hub.GameStarted.Fire();
        tw.Frames(10);
        scene.Bots[0].Consume();
        tw.Frames(20);
        var agent = (global::AI.AIControlledCrowd)bot.Agent!;
        Assert.True(agent.ForceFollow && ReferenceEquals(agent.Target, user), "the bot is on its way");

        user.Consume();
        tw.Frames(60); // a dozen ticks of its tree
        Assert.True(tw.LogSink.Count(LogLevel.Error) == 0, string.Join("\n", tw.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
        Assert.False(agent.Behaviour!.IsFaulted, "the bot's tree still runs");
        Assert.True(bot.CanBeConsumed && !ReferenceEquals(agent.Target, user), "the bot let go of the user (it may have gone for food since)");
    }
    /// <summary>Through the fight, where a damage pulse comes after the frame's fixed steps, each crowd's label shows the figure its leaderboard row shows, frame by frame.</summary>
    [Fact]
    public void In_a_fight_each_label_shows_the_mass_of_its_leaderboard_row_in_every_frame()
    {
        using var scene = new TwoBots(6);
        var (tw, user, bot) = (scene.Tw, scene.User, scene.Bots[1]);
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        scene.FightFaceToFace(60, 50);

        var markers = tw.World.FindFirst<global::UI.IndicatorSystem>()!.Indicators;
        var rows = tw.World.FindFirst<global::UI.LeaderboardUI>()!.Items;
        for (var frame = 0; frame < 60; frame++)
        {
            tw.Step();
            foreach (var crowd in new[] { user, bot })
            {
                var marker = markers.Single(m => !m.IsFree && ReferenceEquals(m.TargetCrowd, crowd));
                var label = marker.State!.IsShown ? marker.State.ScoreText : marker.Arrow!.ScoreText;
                var row = rows.Single(r => r.IsShown && r.NameText == crowd.Name);
                Assert.True(label == row.TotalMassText && label == crowd.Mass.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    $"frame {frame}: {crowd.Name} has {crowd.Mass}, its label {label}, its row {row.TotalMassText}");
            }
        }
    }
}
