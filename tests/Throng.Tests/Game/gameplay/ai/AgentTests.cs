/*
 * Drives a bot's agent through a CrowdFixture and checks how it keeps, drops and bars targets,
 * follows paths, and copes with an unusable tree. Most tests take a bot whose TreeTicker is off,
 * so targets and destinations change by the test's own calls while the agent's timers and steering
 * still run as the world is stepped. Timing is read from the world's clock, so results depend on
 * simulated frames and not on real time. The ticker itself is tested apart, on a bare node with a
 * tree.
 */
using System.Numerics;
using AI;
using Content;
using Crowds;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Diagnostics;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>The bots' agent on a bot crowd of the game's template: its timers, its path walk, its targets.</summary>
[Collection(SceneCollection.Name)]
public sealed class AgentTests
{
    /// <summary>A bot whose agent runs without its tree thinking (the ticker switched off), so a test alone sets targets and destinations.</summary>
    private static (Crowd Crowd, AIControlledCrowd Agent) QuietBot(CrowdFixture f, Vector3 at, int mass = 10)
    {
        var crowd = f.Bot(at, mass);
        crowd.EnableControl();
        // Turned off after EnableControl, so the ticker is off when the bot is handed over,
        // whatever enabling control did to it.
        crowd.Node.GetComponent<TreeTicker>()!.Enabled = false;
        return (crowd, (AIControlledCrowd)crowd.Agent!);
    }

    private static void RunSeconds(CrowdFixture f, float seconds)
    {
        var until = f.World.Clock.Time + seconds;
        // Steps whole frames until the time is reached; the small tolerance keeps accumulated
        // float error from adding one more frame.
        while (f.World.Clock.Time < until - 1e-4f)
            f.Tw.Step();
    }

    [Fact]
    public void A_target_chased_for_its_pursuit_duration_is_dropped_and_barred_for_its_timeout_but_a_forced_target_never_runs_out()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (_, agent) = QuietBot(f, Vector3.Zero);
        var food = f.Food(new Vector3(40f, 0f, 0f));
        // Minimum and maximum are equal, so the random ranges collapse to exactly 5 s and the
        // checks just before and after that time hold on any seed.
        Assert.Equal((5f, 5f, 5f, 5f), (agent.PursuitDurationRange.MinValue, agent.PursuitDurationRange.MaxValue,
            agent.PursuitTimeoutRange.MinValue, agent.PursuitTimeoutRange.MaxValue));

        agent.SetTarget(food);
        RunSeconds(f, 4.9f);
        Assert.Same(food, agent.Target);
        RunSeconds(f, 0.2f);
        Assert.False(agent.HasTarget, "dropped after 5 s");
        Assert.True(agent.HasTimeoutFor(food));
        // The tree's shared variable must be reset along with the target; the last argument
        // compares to one decimal place.
        Assert.Equal(0, agent.Behaviour!.GetVariable<SharedFloat>("PursuitDuration")!.Value, 1);
        // The target was dropped at about 5 s and the clock is near 5.1 s. Another 4.7 s leads to
        // 9.8 s, still inside the 5 s bar, and 0.3 s more to 10.1 s, just past it.
        RunSeconds(f, 4.7f);
        Assert.True(agent.HasTimeoutFor(food), "still barred before 5 s");
        RunSeconds(f, 0.3f);
        Assert.False(agent.HasTimeoutFor(food), "eligible again after 5 s");
        Assert.Empty(agent.TimeoutQueue);

        agent.ForceFollowTarget(food);
        // Twelve seconds is more than twice the pursuit duration, so an ordinary target would have
        // been dropped by now.
        RunSeconds(f, 12f);
        Assert.True(agent.ForceFollow && agent.Target == food && !agent.HasTimeoutFor(food), "a forced target is never given up");
        agent.DisableForceFollow();
        // With the force lifted, the same target falls under the 5 s limit again.
        RunSeconds(f, 5.1f);
        Assert.False(agent.HasTarget);
    }

    [Fact]
    public void After_reaching_a_paths_end_the_same_destination_is_left_alone_for_a_second_and_a_new_one_is_followed_at_once()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (crowd, agent) = QuietBot(f, Vector3.Zero);
        var end = new Vector3(6f, 0f, 0f);
        agent.SetDestination(end);
        Assert.True(crowd.IsMovementStarted, "a destination starts the crowd");
        // Both conditions are needed: the reached point must be this destination, and the time
        // must have been stamped.
        Assert.True(f.RunUntil(() => agent.LastEndPointReached == end && agent.LastReachedTime > 0f, 300), "the path's end is reached");
        var reachedAt = agent.LastReachedTime;
        var requestedAt = agent.LastRepathTime;

        // Given the same destination again, the agent neither plans nor steers for the rest of the second.
        var heading = new Vector3(0f, 0f, -1f);
        // The path ran along +X, so a heading along -Z is one the agent would overwrite if it
        // steered at all.
        crowd.MovementDirection = heading;
        agent.SetDestination(end);
        RunSeconds(f, 0.9f);
        Assert.Equal(requestedAt, agent.LastRepathTime);
        Assert.Equal(heading, crowd.MovementDirection);
        // Guards the test itself: the checks above mean something only while the second since
        // arrival has not run out.
        Assert.True(f.World.Clock.Time - reachedAt < 1f);

        // A different destination is planned for and steered to at once.
        agent.SetDestination(new Vector3(-20f, 0f, 0f));
        // The new request shows after one step, and the steering that follows from its answer
        // after a second one.
        f.Tw.Step();
        Assert.True(agent.LastRepathTime > requestedAt);
        f.Tw.Step();
        Assert.True(crowd.MovementDirection.X < -0.9f, $"heading west, got {crowd.MovementDirection}");

        // An answer with an error leaves the waypoints being walked.
        var path = agent.Path.ToList();
        // With its graph gone, later path requests fail. The waypoints were copied beforehand,
        // since comparing the agent's list with itself would prove nothing.
        f.World.Paths.RemoveGraph(f.Graph!);
        RunSeconds(f, 0.5f);
        Assert.Equal(path, agent.Path);
        Assert.True(crowd.MovementDirection.X < -0.9f);
    }

    [Fact]
    public void A_target_registers_the_crowd_as_its_pursuer_is_dropped_the_moment_it_leaves_play_and_a_mirror_gives_way_to_the_real_crowd()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (crowd, agent) = QuietBot(f, Vector3.Zero, 20);
        var prey = f.User(new Vector3(45f, 0f, 30f), 5);

        agent.SetTarget(prey);
        Assert.Equal(1, prey.CurrentCrowdPursuers);
        agent.RemoveTarget();
        Assert.Equal(0, prey.CurrentCrowdPursuers);

        var mirror = (Data.Contracts.ITargetable)prey.GetNearestFakeFor(new Vector3(-50f, 0f, 30f))!;
        // The count was back at 0, so the 1 below comes from the mirror passing the registration
        // on to the real crowd.
        agent.SetTarget(mirror);
        Assert.Equal(1, prey.CurrentCrowdPursuers); // the mirror registers with the crowd it mirrors
        agent.DirectToRealTarget();
        Assert.Same(prey, agent.Target);

        // No frame is stepped before the next check, so the target has to be cleared during this
        // call and not by a later update.
        prey.Decommission();
        Assert.False(agent.HasTarget, "gone with the target");
        Assert.Same(crowd, agent.Crowd);
    }

    [Fact]
    public void Tree_ticks_come_every_fifth_of_a_second_give_or_take_a_fiftieth_the_first_in_the_first_frame()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var node = f.World.CreateNode("thinker");
        // Kept inactive while it is put together, and the ticker is disabled too, so no tick can
        // come before the measuring starts.
        node.SetActive(false);
        var tree = node.AddComponent<BehaviourTree>();
        tree.Template = f.Agent!.Tree;
        var ticker = node.AddComponent<TreeTicker>();
        ticker.Setup(tree, 0.2f, 0.02f);
        ticker.Enabled = false;
        node.SetActive(true);
        f.Tw.Step();

        var ticks = new List<float>();
        ticker.Enabled = true;
        var seen = f.World.Behaviours.TicksRun;
        // 20,000 steps of 1 ms cover 20 s and fix the time of a tick to within a millisecond; a
        // tick is noticed by the world's counter moving on.
        for (var i = 0; i < 20_000; i++)
        {
            f.Tw.Step(0.001f);
            if (f.World.Behaviours.TicksRun == seen)
                continue;
            seen = f.World.Behaviours.TicksRun;
            ticks.Add(f.World.Clock.Time);
        }
        // Now minus 20 s is the moment measuring began, so the first tick must fall within one 1
        // ms frame of it, plus rounding.
        Assert.InRange(ticks[0] - (f.World.Clock.Time - 20f), 0f, 0.0011f);
        var gaps = ticks.Zip(ticks.Skip(1), (a, b) => b - a).ToList();
        // Even at the longest gap of 0.22 s, 20 s holds about 90 ticks, so more than 80 gaps must
        // be found.
        Assert.True(gaps.Count > 80);
        // The bounds are 0.2 s minus and plus 0.02 s; the upper one allows a further frame, since
        // a tick can come only when a frame runs.
        Assert.All(gaps, g => Assert.InRange(g, 0.18f - 1e-4f, 0.22f + 0.0011f));
        Assert.True(gaps.Max() - gaps.Min() > 0.02f, "the jitter varies the gaps");

        // Switched off, the ticker keeps its time left.
        f.Tw.Step(0.05f);
        var left = ticker.TimeLeft;
        ticker.Enabled = false;
        f.Tw.Frames(30);
        Assert.Equal(left, ticker.TimeLeft);
    }

    [Fact]
    public void An_agent_whose_tree_lacks_a_variable_it_needs_says_so_and_stands_still()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        // Declares PursuitDuration but not SelfCrowd, so setup has to stop at the missing variable
        // named in the message below.
        var tree = BehaviourTreeReader.Read(ContentText.Parse("""
            { "variables": { "PursuitDuration": { "type": "SharedFloat" } }, "root": { "type": "Wander" } }
            """, "ai/thin.json"), BotTreeCatalog.Create());
        var bot = CrowdTemplates.Read(ContentFolder.Default.ReadJson(CrowdTemplates.File).Object("bot"), controlledByPlayer: false);
        // The with expressions copy the shipped bot and agent settings and swap just the name and
        // the tree, leaving the shared ones untouched for other tests.
        var thin = CrowdTemplates.Template(bot with { Name = "ThinBot" }, f.Templates.FakeCrowd, f.Agent! with { Tree = tree });
        var crowd = f.Spawn(thin, Vector3.Zero, 10);
        var agent = (AIControlledCrowd)crowd.Agent!;

        Assert.False(agent.IsReady);
        Assert.Contains(f.Tw.LogSink.Entries, e => e.Level == LogLevel.Error
            && e.Message == "AIControlledCrowd:: (ThinBot) cannot set up its tree: the tree has no variable \"SelfCrowd\"");
        // Enabling control must not bring an agent to life that is not ready: it stays out of the
        // update system and its crowd does not move.
        crowd.EnableControl();
        f.Tw.Frames(30);
        Assert.False(UpdateSystem.IsUpdating(agent));
        Assert.False(crowd.IsMovementStarted);
    }
}
