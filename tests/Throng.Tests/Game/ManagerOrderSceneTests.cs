using MaskUtil;
using SignalsFramework;
using Spawners;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game;

/// <summary>
/// Orders between the game scene's managers that no signal step states, each made not to depend
/// on which manager was created or registered first. The level spawner is created ahead of the
/// food and crowd spawners and builds the first level at its start step, before theirs: the
/// spawners must already test candidate points against the published masks.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ManagerOrderSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_level_places_food_and_crowds_clear_of_obstacles_like_every_later_one(int seed)
    {
        using var tw = TestWorld.WithGame(seed);
        tw.Step();
        var food = tw.World.FindFirst<FoodSpawner>()!;
        var crowds = tw.World.FindFirst<CrowdSpawner>()!;

        Assert.Equal((Masks.FoodSpawnTestMask, Masks.CrowdSpawnTestMask), (food.TestMask, crowds.TestMask));
        var obstacles = LayerMask.FromLayers(GameLayers.Obstacle);
        var hits = new Collider[1];
        var blocked = new List<string>();
        foreach (var item in food.SpawnedEntities)
        {
            if (tw.World.Physics.OverlapSphere(item.Position, food.OverlapPreventionDistance, hits, obstacles) > 0)
                blocked.Add($"food at {item.Position} on {hits[0].Node.Name}");
        }
        foreach (var crowd in crowds.SpawnedEntities)
        {
            if (tw.World.Physics.OverlapSphere(crowd.Position, crowds.OverlapPreventionDistance, hits, obstacles) > 0)
                blocked.Add($"{crowd.Name} at {crowd.Position} by {hits[0].Node.Name}");
        }
        Assert.True(food.SpawnedEntities.Count > 0 && crowds.SpawnedEntities.Count > 1, "the first level has its food and roster");
        Assert.True(blocked.Count == 0, string.Join("; ", blocked));
    }

    /// <summary>
    /// The HUD layout keeps the markers off the leaderboard's rows of this frame even when its
    /// late pass runs before the leaderboard's: here the rows are hidden as if the table had not
    /// been filled yet this frame, and the layout's pass alone must bring this frame's rows back.
    /// </summary>
    [Fact]
    public void The_hud_layout_reads_this_frames_leaderboard_rows_whichever_late_pass_runs_first()
    {
        using var tw = TestWorld.WithGame(4);
        tw.Frames(3);
        Hub.GameStarted.Fire();
        tw.Frames(5);
        var board = tw.World.FindFirst<LeaderboardUI>()!;
        var rows = board.Items.Where(i => i.IsShown).Select(i => i.NameText).ToList();
        Assert.True(rows.Count > 1, "the match's table is up");

        foreach (var item in board.Items)
            item.SetActive(false);
        tw.World.FindFirst<HudLayout>()!.OnSystemLateUpdate(0f);

        Assert.Equal(rows, board.Items.Where(i => i.IsShown).Select(i => i.NameText));
    }
}
