/*
 * Follows the bots of the full game scene from the lobby through a match start and back to the
 * lobby. Signals fired on Hub drive the phases, and frames are run after them so the scene can
 * react. The test checks that agents are idle before the start, carry the tuning of their opponent
 * preset, and lose targets, timeouts and running tasks when the pool hands them out again.
 */
using AI;
using Crowds;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Hosting;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>The bots in the game scene: standing in the lobby, thinking from the match start, tuned by their opponent preset, fresh in every life.</summary>
[Collection(SceneCollection.Name)]
public sealed class BotSceneTests
{
    [Fact]
    public void Bots_stand_in_the_lobby_think_once_the_match_starts_run_with_their_presets_tuning_and_start_every_life_afresh()
    {
        using var tw = TestWorld.WithGame(5);
        // Set before the first frames run, so that the roster is built for this level.
        PlayerProfile.CurrentLevelIndex = 3; // tough and even bots
        tw.Frames(60);
        // Read again after the return to the lobby, so this has to be the spawner's live
        // collection and not a snapshot.
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var bots = crowds.Where(c => !c.IsControlledByPlayer).ToList();
        var agents = bots.Select(b => (AIControlledCrowd)b.Agent!).ToList();
        Assert.All(bots, b => Assert.False(b.IsMovementStarted, $"{b.Name} stands in the lobby"));
        Assert.All(agents, a => Assert.False(a.Enabled));
        Assert.Equal(0, tw.World.Behaviours.TicksRun);

        foreach (var agent in agents)
        {
            var preset = agent.Crowd!.MassPreset;
            Assert.NotNull(preset);
            Assert.Same(preset, agent.Preset);
            var tough = preset.Name == "Opp_Tough";
            Assert.True(tough || preset.Name == "Opp_Even", preset.Name);
            Assert.Equal(tough ? 9f : 6f, agent.PursuitDurationRange.MinValue);
            Assert.Equal(tough ? 16f : 12f, agent.Behaviour!.GetVariable<SharedFloat>("ChaseRange")!.Value); // even bots keep the tree's own
        }
        // Makes sure the tough branch of the checks above was really taken.
        Assert.Contains(agents, a => a.Preset!.Name == "Opp_Tough");

        Hub.GameStarted.Fire();
        tw.Frames(30);
        Assert.All(bots, b => Assert.True(b.IsMovementStarted, $"{b.Name} moves once the match runs"));
        // Half a second has passed, enough for one tick per bot on average.
        Assert.True(tw.World.Behaviours.TicksRun >= bots.Count);

        var user = crowds.Single(c => c.IsControlledByPlayer);
        // Leaves a forced target on one agent right before the reset, so that state carried into
        // the next life would be caught.
        agents[0].ForceFollowTarget(user);
        tw.Frames(30);
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        var next = crowds.Where(c => !c.IsControlledByPlayer).Select(c => (AIControlledCrowd)c.Agent!).ToList();
        Assert.Contains(agents[0], next); // the pool gave the same bot a new life
        Assert.All(next, a =>
        {
            Assert.False(a.HasTarget || a.ForceFollow || a.Timeouts.Count > 0 || a.Enabled, "a new life starts with nothing to chase");
            Assert.All(a.Behaviour!.Tasks, t => Assert.False(t.IsRunning));
        });
        Assert.Equal(0, tw.LogSink.Count(Throng.Engine.Diagnostics.LogLevel.Error));
    }
}
