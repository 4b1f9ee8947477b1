using System.Numerics;
using AI;
using ClosedSpace.Objects;
using Content;
using Crowds;
using Levels;
using Matchmaking;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Randomness;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>
/// How chases play out on the first level's board with the shipped content: a clearly bigger bot
/// runs a fleeing one down, a bot sees a crowd beyond the seam through its copy and goes over the
/// edge for it, and the end game brings crowds that are far apart together. The board is cleared
/// down to the crowds a case needs, placed on open ground of the level (the lane at z = -32 is
/// clear from edge to edge), and the match is started as the lobby starts it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ChaseSceneTests
{
    private const float _lane = -32f;

    /// <summary>The shipped opening grace, in seconds.</summary>
    private const int _grace = 20;

    /// <summary>
    /// The first level built without food (nothing to grow on) and its roster cut down to the user
    /// and <paramref name="bots"/> bots, in the lobby (the matchmaker counts no removal there).
    /// </summary>
    private static (TestWorld Tw, Crowd User, List<Crowd> Bots) Board(int bots, int seed = 3, bool grace = false)
    {
        using var content = new ContentCopy();
        content.Edit(GameContent.SettingsFile, "\"intValue\": 60", "\"intValue\": 0");
        content.Edit(GameContent.SettingsFile, "\"intValue\": 90", "\"intValue\": 0");
        // Unless a case is about it, the chases start with the match, not after its opening grace.
        if (!grace)
            content.Edit("ai/agent.json", $"\"grace\": {_grace},", "\"grace\": 0,");
        var tw = TestWorld.WithGame(seed, content.Folder);
        tw.Frames(2);
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        foreach (var extra in crowds.Where(c => !c.IsControlledByPlayer).Skip(bots).ToList())
            extra.Decommission();
        return (tw, crowds.Single(c => c.IsControlledByPlayer), crowds.Where(c => !c.IsControlledByPlayer).ToList());
    }

    private static void Place(Crowd crowd, float x, float z, int mass)
    {
        crowd.Transform.Position = new Vector3(x, 0f, z);
        crowd.ScoreValue = mass;
    }

    private static bool RunUntil(TestWorld tw, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++)
            tw.Step();
        return done();
    }

    [Fact]
    public void A_clearly_bigger_bot_catches_a_fleeing_smaller_one_in_open_ground()
    {
        var (tw, user, bots) = Board(2);
        using var _ = tw;
        var (hunter, prey) = (bots[0], bots[1]);
        Place(user, 30f, 35f, 200); // far off and too big to chase
        Place(hunter, -24f, _lane, 40);
        Place(prey, -14f, _lane, 10);
        // The hunter thinks as an even bot of the later levels does (the first level's are gentle).
        Assert.True(tw.Scene!.Content!.Presets.TryGetInt("Opp_Even", out var even));
        ((AIControlledCrowd)hunter.Agent!).ApplyPreset(even);
        var fled = false;
        Hub.GameStarted.Fire();

        var caught = RunUntil(tw, () =>
        {
            fled |= BotStats.FleeSeconds > 0;
            return !prey.CanBeConsumed;
        }, 20 * 60);

        Assert.True(fled, "the smaller bot ran");
        Assert.True(caught, $"caught within 20 s: hunter {hunter.Mass} at {hunter.Position}, prey {prey.Mass} at {prey.Position}");
        Assert.True(hunter.Mass >= 48, $"the hunter took the prey's humans: {hunter.Mass}");
    }

    [Fact]
    public void A_bot_senses_a_crowd_beyond_the_seam_through_its_copy_and_chases_it_over_the_edge()
    {
        var (tw, user, bots) = Board(1);
        using var _ = tw;
        var hunter = bots[0];
        // Ten units apart across the east-west seam, ninety the long way.
        Place(hunter, 45f, _lane, 30);
        Place(user, -45f, _lane, 10);
        tw.Step();
        var agent = (AIControlledCrowd)hunter.Agent!;
        var targets = new List<object>();
        var throughCopy = false;
        var crossed = false;
        Hub.AfterCrowdTeleported.Subscribe(c => crossed |= ReferenceEquals(c, hunter));
        Hub.GameStarted.Fire();

        var eaten = RunUntil(tw, () =>
        {
            if (agent.Target is { } target && (targets.Count == 0 || !ReferenceEquals(targets[^1], target)))
            {
                targets.Add(target);
                throughCopy |= target is FakeCrowd fake && ReferenceEquals(fake.RealCrowd, user);
            }
            return !user.CanBeConsumed;
        }, 15 * 60);

        Assert.True(throughCopy, $"the bot chased the user's copy beyond the seam: {string.Join(", ", targets)}");
        Assert.True(crossed, "the bot went over the edge");
        Assert.Same(user, targets[^1]); // and the crowd itself once across
        Assert.True(eaten, $"and took the user's crowd: bot at {hunter.Position}, user at {user.Position}");
    }

    [Fact]
    public void In_the_opening_grace_a_bot_leaves_a_smaller_crowd_alone_and_takes_it_once_the_grace_is_over()
    {
        var (tw, user, bots) = Board(2, grace: true);
        using var _ = tw;
        var (hunter, prey) = (bots[0], bots[1]);
        Place(hunter, -10f, _lane, 40);
        Place(user, -4f, _lane, 10);
        Place(prey, 10f, _lane, 10);
        var agent = (AIControlledCrowd)hunter.Agent!;
        Hub.GameStarted.Fire();

        var targeted = RunUntil(tw, () => agent.Target is Crowd or FakeCrowd || !user.CanBeConsumed || !prey.CanBeConsumed, (_grace - 1) * 60);
        Assert.False(targeted, $"nobody was gone for or taken in the grace: target {agent.Target}, user {user.CanBeConsumed}, prey {prey.CanBeConsumed}");

        Place(hunter, -10f, _lane, 40); // where it stood, now that it may take crowds
        var taken = RunUntil(tw, () => !user.CanBeConsumed || !prey.CanBeConsumed, 10 * 60);
        Assert.True(taken, $"after the grace the bot takes a smaller crowd: bot at {hunter.Position}, user at {user.Position}, prey at {prey.Position}");
    }

    /// <summary>
    /// The duel takes crowd absorbing away from its bot; a duel asked for late in the grace keeps
    /// it so when the grace runs out before the two have met.
    /// </summary>
    [Fact]
    public void A_duel_asked_for_in_the_grace_still_keeps_its_bot_off_crowds_once_the_grace_is_over()
    {
        var (tw, user, bots) = Board(10, grace: true);
        using var _ = tw;
        var (duellist, other) = (bots[0], bots[1]);
        Place(user, 30f, 35f, 10);
        Place(duellist, -10f, _lane, 40); // far from the user: they meet well after the grace
        Place(other, 10f, _lane, 10);
        Hub.GameStarted.Fire();
        foreach (var bot in bots.Skip(2))
            bot.Consume(); // out of the match, as if absorbed: three crowds are left
        RunUntil(tw, () => false, (_grace - 1) * 60);
        Assert.True(duellist.InGrace && !duellist.CanConsume(user), "in the grace");

        other.Consume(); // one bot left: the duel is asked for
        RunUntil(tw, () => false, 2 * 60);
        Assert.False(duellist.InGrace, "the grace is over");
        Assert.True(user.CanBeConsumed && duellist.Pyramid is { IsOneLevel: true }, $"the duel has not been fought yet: user {user.CanBeConsumed}, one level {duellist.Pyramid?.IsOneLevel}, started {duellist.Pyramid?.IsBattleStarted}, bot {duellist.CanBeConsumed} at {duellist.Position}, user at {user.Position}, flag {duellist.CanConsumeCrowds}");
        Assert.False(duellist.CanConsume(user), "the duel's bot absorbs no crowd on its way to the user");
    }

    [Fact]
    public void The_end_game_hunt_brings_two_distant_crowds_together()
    {
        var (tw, user, bots) = Board(10);
        using var _ = tw;
        var (hunter, prey) = (bots[0], bots[1]);
        Place(user, 30f, 35f, 200);
        Place(hunter, -20f, _lane, 40);
        Place(prey, 25f, _lane, 10); // 45 apart: beyond every bot's chase range
        var roster = tw.World.FindFirst<Matchmaker>()!.Players;
        Hub.GameStarted.Fire();
        foreach (var bot in bots.Skip(2))
            bot.Consume(); // out of the match, as if absorbed: three crowds are left
        Assert.Equal(3, roster.Count(p => p.IsAlive));

        var caught = RunUntil(tw, () => !prey.CanBeConsumed, 40 * 60);

        Assert.True(caught, $"the hunter found and took the prey: hunter at {hunter.Position}, prey at {prey.Position}");
        Assert.Equal(0, tw.LogSink.Count(Throng.Engine.Diagnostics.LogLevel.Error));
    }

    /// <summary>Fair starts: on every level, over many seeds, crowds start apart (across the seam too) and the user far from every heavier crowd.</summary>
    [Fact]
    public void Every_levels_roster_starts_apart_and_the_user_out_of_reach_of_heavier_crowds()
    {
        using var tw = TestWorld.WithGame(1);
        tw.Frames(2);
        var spawner = tw.World.FindFirst<CrowdSpawner>()!;
        var levels = tw.Scene!.Content!.Levels!.Levels.Count;
        for (var level = 0; level < levels; level++)
        {
            for (var seed = 1; seed <= 25; seed++)
            {
                PlayerProfile.CurrentLevelIndex = level;
                PlayerProfile.VisualLevelIndex = level;
                GameRandom.Seed(seed);
                Hub.RequestLobbyTransition.Fire();
                tw.Step();
                var crowds = spawner.SpawnedCrowds;
                var user = crowds.Single(c => c.IsControlledByPlayer);
                Assert.True(crowds.Count == tw.World.FindFirst<Matchmaker>()!.Players.Count, $"level {level} seed {seed}: the whole roster is placed");
                for (var i = 0; i < crowds.Count; i++)
                {
                    for (var j = i + 1; j < crowds.Count; j++)
                    {
                        var (a, b) = (crowds[i], crowds[j]);
                        var apart = SeamSensing.GroundDistance(a.Position, b.Position);
                        var other = ReferenceEquals(a, user) ? b : ReferenceEquals(b, user) ? a : null;
                        var needed = other != null ? spawner.RequiredDistance(user.Mass, isUser: true, other) : CrowdSpawner.SceneSpacing;
                        Assert.True(apart >= needed, $"level {level} seed {seed}: {a.Name} ({a.Mass}) and {b.Name} ({b.Mass}) {apart:0.0} apart, {needed:0.0} needed");
                    }
                }
            }
        }
    }
}
