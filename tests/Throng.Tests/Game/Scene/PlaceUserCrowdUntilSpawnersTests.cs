/*
 * Builds the game scene headless on the level with a central block and checks where the user's
 * crowd lands. The level is laid out as frames run, so the level index and the CrowdSpawned
 * subscription are set after Build but before the first Frames call. A lobby transition then
 * rebuilds the level, and the very same crowd object must be announced a second time, whole and
 * not yet moving.
 */
using System.Numerics;
using Crowds;
using MaskUtil;
using Presentation;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Physics;
using Throng.Game;
using Throng.Tests.Game.Crowds.Crowds;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Scene;

[Collection(SceneCollection.Name)]
public sealed class PlaceUserCrowdUntilSpawnersTests
{
    [Fact]
    public void Every_level_build_puts_the_users_crowd_on_a_free_spot_near_the_centre_and_announces_it()
    {
        using var tw = TestWorld.Create();
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        PlayerProfile.CurrentLevelIndex = 2; // the level with a block in the middle
        var spawned = new List<Crowd>();
        Hub.CrowdSpawned.Subscribe(spawned.Add);
        tw.Frames(2);

        var crowd = Assert.Single(spawned);
        Assert.True(crowd.IsControlledByPlayer && crowd.IsCommissioned);
        Assert.Equal((crowd.InitialMass, PlayerProfile.Name), (crowd.Mass, crowd.Name));
        Assert.InRange(crowd.Position.Length(), 1f, 12f);
        // One slot in the buffer is enough, since only the presence of an obstacle within 2.5
        // units matters, not how many.
        Assert.Equal(0, tw.World.Physics.OverlapSphere(crowd.Position, 2.5f, new Collider[1], LayerMask.FromLayers(GameLayers.Obstacle), QueryTriggers.Ignore));
        Assert.Same(crowd, tw.World.FindFirst<PlayerCameraFollow>()!.Target);

        Hub.RequestLobbyTransition.Fire(); // the level is torn down and built again
        tw.Frames(2);
        Assert.Equal(2, spawned.Count);
        Assert.Same(crowd, spawned[1]); // back from its pool for the new level
        Assert.True(crowd.IsCommissioned && !crowd.IsMovementStarted);
        Assert.Equal(crowd.InitialMass, CrowdFixture.Members(crowd));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }
}
