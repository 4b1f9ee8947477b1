using System.Numerics;
using Content;
using Crowds;
using Data.Levels;
using Foods;
using Levels;
using Pooling;
using RuntimeConsts;
using RuntimeSettings;
using RuntimeSettings.RemoteAdapter;
using Skins;
using Spawners;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using FoodItem = Foods.Food;

namespace Throng.Tests.Game.Gameplay.Food;

/// <summary>
/// A world with what food and the spawners need: the update passes, a generic pooler, the
/// game's layers and masks, the food, member, skin and crowd templates of the game's content,
/// an arena centre with an open navigation grid over its square, the two food counts as game
/// settings, and one food spawner and one crowd spawner. The spawners have read their masks
/// (one frame has run); <see cref="BuildLevel"/> plays a level build's signals.
/// </summary>
internal sealed class FoodFixture : IDisposable
{
    public static readonly Vector3 Centre = new(10f, 0f, -20f);
    public const float LevelSize = 40f;

    private readonly IReadOnlyDictionary<string, ShaderAnimations.ShaderAnimData> _clips;

    private FoodFixture(int seed, int initialFood, int maxFood, float crowdClearance, int crowdAttempts)
    {
        Tw = TestWorld.Create(seed);
        Settings.GameSettings = new SettingsRemoteAdapter("GameSettings",
        [
            new LocalSettingsData { Id = SettingsConst.LevelInitialFoodCount, UseRemoteSettings = false, SettingType = SettingType.Int, IntValue = initialFood },
            new LocalSettingsData { Id = SettingsConst.LevelMaxFoodCount, UseRemoteSettings = false, SettingType = SettingType.Int, IntValue = maxFood },
        ]);
        Settings.GameSettings.PushLocalDefaults();

        Catalog = new TemplateCatalog();
        var skins = SkinsReader.LoadWithTemplates(ContentFolder.Default, Catalog);
        Skins = skins.Skins;
        _clips = skins.Members.Clips;
        Foods = FoodTemplates.Load(ContentFolder.Default, Catalog, skins.Members.Clips);
        Crowds = CrowdTemplates.Load(ContentFolder.Default, Catalog);

        FoodSpawner? foodSpawner = null;
        CrowdSpawner? crowdSpawner = null;
        GameServices.Add(World, managers =>
        {
            foodSpawner = managers.CreateChild("Food Spawner").AddComponent<FoodSpawner>();
            foodSpawner.Setup(1f, 3);
            crowdSpawner = managers.CreateChild("Crowd Spawner").AddComponent<CrowdSpawner>();
            crowdSpawner.Setup(crowdClearance, crowdAttempts);
            var centre = managers.CreateChild("Centre");
            centre.Transform.Position = Centre;
            centre.AddComponent<LevelCenter>().Setup(LevelSize);
        });
        FoodSpawner = foodSpawner!;
        CrowdSpawner = crowdSpawner!;

        var half = LevelSize / 2f;
        World.Paths.AddGraph(new GridGraph(Centre - new Vector3(half, 0f, half), 1f, (int)LevelSize, (int)LevelSize));
        Tw.Step();
    }

    public TestWorld Tw { get; }
    public World World => Tw.World;
    public TemplateCatalog Catalog { get; }
    public SkinsList Skins { get; }
    public FoodTemplateList Foods { get; }
    public CrowdTemplateList Crowds { get; }
    public FoodSpawner FoodSpawner { get; }
    public CrowdSpawner CrowdSpawner { get; }

    /// <summary>The arena's square around <see cref="Centre"/>.</summary>
    public static Bounds Arena => new(Centre, new Vector3(LevelSize, 1f, LevelSize));

    public static FoodFixture Create(int seed = 5, int initialFood = 10, int maxFood = 20, float crowdClearance = 3f, int crowdAttempts = 20) =>
        new(seed, initialFood, maxFood, crowdClearance, crowdAttempts);

    /// <summary>A level build as the level spawner plays it: the areas, then the level data, then the layout.</summary>
    public LevelData BuildLevel(Bounds[] foodAreas, Bounds[]? crowdAreas = null, float spawnDelay = 1f, ObjectTemplate? food = null)
    {
        foreach (var area in foodAreas)
            SignalsFramework.Hub.FoodBoundsAdded.Fire(area);
        foreach (var area in crowdAreas ?? [])
            SignalsFramework.Hub.CrowdSpawnBoundsAdded.Fire(area);
        var level = new LevelData("test", null, new TemplateList([food ?? Foods.Foods[0]]), null, spawnDelay);
        SignalsFramework.Hub.GenerateLevel.Fire(level);
        SignalsFramework.Hub.PostLevelGen.Fire();
        return level;
    }

    /// <summary>A food item of <paramref name="template"/> (the everyday food when null) taken from its pool at <paramref name="position"/>.</summary>
    public FoodItem Food(Vector3 position, ObjectTemplate? template = null) =>
        PoolingExt.Pool<FoodItem>(template ?? Foods.Foods[0], position)!;

    /// <summary>The everyday food's template with other walker tuning, under a new name.</summary>
    public ObjectTemplate FoodVariant(string name, Func<FoodTemplates.WalkerData, FoodTemplates.WalkerData> change)
    {
        var entry = ContentFolder.Default.ReadJson(FoodTemplates.File).Objects("foods")[0];
        var data = FoodTemplates.Read(entry, _clips);
        return FoodTemplates.Template(data with { Name = name, Walker = change(data.Walker) }, Foods.FakeFood);
    }

    /// <summary>The food items of the spawner that are in play.</summary>
    public List<FoodItem> FoodInPlay() => [.. FoodSpawner.SpawnedEntities.Where(f => f.CanBeConsumed)];

    public void Dispose() => Tw.Dispose();
}
