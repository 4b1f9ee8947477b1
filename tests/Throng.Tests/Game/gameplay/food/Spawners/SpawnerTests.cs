/*
 * Drives the food and crowd spawners of a test scene through Hub signals and checks what they
 * place, remember and forget. A test creates a FoodFixture, calls BuildLevel with food areas and
 * optionally crowd areas, then fires GameStarted, a spawn request or Cleanup. Listeners are
 * attached before the signal they observe, so their lists and counters hold what it caused. The
 * checks set entities in play against SpawnedEntities, which can still hold entities already
 * consumed.
 */
using System.Numerics;
using Crowds;
using Data;
using Data.Gameplay;
using Data.Randomization;
using EditorExtensions.Data;
using MaskUtil;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Food.Spawners;

/// <summary>
/// Hub is static, so its subscribers are shared by all tests; xUnit does not run tests of one
/// collection in parallel, which keeps their signals apart.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SpawnerTests
{
    private static readonly Bounds _area = new(FoodFixture.Centre, new Vector3(30f, 1f, 30f));

    [Fact]
    public void The_initial_layout_ignores_the_maximum_and_the_refill_waits_until_enough_is_eaten()
    {
        using var f = FoodFixture.Create(initialFood: 10, maxFood: 6);
        f.BuildLevel([_area], spawnDelay: 0.5f);
        Assert.Equal(10, f.FoodInPlay().Count);
        Hub.GameStarted.Fire();
        f.Tw.Frames(120);
        Assert.Equal(10, f.FoodInPlay().Count);

        // Five of ten stay, one below the maximum of 6, so exactly one refill is due. Fixing the
        // survivors in a list lets Except pick out the newcomer later.
        var kept = f.FoodInPlay().Skip(5).ToList();
        foreach (var food in f.FoodInPlay().Take(5))
            food.Consume();
        // Food eaten during a match is forgotten at once, which is what makes room for a refill.
        Assert.Equal(5, f.FoodSpawner.SpawnedEntities.Count);
        var counts = new List<int>();
        // Entry i is the count after i + 1 steps, so a first 6 at index 29 means the thirtieth
        // frame. Running on to 120 frames also shows that refilling stops at the maximum.
        for (var i = 0; i < 120; i++)
        {
            f.Tw.Step();
            counts.Add(f.FoodInPlay().Count);
        }
        Assert.Equal(6, counts[^1]);
        var refill = counts.IndexOf(6);
        Assert.InRange(refill, 25, 32); // one spawn delay of half a second, counted from the last spawn
        var refilled = Assert.Single(f.FoodInPlay().Except(kept));
        Assert.True(refilled.Walker!.IsWandering, "a refill during the match walks at once");
    }

    [Fact]
    public void Food_eaten_outside_a_match_counts_until_the_level_is_cleaned_up()
    {
        using var f = FoodFixture.Create(initialFood: 4, maxFood: 4);
        f.BuildLevel([_area]);
        var eaten = f.FoodInPlay().Take(2).ToList();
        eaten.ForEach(food => food.Consume());
        // Eaten before the match starts, the two items stay remembered. The spawner therefore
        // still counts 4 of 4, and the 180 match frames below bring no refill.
        Assert.Equal(4, f.FoodSpawner.SpawnedEntities.Count);

        Hub.GameStarted.Fire();
        f.Tw.Frames(180);
        Assert.Equal(2, f.FoodInPlay().Count);

        // Counting starts after the two meals, so the 2 expected below are the removals made by
        // Cleanup for the items still in play.
        var removed = 0;
        Hub.FoodRemoved.Subscribe(_ => removed++);
        var left = f.FoodInPlay();
        Hub.Cleanup.Fire();
        Assert.Equal(2, removed);
        Assert.All(left, food => Assert.False(food.IsCommissioned));
        Assert.Empty(f.FoodSpawner.SpawnedEntities);
        Assert.Empty(f.FoodSpawner.Bounds);
        Assert.False(f.FoodSpawner.MatchInProgress);

        // A second level on the same fixture proves the eaten items no longer count: the full 4
        // are laid out again, and they stand still because no match is running.
        f.BuildLevel([_area]);
        Assert.Equal(4, f.FoodInPlay().Count);
        Assert.All(f.FoodInPlay(), food => Assert.False(food.Walker!.IsWandering));
    }

    [Fact]
    public void Spawn_points_pick_areas_evenly_stand_at_height_zero_and_keep_clear_of_obstacles()
    {
        using var f = FoodFixture.Create(initialFood: 40, maxFood: 40);
        // Relative to the centre, this area covers X from -17 to -7 and the large one 0 to 16.
        // They do not overlap, so an item belongs to one area only.
        var small = new Bounds(FoodFixture.Centre + new Vector3(-12f, 5f, 0f), new Vector3(10f, 10f, 10f)); // raised and tall
        var large = new Bounds(FoodFixture.Centre + new Vector3(8f, 0f, 0f), new Vector3(16f, 1f, 30f));
        // The obstacle must exist before BuildLevel, which places the initial food. It covers X
        // from 5 to 11 relative to the centre, over the full depth of the large area.
        var obstacle = f.World.CreateNode("obstacle");
        obstacle.Layer = GameLayers.Obstacle;
        obstacle.Transform.Position = large.Center;
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 30f);

        f.BuildLevel([small, large]);

        var items = f.FoodInPlay();
        Assert.InRange(items.Count, 30, 40); // a search may fail where the board is taken
        Assert.All(items, food => Assert.Equal(0f, food.Position.Y));
        Assert.All(items, food => Assert.True(Inside(small, food.Position) || Inside(large, food.Position), $"{food.Position} is in an area"));
        // Items in the small area pass through the second condition. For the others X alone is
        // enough, as the obstacle leaves no way round in Z: half its width of 3 plus the clearance
        // of 1.
        Assert.All(items, food => Assert.True(MathF.Abs(food.Position.X - large.Center.X) >= 3f + 1f || Inside(small, food.Position),
            $"{food.Position} keeps a unit clear of the obstacle"));
        var inSmall = items.Count(food => Inside(small, food.Position));
        Assert.InRange(inSmall, 12, 28); // about half of the draws, though under a fifth of the free ground
    }

    [Fact]
    public void Without_areas_nothing_is_placed_and_a_crowd_request_is_dropped()
    {
        using var f = FoodFixture.Create();
        var spawned = 0;
        Hub.CrowdSpawned.Subscribe(_ => spawned++);
        f.BuildLevel([]);
        Assert.Empty(f.FoodSpawner.SpawnedEntities);
        Hub.RequestCrowdToSpawn.Fire(Request(1, f.Crowds.Bot, f));
        // A request that is served announces its crowd before Fire returns, as the crowd tests
        // below rely on, so no frame has to be stepped before checking for zero.
        Assert.Equal(0, spawned);
        Assert.Empty(f.CrowdSpawner.SpawnedEntities);
    }

    [Fact]
    public void A_food_request_places_every_item_at_its_point_standing_still()
    {
        // With no initial food and a maximum of 0, the three items can only come from the request,
        // which also shows that the maximum does not limit requests.
        using var f = FoodFixture.Create(initialFood: 0, maxFood: 0);
        f.BuildLevel([_area]);
        Hub.GameStarted.Fire();
        var at = FoodFixture.Centre + new Vector3(3f, 0f, 3f);
        Hub.SpawnFoodRequest.Fire(new FoodSpawnData { Position = at, FoodCount = 3, MoveFood = true });
        var items = f.FoodInPlay();
        Assert.Equal(3, items.Count);
        Assert.All(items, food => Assert.Equal(at, food.Position));
        Assert.All(items, food => Assert.False(food.Walker!.IsWandering));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Crowds_requested_in_the_same_frame_land_apart_until_the_area_is_full(int seed)
    {
        using var f = FoodFixture.Create(seed, crowdClearance: 4f, crowdAttempts: 30);
        var area = new Bounds(FoodFixture.Centre, new Vector3(12f, 1f, 12f));
        f.BuildLevel([], [area]);
        var spawned = new List<Crowd>();
        Hub.CrowdSpawned.Subscribe(spawned.Add);
        // No frame passes between the requests, so each search has to take account of crowds
        // placed moments earlier in the same frame.
        for (var id = 1; id <= 12; id++)
            Hub.RequestCrowdToSpawn.Fire(Request(id, f.Crowds.Bot, f));

        Assert.InRange(spawned.Count, 2, 11); // an area of 12 x 12 cannot hold 12 crowds 4 apart
        Assert.Equal(spawned, f.CrowdSpawner.SpawnedCrowds);
        Assert.Equal(spawned.Count, f.CrowdSpawner.SpawnedEntities.Count);
        for (var i = 0; i < spawned.Count; i++)
        {
            Assert.True(Inside(area, spawned[i].Position) && spawned[i].Position.Y == 0f);
            // Starting at i + 1 measures each pair once and never a crowd against itself.
            for (var j = i + 1; j < spawned.Count; j++)
                Assert.True(Vector3.Distance(spawned[i].Position, spawned[j].Position) >= 4f, $"crowds {i} and {j} are apart");
        }
    }

    /// <summary>The starting mass: the override, else a roll of the preset, else the template's; the extra on top; the limit (400) caps it.</summary>
    [Theory]
    [InlineData(0, 0, 3, 13)] // the user's template holds 10
    [InlineData(0, 7, 0, 7)]
    [InlineData(25, 7, 2, 27)]
    [InlineData(1000, 0, 0, 400)]
    [InlineData(0, 390, 50, 400)]
    public void A_placed_crowd_starts_its_life_with_the_requested_identity_and_mass(int overrideScore, int preset, int extra, int mass)
    {
        using var f = FoodFixture.Create();
        f.BuildLevel([], [new Bounds(FoodFixture.Centre, new Vector3(20f, 1f, 20f))]);
        var announced = new List<(Crowd Crowd, int Mass)>();
        // The mass is copied while the signal runs, which proves that it is already final when
        // listeners hear of the crowd.
        Hub.CrowdSpawned.Subscribe(c => announced.Add((c, c.Mass)));
        // The range from preset to preset + 1 has one possible roll, as its upper end is excluded:
        // 7 gives 7. In the last case 390 + 50 = 440 becomes 400, so the limit applies after the
        // extra.
        var request = Request(7, f.Crowds.Player, f) with
        {
            OverrideScore = overrideScore,
            ExtraScoreSize = extra,
            MassRndPreset = preset > 0 ? new IntRandomizationPreset("fixed", new RangedInt(preset, preset + 1, 0, 1000)) : null,
        };
        Hub.RequestCrowdToSpawn.Fire(request);

        var (crowd, announcedMass) = Assert.Single(announced);
        Assert.Equal(mass, announcedMass);
        Assert.Equal((7, "crowd 7", request.Skin), (crowd.Id, crowd.Name, crowd.Skin));
        Assert.Same(f.Crowds.Player, crowd.Prototype);
        // The mass counts one member that Humans does not list: a mass of 7 goes with 6 entries.
        Assert.Equal(mass, crowd.Pyramid!.Humans.Count + 1);
        Assert.False(crowd.IsMovementStarted);
    }

    [Fact]
    public void Clean_up_returns_every_placed_crowd_once_and_forgets_them()
    {
        using var f = FoodFixture.Create();
        f.BuildLevel([], [new Bounds(FoodFixture.Centre, new Vector3(30f, 1f, 30f))]);
        for (var id = 1; id <= 3; id++)
            Hub.RequestCrowdToSpawn.Fire(Request(id, f.Crowds.Bot, f));
        // A copy is needed because SpawnedCrowds shrinks when a crowd is consumed and is empty
        // after Cleanup, while the crowds are still checked then.
        var crowds = f.CrowdSpawner.SpawnedCrowds.ToList();
        Assert.Equal(3, crowds.Count);
        var removals = new List<int>();
        Hub.CrowdRemoved.Subscribe(c => removals.Add(c.Id));

        crowds[0].Consume(); // absorbed: it leaves the crowds in play but stays remembered
        Assert.Equal(crowds.Skip(1), f.CrowdSpawner.SpawnedCrowds);
        Assert.Equal(3, f.CrowdSpawner.SpawnedEntities.Count);

        Hub.Cleanup.Fire();
        // Listening began before the first crowd was consumed, so a second report of it by Cleanup
        // would show as a duplicate id. Sorting leaves the order of removal open.
        Assert.Equal([1, 2, 3], removals.Order());
        Assert.All(crowds, c => Assert.False(c.IsCommissioned));
        Assert.Empty(f.CrowdSpawner.SpawnedCrowds);
        Assert.Empty(f.CrowdSpawner.SpawnedEntities);
        Assert.Empty(f.CrowdSpawner.Bounds);
    }

    /// <summary>
    /// Leaves the mass fields at their defaults, so the template's mass applies unless a test sets
    /// them using a with expression. The remainder wraps ids past the end of the skin list: with 3
    /// skins, id 7 takes index 1. Ids must not be negative.
    /// </summary>
    private static SpawnRequestData Request(int id, Throng.Engine.Scene.ObjectTemplate template, FoodFixture f) => new()
    {
        Id = id,
        Template = template,
        Name = $"crowd {id}",
        Skin = f.Skins.AllSkins[id % f.Skins.AllSkins.Count],
    };

    /// <summary>
    /// Compares X and Z only, edges included, because items stand at height zero even when their
    /// area is raised.
    /// </summary>
    private static bool Inside(Bounds area, Vector3 p) =>
        p.X >= area.Min.X && p.X <= area.Max.X && p.Z >= area.Min.Z && p.Z <= area.Max.Z;
}
