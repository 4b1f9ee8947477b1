using Matchmaking;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Engine.Scene;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Hosting;

/// <summary>
/// A RemoteConfig.json in the data folder, read by a headless run of the game scene as the window
/// reads it: values outside a setting's range are pulled into it with one warning each, the level
/// is still built whole, and a win never leaves the saved balance where the next start cannot
/// read it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class RemoteValuesTests
{
    private const string _namedPipe = "a named pipe";

    /// <summary>The reward per human of the user's crowd at the win (its start of 10 and any meal of its first step), on top of the win bonus.</summary>
    private const double _rewardPerHuman = 0.5;

    public static TheoryData<string, string, int, int, int, string[]> RemoteFiles => new()
    {
        // case, RemoteConfig.json, food laid out, refill maximum, win bonus, warnings (each names the key and the value)
        { "a value in range", """{ "Level_InitialFoodCount": 12 }""", 12, 90, 100, [] },
        { "negative food counts", """{ "Level_InitialFoodCount": -50, "Level_MaxFoodCount": -5 }""", 0, 0, 100,
            ["Level_InitialFoodCount is -50, outside 0 to 500; using 0", "Level_MaxFoodCount is -5, outside 0 to 500; using 0"] },
        { "the largest int", """{ "Level_MaxFoodCount": 2147483647 }""", 60, 500, 100, ["Level_MaxFoodCount is 2147483647, outside 0 to 500; using 500"] },
        { "thirty million", """{ "Level_MaxFoodCount": 30000000 }""", 60, 500, 100, ["Level_MaxFoodCount is 30000000, outside 0 to 500; using 500"] },
        { "a negative win bonus", """{ "Level_SoftCurrencyReward": -100000 }""", 60, 90, 0, ["Level_SoftCurrencyReward is -100000, outside 0 to 100000; using 0"] },
        { "a value of the wrong type", """{ "Level_MaxFoodCount": "lots" }""", 60, 90, 100, ["\"Level_MaxFoodCount\" in RemoteConfig.json holds a string"] },
        { _namedPipe, _namedPipe, 60, 90, 100, ["RemoteConfig.json cannot be read (not a regular file"] },
    };

    [Theory]
    [MemberData(nameof(RemoteFiles))]
    public void Remote_values_reach_a_headless_run_inside_their_ranges(string caseName, string remote, int initialFood, int maxFood, int winBonus, string[] warnings)
    {
        using var tw = TestWorld.Create();
        if (remote == _namedPipe && !HostileFiles.Supported)
            return;
        var dataFolder = Path.Combine(tw.DataFolder, "run");
        Directory.CreateDirectory(dataFolder);
        var remotePath = Path.Combine(dataFolder, RemoteConfig.FileName);
        if (remote == _namedPipe)
            HostileFiles.NamedPipe(remotePath);
        else
            File.WriteAllText(remotePath, remote);

        SceneSession? session = null;
        HostileFiles.WithinSeconds(20, () => session = SceneSession.Start(new GameScene(), new HostOptions { Headless = true, Seed = 1, DataDirectory = dataFolder }), remotePath);
        Assert.True(session != null, caseName);
        var rewards = new List<int>();
        var massReward = 0;
        try
        {
            for (var i = 0; i < 3; i++)
                session.Step(TestWorld.FrameTime, drawn: false);
            var world = session.World;
            var food = world.FindFirst<FoodSpawner>()!;
            var players = world.FindFirst<Matchmaker>()!.Players;
            Assert.True((initialFood, maxFood) == (food.InitialEntityCount, food.MaxEntityCount),
                $"{caseName}: food {food.InitialEntityCount}/{food.MaxEntityCount}");
            // A free-point search that fails places one item fewer; a failing start hook places none.
            Assert.InRange(food.SpawnedEntities.Count, initialFood * 9 / 10, initialFood);
            Assert.True(players.Count > 1 && players.Count == world.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Count, $"{caseName}: the whole roster is placed");

            using var rewardsSeen = Hub.PlayerRewardCalculated.Subscribe(rewards.Add);
            Hub.GameStarted.Fire();
            session.Step(TestWorld.FrameTime, drawn: false);
            massReward = (int)Math.Round(players.Single(p => p.ControlledByPlayer).Crowd!.Mass * _rewardPerHuman, MidpointRounding.ToEven);
            Hub.DebugCheatLevelWin.Fire();
            Assert.Equal([winBonus + massReward], rewards);
            Assert.Equal(winBonus + massReward, PlayerProfile.SoftCurrency);
        }
        finally
        {
            session.Dispose(); // the quit saves the profile
        }

        var logged = tw.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(logged.Count == warnings.Length, $"{caseName}: {string.Join(" | ", logged)}");
        foreach (var w in warnings)
            Assert.True(logged.Count(m => m.Contains(w, StringComparison.Ordinal)) == 1, $"{caseName}: one warning \"{w}\" in {string.Join(" | ", logged)}");

        // The next start reads the saved balance back as it was.
        GameStatics.ResetAll();
        tw.LogSink.Clear();
        using var next = new World(PlatformServices.Headless(dataFolder));
        PlayerProfile.Init(next);
        Assert.Equal(winBonus + massReward, PlayerProfile.SoftCurrency);
        Assert.Empty(tw.LogSink.Entries);
    }
}
