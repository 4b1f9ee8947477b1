using System.Numerics;
using Battle;
using Crowds;
using Data.Contracts;
using Pyramids;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Match;

/// <summary>
/// The final duel between the user's crowd and the last bot, driven by the battle controller as
/// the matchmaker asks for it (the crowds announced as the spawner announces them). With the human
/// model of the game's content a flat formation of 10 is one unit wide, one of 20 a unit and a half.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BattleTests
{
    /// <summary>A bot's steering agent that only notes the target it is forced onto (the scene's duel runs the real one).</summary>
    private sealed class StandInAgent : Component, ICrowdAgent
    {
        public ITargetable? Forced { get; private set; }
        public ITargetable? Target => Forced;
        public bool ForceFollow => Forced != null;
        public bool HasTimeoutFor(ITargetable target) => false;
        public void SetTarget(ITargetable target)
        {
        }

        public void ForceFollowTarget(ITargetable target) => Forced = target;
        public void DisableForceFollow() => Forced = null;
        public void DirectToRealTarget()
        {
        }

        public void ForceReapth()
        {
        }
    }

    private sealed class Duel : IDisposable
    {
        public required CrowdFixture F { get; init; }
        public required BattleController Controller { get; init; }
        public Crowd User { get; private set; } = null!;
        public Crowd Bot { get; private set; } = null!;
        public StandInAgent Agent { get; private set; } = null!;

        /// <summary>Battle starts seen: the game time and both masses right after the start announced them.</summary>
        public List<(float Time, int User, int Bot, Vector3 At)> Starts { get; } = [];

        public static Duel Create(float distanceToStartBattle = 2f, int seed = 11)
        {
            BattleController? controller = null;
            var f = CrowdFixture.Create(seed, managers =>
            {
                controller = managers.CreateChild("Battle").AddComponent<BattleController>();
                controller.Setup(distanceToStartBattle);
            });
            var duel = new Duel { F = f, Controller = controller! };
            Hub.BattleStarted.Subscribe(at => duel.Starts.Add((f.World.Clock.Time, duel.User.Mass, duel.Bot.Mass, at)));
            return duel;
        }

        /// <summary>Both crowds placed and announced; the bot has the stand-in agent.</summary>
        public void Spawn(int userMass, int botMass, Vector3 userAt, Vector3 botAt)
        {
            User = F.User(userAt, userMass);
            Bot = F.Bot(botAt, botMass);
            Agent = Bot.Node.GetComponent<StandInAgent>() ?? Bot.Node.AddComponent<StandInAgent>();
            Bot.SetAgent(Agent);
            Hub.CrowdSpawned.Fire(User);
            Hub.CrowdSpawned.Fire(Bot);
        }

        public BattleBrain Brain(Crowd crowd) => crowd.GetComponent<BattleBrain>()!;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Equal_masses_cost_the_bot_a_human_at_the_start_so_it_loses_and_the_user_ends_its_fight_cheering()
    {
        using var d = Duel.Create();
        d.Spawn(10, 10, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        Hub.RequestToStartBattle.Fire();

        Assert.Same(d.User, d.Agent.Forced);
        Assert.True(d.Controller.IsApproaching);
        Assert.All(new[] { d.User, d.Bot }, c =>
        {
            Assert.False(c.CanConsumeCrowds);
            Assert.True(c.Pyramid!.IsOneLevel);
        });
        Assert.True(d.F.RunUntil(() => d.Starts.Count > 0, 120));
        var start = d.Starts[0];
        Assert.Equal((10, 9), (start.User, start.Bot));
        Assert.Equal(new Vector3(1.25f, 0f, 0f), start.At);
        var userBrain = d.Brain(d.User);
        Assert.True(userBrain.IsFighting && d.Brain(d.Bot).IsFighting);
        Assert.False(d.User.IsMovementStarted || d.Bot.IsMovementStarted);
        Assert.All(d.User.Pyramid!.Humans.Where(h => h.IsActive), h =>
        {
            Assert.True(h.PhysicsMover.IsActivated);
            Assert.Equal(start.At, h.PhysicsMover.Destination);
        });

        Assert.True(d.F.RunUntil(() => !d.Bot.CanBeConsumed, 300), "the bot is consumed");
        // Nine pulses each: the user's brain (first in the pass) takes the bot's last human in the
        // ninth, and the emptied bot's brain, later in the same pass, strikes no more.
        Assert.True(d.User.CanBeConsumed && d.User.Mass == 2, $"the user survives with {d.User.Mass}");
        d.F.Tw.Frames(10);
        Assert.False(userBrain.IsFighting);
        Assert.Empty(userBrain.EnemyCrowds);
        Assert.True(d.User.Leader!.Animator!.GetBool(Leader.VictoryParameter));
        Assert.All(d.User.Pyramid.Humans, h =>
        {
            Assert.False(h.PhysicsMover.IsActivated);
            Assert.Equal(5, ((Human)h).ShaderAnimator!.CurrentStateIndex);
        });
        Assert.Equal(0, d.F.Tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_user_of_three_against_twenty_falls_at_the_third_pulse_the_first_coming_with_the_start()
    {
        using var d = Duel.Create();
        d.Spawn(3, 20, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        var hits = new List<(float Time, int Mass)>();
        d.User.MassChanged.Subscribe(m => hits.Add((d.F.World.Clock.Time, m)));
        Hub.RequestToStartBattle.Fire();

        Assert.True(d.F.RunUntil(() => !d.User.CanBeConsumed, 300));

        var start = d.Starts.Single().Time;
        Assert.Equal([2, 1, 0], hits.Select(h => h.Mass));
        Assert.Equal(start, hits[0].Time);
        var delay = 1f / DebugOptions.Current.DamagePerSecond;
        Assert.InRange(hits[2].Time - start, 2f * delay, 2f * delay + 2.5f * TestWorld.FrameTime);
        Assert.InRange(d.Bot.Mass, 17, 19);
        d.F.Tw.Frames(10);
        Assert.False(d.Brain(d.Bot).IsFighting);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void The_fight_waits_a_second_after_the_request_and_then_for_the_rims_to_come_within_the_start_distance(float distance)
    {
        using var d = Duel.Create(distance);
        // Touching already: the wait alone holds the fight back.
        d.Spawn(10, 12, Vector3.Zero, new Vector3(0.5f, 0f, 0f));
        var requestedAt = d.F.World.Clock.Time;
        Hub.RequestToStartBattle.Fire();
        Assert.True(d.F.RunUntil(() => d.Starts.Count > 0, 120));
        Assert.InRange(d.Starts[0].Time - requestedAt, 1f, 1f + 1.5f * TestWorld.FrameTime);

        // Far apart, the bot walked in a little every frame: the start comes as the gap drops below the distance.
        d.Bot.Decommission();
        d.User.Decommission();
        Hub.Cleanup.Fire();
        d.Spawn(10, 12, Vector3.Zero, new Vector3(12f, 0f, 0f));
        Hub.RequestToStartBattle.Fire();
        d.F.Tw.Frames(70);
        const float step = 0.02f;
        // The rims: where the outermost members stand, half a human's width included.
        float Gap() => Vector3.Distance(d.User.Position, d.Bot.Position) - d.User.Pyramid!.CurrentRim() - d.Bot.Pyramid!.CurrentRim();
        var gapBefore = float.NaN;
        Assert.True(d.F.RunUntil(() =>
        {
            if (d.Starts.Count > 1)
                return true;
            gapBefore = Gap();
            d.Bot.Transform.Position -= new Vector3(step, 0f, 0f);
            return false;
        }, 1200));
        var gapAtStart = Gap();
        Assert.True(gapAtStart < distance && gapBefore >= distance,
            $"started at a gap of {gapAtStart}, one frame after {gapBefore} (start distance {distance})");
    }

    [Fact]
    public void A_new_damage_rate_takes_effect_from_the_next_fight_on()
    {
        using var d = Duel.Create();
        d.Spawn(30, 40, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        Hub.RequestToStartBattle.Fire();
        Assert.True(d.F.RunUntil(() => d.Starts.Count > 0, 120));
        var rate = DebugOptions.Current.DamagePerSecond;

        DebugOptions.Current.DamagePerSecond = 30;
        d.F.Tw.Frames(30);
        Assert.Equal(1f / rate, d.Brain(d.User).DamageDelay);
        Assert.InRange(30 - d.User.Mass, rate / 2 - 1, rate / 2 + 1); // half a second at the old rate

        Assert.True(d.F.RunUntil(() => !d.User.CanBeConsumed, 600));
        d.Bot.Decommission();
        Hub.Cleanup.Fire();
        d.Spawn(30, 40, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        Hub.RequestToStartBattle.Fire();
        Assert.True(d.F.RunUntil(() => d.Starts.Count > 1, 120));
        Assert.Equal(1f / 30f, d.Brain(d.User).DamageDelay);
        Assert.Equal(1f / 30f, d.Brain(d.Bot).DamageDelay);
    }

    [Fact]
    public void Without_a_bot_or_a_user_in_play_a_battle_request_changes_nothing()
    {
        using var d = Duel.Create();
        d.Spawn(10, 12, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        d.Bot.Consume();
        Hub.RequestToStartBattle.Fire();
        Assert.False(d.Controller.IsApproaching);
        Assert.True(d.User.CanConsumeCrowds);

        d.User.Decommission();
        Hub.Cleanup.Fire();
        d.Spawn(10, 12, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        d.User.Consume();
        Hub.RequestToStartBattle.Fire();
        Assert.False(d.Controller.IsApproaching);
        Assert.Null(d.Agent.Forced);
        Assert.True(d.Bot.CanConsumeCrowds && !d.Bot.Pyramid!.IsOneLevel);
        d.F.Tw.Frames(90);
        Assert.Empty(d.Starts);
    }

    [Fact]
    public void A_level_torn_down_during_the_approach_ends_the_approach_and_the_next_lobby_has_no_fight()
    {
        using var d = Duel.Create();
        d.Spawn(10, 12, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        Hub.RequestToStartBattle.Fire();
        d.F.Tw.Frames(10);

        d.User.Decommission();
        d.Bot.Decommission();
        Hub.Cleanup.Fire();
        // The pooled crowds come back for the next lobby, standing close (equal masses: neither eats the other).
        d.Spawn(10, 10, Vector3.Zero, new Vector3(2.5f, 0f, 0f));
        d.F.Tw.Frames(90);

        Assert.False(d.Controller.IsApproaching);
        Assert.Empty(d.Starts);
        Assert.True(d.User.CanBeConsumed && d.Bot.CanBeConsumed && d.User.CanConsumeCrowds && d.Bot.CanConsumeCrowds);
    }
}
