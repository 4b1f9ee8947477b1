/*
 * Checks what a crowd tells others when it crosses the arena's seam, and how it passes pursuer
 * questions to its agent. Two small components stand in for the other side: Chaser records the
 * targets it is sent after, and Agent logs the calls its crowd makes. In the teleport test the
 * agent and the Hub subscriptions write to one shared list, so their order relative to each other
 * can be checked. Crowds come from a CrowdFixture, and an agent takes part only once SetAgent has
 * been called.
 */
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Crowds;
using Data.Contracts;
using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

[Collection(SceneCollection.Name)]
public sealed class CrowdTeleportTests
{
    /// <summary>A bot chasing a target: registers itself with whatever it is sent after, as the AI agent does.</summary>
    private sealed class Chaser : Component, IPursuer
    {
        public List<ITargetable> Targets { get; } = [];
        public Vector3 Position => Transform.Position;
        public bool HasTimeoutFor(ITargetable target) => false;

        /// <summary>
        /// Registering with the new target is part of being redirected: the crowd's pursuer count
        /// after a teleport depends on the chasers signing up again through its fakes.
        /// </summary>
        public void SetTarget(ITargetable target)
        {
            Targets.Add(target);
            target.AddCrowdPursuer(this);
        }
    }

    /// <summary>A bot crowd's steering agent that writes down what its crowd asks of it.</summary>
    private sealed class Agent : Component, ICrowdAgent
    {
        /// <summary>
        /// Settable so that a test can replace it with a list that Hub handlers also write to.
        /// </summary>
        public List<string> Log { get; set; } = [];
        public ITargetable? Barred { get; set; }
        public ITargetable? Target => null;
        public bool ForceFollow => false;
        /// <summary>
        /// Bars one target by identity; while Barred is null, no real target is barred.
        /// </summary>
        public bool HasTimeoutFor(ITargetable target) => ReferenceEquals(target, Barred);
        public void SetTarget(ITargetable target) => Log.Add($"target {target}");
        public void ForceFollowTarget(ITargetable target) => Log.Add($"force {target}");
        public void DisableForceFollow() => Log.Add("forced off");
        public void DirectToRealTarget() => Log.Add("real target");
        public void ForceReapth() => Log.Add("re-plan");
    }

    [Fact]
    public void After_a_teleport_every_pursuer_heads_for_the_crowds_fake_nearest_to_it_and_the_bot_retargets_its_real_prey()
    {
        using var f = CrowdFixture.Create();
        ArenaLayout.Build(f.World.CreateNode("level").Transform, ArenaLayout.Plan(ArenaSettings.Default));
        var crowd = f.Bot(new Vector3(44f, 0f, -45f));
        var log = new List<string>();
        var agent = crowd.Node.AddComponent<Agent>();
        agent.Log = log;
        crowd.SetAgent(agent);
        // The position is read inside the handler, so the entry shows not only that the signal
        // fired but on which side of the seam the crowd stood at that moment.
        Hub.BeforeCrowdTeleported.Subscribe(c => log.Add(c.Position.X > 55f ? "before, still east" : "before, elsewhere"));
        Hub.AfterCrowdTeleported.Subscribe(c => log.Add(c.Position.X < -40f ? "after, arrived west" : "after, elsewhere"));

        // Each chaser waits near one of the three images the crowd will have in the corner it arrives in.
        Vector3[] chaserAt = [new(50f, 0f, -40f), new(-40f, 0f, 48f), new(48f, 0f, 48f)];
        var chasers = new Chaser[chaserAt.Length];
        for (var i = 0; i < chasers.Length; i++)
        {
            chasers[i] = f.World.CreateNode($"chaser{i}").AddComponent<Chaser>();
            // Each chaser is placed before it registers, and its index matches the fake expected
            // to be nearest to it.
            chasers[i].Transform.Position = chaserAt[i];
            crowd.AddCrowdPursuer(chasers[i]);
        }

        crowd.MovementDirection = Vector3.UnitX;
        crowd.StartMovement();
        // The x coordinate can only turn negative this soon by wrapping, as the crowd starts at 44
        // and runs toward +x. The 600 frames are an upper limit, so a failed crossing ends the
        // test.
        Assert.True(f.RunUntil(() => crowd.Position.X < 0f, 600), $"the crowd crossed the seam, at {crowd.Position}");

        // The bot must return to its real target and re-plan between the two signals, so listeners
        // to the second one find its steering already up to date.
        Assert.Equal(["before, still east", "real target", "re-plan", "after, arrived west"], log);
        var fakes = crowd.Node.GetComponent<RealCrowd>()!.Fakes;
        for (var i = 0; i < chasers.Length; i++)
        {
            // Single means one redirection per chaser; being sent first to one fake and then to
            // another would fail.
            var target = Assert.Single(chasers[i].Targets);
            Assert.Same(fakes[i], target);
            // The images lie 100 away along x, along z and along both. A crowd arriving at (-45,
            // 0, -45) has them at (55, 0, -45), (-45, 0, 55) and (55, 0, 55), each nearest to the
            // chaser with the same index.
            var expected = crowd.Position + (i == 0 ? new Vector3(100f, 0f, 0f) : i == 1 ? new Vector3(0f, 0f, 100f) : new Vector3(100f, 0f, 100f));
            Assert.True(Vector3.Distance(expected, fakes[i].Position) < 0.5f, $"fake {i} at {fakes[i].Position}, expected near {expected}");
        }
        // Still three: chasing a fake counts as chasing the real crowd, and moving over from one
        // to the other neither loses nor doubles a pursuer.
        Assert.Equal(3, crowd.CurrentCrowdPursuers);
    }

    [Fact]
    public void Pursuer_questions_go_to_a_bots_agent_and_the_users_crowd_is_never_barred()
    {
        using var f = CrowdFixture.Create();
        var bot = f.Bot(Vector3.Zero);
        var user = f.User(new Vector3(20f, 0f, 0f));
        var agent = bot.Node.AddComponent<Agent>();
        bot.SetAgent(agent);
        agent.Barred = user;

        Assert.True(bot.HasTimeoutFor(user));
        Assert.False(bot.HasTimeoutFor(bot));
        bot.SetTarget(user);
        Assert.Equal([$"target {user}"], agent.Log);
        Assert.False(user.HasTimeoutFor(bot));
        user.SetTarget(bot); // ignored: no agent
        // A real crowd is its own real target.
        Assert.Same(user, user.GetRealTarget());

        // Switched off by hand first, so that EnableControl has something to change.
        agent.Enabled = false;
        bot.EnableControl();
        Assert.True(agent.Enabled);
        bot.DisableControl();
        Assert.False(agent.Enabled);
    }
}
