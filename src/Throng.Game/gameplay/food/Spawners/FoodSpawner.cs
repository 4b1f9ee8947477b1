using Data;
using Data.Contracts;
using Data.Levels;
using Foods;
using MaskUtil;
using RuntimeConsts;
using RuntimeSettings;
using SignalsFramework;

namespace Spawners;

/// <summary>
/// Fills the arena with food: the level's initial layout when a level is built (the items stand
/// idle until <c>Hub.GameStarted</c>), then, while a match runs, one more item per the level's
/// spawn delay whenever fewer than the maximum are in play. The counts are the game settings
/// "Level_InitialFoodCount" and "Level_MaxFoodCount", read at every level build. Eaten food is
/// forgotten (and so makes room) only during a match; food eaten in the lobby still counts until
/// the next clean-up. It also answers <c>Hub.SpawnFoodRequest</c>, which nothing in the game fires.
/// </summary>
public sealed class FoodSpawner : ContinuousSpawnerBase<Food>
{
    protected override bool SpawnCondition => SpawnedEntities.Count < MaxEntityCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        Hub.FoodRemoved.Subscribe(OnFoodRemoved).BindTo(this);
        Hub.SpawnFoodRequest.Subscribe(OnFoodSpawnRequest).BindTo(this);
    }

    protected override void SetupMask() => TestMask = Masks.FoodSpawnTestMask;

    protected override void PerformBoundsSubscription() => Hub.FoodBoundsAdded.Subscribe(Bounds.Add).BindTo(this);

    protected override void OnLevelGeneration(LevelData levelData)
    {
        base.OnLevelGeneration(levelData);
        SpawnDelay = levelData.FoodSpawnDelay;
        var settings = Settings.GameSettings;
        InitialEntityCount = settings?.GetInt(SettingsConst.LevelInitialFoodCount) ?? 0;
        MaxEntityCount = settings?.GetInt(SettingsConst.LevelMaxFoodCount) ?? 0;
        // PERF: the set holds at most the larger count (the layout, or the refill's maximum plus
        // one found while a match runs); sized now, so it never resizes in play.
        SpawnedEntities.EnsureCapacity(System.Math.Max(InitialEntityCount, MaxEntityCount) + 1);
    }

    protected override void SetPrototypes(LevelData levelData)
    {
        EntityPrototypes.Clear();
        EntityPrototypes.AddRange(levelData.FoodTemplates);
    }

    /// <summary>A refill during a match starts walking at once.</summary>
    protected override Food? Spawn()
    {
        var food = base.Spawn();
        if (food != null && MatchInProgress)
            food.StartWander();
        return food;
    }

    private void OnFoodRemoved(IFood food)
    {
        if (MatchInProgress && food is Food item)
            SpawnedEntities.Remove(item);
    }

    /// <summary>Items at the requested point, without a free-space test and standing still.</summary>
    private void OnFoodSpawnRequest(FoodSpawnData data)
    {
        for (var i = 0; i < data.FoodCount; i++)
            SpawnAt(data.Position);
    }
}
