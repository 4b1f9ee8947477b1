/*
 * Builds the real game scene without a window and checks the board it puts up: start order,
 * obstacles and their physics, the mirrored copies beyond the edges, and memory use per frame.
 * Build only sets the scene up; the level appears once frames are stepped, so each test steps the
 * world before looking for it. Events go through the static Hub, which is why a listener for the
 * first level load has to subscribe before Build.
 */
using System.Numerics;
using AI;
using Levels;
using MaskUtil;
using Pooling;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game;

[Collection(SceneCollection.Name)]
public sealed class GameSceneTests
{
    [Fact]
    public void The_game_scene_starts_with_its_managers_published_and_the_current_level_on_the_board()
    {
        using var tw = TestWorld.Create();
        var scene = new GameScene();
        var orderAtFirstLoad = new List<string>();
        // The text is put together inside the handler, so it captures what was ready at the moment
        // level generation was announced, not at the end of the test.
        Hub.BeforeLevelGeneration.Subscribe(() => orderAtFirstLoad.Add(
            $"settings {SettingsManager.IsReady}, masks {Masks.CrowdSpawnTestMask == GameLayers.CrowdSpawnTestMask}, pooler {PoolingExt.GenericPooler != null}, theme {PlayerProfile.CurrentThemeId}"));

        scene.Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        Assert.Empty(orderAtFirstLoad); // the level waits for the start step
        tw.Frames(300);

        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        // A single entry also shows that the level was generated only once in the 300 frames.
        Assert.Equal(["settings True, masks True, pooler True, theme Meadow"], orderAtFirstLoad);
        var content = scene.Content!;
        var first = content.Levels!.Get(0);
        var spawner = tw.World.FindFirst<LevelSpawner>()!;
        var level = spawner.LevelObject!;
        Assert.Same(first, spawner.LevelData);
        Assert.Equal(first.LevelId, level.Node.Name);
        Assert.Equal(level.LevelElementData.Count, level.SpawnedLevelElements.Count);
        Assert.Same(content.Themes!.GetById("Meadow").Skybox, tw.World.Rendering.Sky);
        Assert.Equal((Vector3.Zero, 100f), (LevelCenter.Pos, LevelCenter.LevelSize));
        Assert.Single(tw.World.FindFirst<GraphLoader>()!.LoadedGraphs);
        Assert.Same(content.Skins!.Skins.AllSkins, SkinSystem.AllSkins);

        // Every obstacle of the level is a solid collider on the obstacle layer that crowds meet.
        var obstacles = level.SpawnedLevelElements.Where(e => e.GetComponent<Collider>() != null).ToList();
        // The expected number comes from the level's data and the piece catalogue, not from the
        // spawned objects, so an obstacle that lost its collider shows up as a shortfall.
        var expected = level.LevelElementData.Count(d => content.Pieces![d.Template!.Name].Kind == LevelPieceKind.Obstacle);
        Assert.Equal(expected, obstacles.Count);
        Assert.All(obstacles, o =>
        {
            var collider = o.GetComponent<Collider>()!;
            Assert.False(collider.IsTrigger, o.Node.Name);
            Assert.Equal(GameLayers.Obstacle, collider.Layer);
        });
        Assert.False(tw.World.Physics.GetIgnoreLayerCollision(GameLayers.Crowd, GameLayers.Obstacle));

        // A body dropped into the first obstacle is pushed out of it.
        var obstacle = obstacles[0].GetComponent<Collider>()!;
        var probe = tw.World.CreateNode("probe");
        probe.Layer = GameLayers.Crowd;
        probe.Transform.Position = obstacle.Bounds.Center with { Y = 0.5f };
        // The centre is at height 0.5 with an equal radius, so the ball just touches height 0 and
        // starts inside the obstacle.
        probe.AddComponent<SphereCollider>().Radius = 0.5f;
        probe.AddComponent<Rigidbody>();
        tw.Frames(30);
        var hits = new Collider[4];
        // The query radius is 0.05 smaller than the ball's, so resting against the obstacle passes
        // and real overlap does not.
        Assert.Equal(0, tw.World.Physics.OverlapSphere(probe.Transform.Position, 0.45f, hits, LayerMask.FromLayers(GameLayers.Obstacle)));
    }

    [Fact]
    public void Obstacles_near_an_edge_are_mirrored_beyond_the_opposite_edge_and_solid_there_too()
    {
        using var tw = TestWorld.Create();
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.Frames(3);
        var spawner = tw.World.FindFirst<LevelSpawner>()!;

        // Finds the one piece at a ground position; Single throws if none or several match. It
        // reads the spawner's current level on each call, so it also works after the rebuild
        // below.
        LevelElementWithFakes At(float x, float z) => spawner.LevelObject!.SpawnedLevelElements.OfType<LevelElementWithFakes>()
            .Single(e => Vector3.Distance(e.Position, new Vector3(x, 0f, z)) < 1e-3f);
        var edge = At(45f, -8f).RealObject!; // a pillar in the right edge zone of the first level
        var middle = At(-16f, 14f).RealObject!;

        Assert.NotNull(edge.HandlingZone);
        // The arena is 100 wide, so the copy of a pillar at x = 45 stands at 45 - 100 = -55, with
        // z unchanged.
        Assert.Equal(new Vector3(-55f, 0f, -8f), edge.Fakes[0].Position);
        var hits = new Collider[4];
        Assert.Equal(1, tw.World.Physics.OverlapSphere(new Vector3(-55f, 1f, -8f), 0.2f, hits, LayerMask.FromLayers(GameLayers.Obstacle)));
        // A piece away from the edges belongs to no zone but still holds its three copies.
        Assert.Null(middle.HandlingZone);
        Assert.Equal(3, middle.Fakes.Count);

        // A rebuilt level gives every fake back and takes three again per piece.
        var fakesPerPiece = spawner.LevelObject!.SpawnedLevelElements.OfType<LevelElementWithFakes>().Sum(e => e.RealObject!.Fakes.Count);
        Hub.RequestLobbyTransition.Fire();
        tw.Frames(2);
        var pieces = spawner.LevelObject!.SpawnedLevelElements.OfType<LevelElementWithFakes>().ToList();
        Assert.Equal(3 * pieces.Count, fakesPerPiece);
        var inUse = 0;
        var pooler = PoolingExt.GenericPooler!;
        // Pieces can share a fake template; without Distinct its pool would be counted once per
        // piece.
        foreach (var template in pieces.Select(p => p.RealObject!.FakeTemplate!).Distinct())
            inUse += pooler.GetPool(template)!.InUseElements.Count;
        // Copies not returned by the old level would still count as in use and push the number
        // above three per piece.
        Assert.Equal(3 * pieces.Count, inUse);
        Assert.Equal(new Vector3(-55f, 0f, -8f), At(45f, -8f).RealObject!.Fakes[0].Position);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        // The only warnings tolerated are those about the food template.
        Assert.All(tw.LogSink.Entries.Where(e => e.Level == LogLevel.Warning), e => Assert.Contains("food template 'Food'", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void The_board_in_the_lobby_allocates_nothing_per_frame_once_warm()
    {
        using var tw = TestWorld.Create();
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        // Past the automatic pooler's first check (5 s), which makes its one view of the pools.
        for (var i = 0; i < 400; i++)
        {
            // At 60 frames a second 400 steps are about 6.7 s, which clears the 5 s check.
            // Visibility is updated here as well, so that its first-use allocations fall outside
            // the measurement.
            tw.Step();
            tw.World.Rendering.UpdateVisibility();
        }

        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            // The measured stretch is 600 frames, ten seconds of play, so an allocation that
            // recurs every few seconds is caught as well as one in every frame.
            for (var i = 0; i < 600; i++)
            {
                tw.Step();
                tw.World.Rendering.UpdateVisibility();
            }
        }));
    }
}
