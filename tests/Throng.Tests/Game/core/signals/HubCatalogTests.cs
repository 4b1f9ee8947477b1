/*
 * Checks by reflection that Hub's public static fields match a hand-written table of names and
 * signal types. The test first pins the table's size, then compares the two sets of names, and
 * only then looks up each field to check its exact type, that it is readonly and that it holds an
 * instance. That order matters because the per-field lookup relies on the names having already
 * matched. Adding, renaming or retyping a signal in Hub therefore means editing the table too, and
 * the expected count when the number changes.
 */
using System.Numerics;
using System.Reflection;
using Crowds;
using Data;
using Data.Contracts;
using Data.Gameplay;
using Data.Levels;
using Levels;
using Matchmaking;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Game.Core.Signals;

public sealed class HubCatalogTests
{
    /// <summary>
    /// One row per field: the name must equal the Hub field's name exactly, and the type is the
    /// closed generic with its payload types in order, so Signal&lt;int, LevelObject&gt; and
    /// Signal&lt;LevelObject, int&gt; would count as different. The order of rows is free, since
    /// names are sorted before comparison.
    /// </summary>
    private static readonly (string Name, Type Type)[] _catalog =
    [
        ("GameStarted", typeof(Signal)), ("RequestLobbyTransition", typeof(Signal)), ("LevelWin", typeof(Signal<int>)),
        ("PlayerRewardCalculated", typeof(Signal<int>)), ("GameOver", typeof(Signal<GameOverData>)),
        ("RevivePlayer", typeof(Signal)), ("StartBigger", typeof(Signal)), ("IncreasePlayer", typeof(Signal<int>)),
        ("MatchTimeChanged", typeof(Signal<float, float>)), ("ThemeChanged", typeof(Signal<string>)),
        ("NoAdsStateChanged", typeof(Signal<bool>)), ("CurrentLevelChanged", typeof(Signal<int>)),
        ("RestartLevel", typeof(Signal)), ("LoadRandomLevel", typeof(Signal)), ("LoadingNextLevel", typeof(Signal)),
        ("BeforeLevelGeneration", typeof(Signal)), ("GenerateLevel", typeof(Signal<LevelData>)),
        ("NewLevelElement", typeof(Signal<LevelElement>)), ("LevelGenerationCompleted", typeof(Signal<int, LevelObject>)),
        ("PostLevelGen", typeof(Signal)), ("Cleanup", typeof(Signal)),
        ("TapDown", typeof(Signal<Vector2>)), ("TapHeld", typeof(Signal<Vector2>)), ("TapUp", typeof(Signal<Vector2>)),
        ("ActionPerformed", typeof(Signal)),
        ("RequestCrowdToSpawn", typeof(Signal<SpawnRequestData>)), ("FoodRemoved", typeof(Signal<IFood>)),
        ("SpawnFoodRequest", typeof(Signal<FoodSpawnData>)), ("CrowdMassChanged", typeof(Signal<Crowd>)),
        ("CrowdScoreChanged", typeof(Signal<Crowd>)), ("CrowdSpawned", typeof(Signal<Crowd>)),
        ("CrowdRemoved", typeof(Signal<Crowd>)), ("BeforeCrowdTeleported", typeof(Signal<Crowd>)),
        ("AfterCrowdTeleported", typeof(Signal<Crowd>)), ("DangerSourceAdded", typeof(Signal<Vector3, float>)),
        ("DangerSourceRemoved", typeof(Signal<Vector3, float>)), ("CurrentPlayerConsumedFood", typeof(Signal)),
        ("CurrentPlayerConsumedCrowd", typeof(Signal)), ("CurrentPlayerConsumed", typeof(Signal)),
        ("CurrentPlayerScoreChanged", typeof(Signal<int>)), ("CurrentPlayerSpawned", typeof(Signal)),
        ("TargetRemoved", typeof(Signal<ITargetable>)), ("FoodBoundsAdded", typeof(Signal<Bounds>)),
        ("CrowdSpawnBoundsAdded", typeof(Signal<Bounds>)),
        ("RequestToStartBattle", typeof(Signal)), ("BattleStarted", typeof(Signal<Vector3>)),
        ("CameraTrackCrowd", typeof(Signal<Crowd>)),
        ("PlayerNameChanged", typeof(Signal<string>)), ("PlayerDataAdded", typeof(Signal<MatchPlayerData>)),
        ("PlayerScoreChanged", typeof(Signal<MatchPlayerData>)), ("PlayersGenerated", typeof(Signal<List<MatchPlayerData>>)),
        ("PlayersSorted", typeof(Signal<List<MatchPlayerData>>)),
        ("SoftCurrencyChanged", typeof(Signal<int>)), ("ToggleSettings", typeof(Signal)), ("SoundDisabled", typeof(Signal<bool>)),
        ("VibrationDisabled", typeof(Signal<bool>)), ("ShowRateUs", typeof(Signal<bool>)), ("RateUsResolved", typeof(Signal)),
        ("ReviveOverlayToggled", typeof(Signal<bool>)), ("ScreenOrientationChanged", typeof(Signal<ScreenOrientation>)),
        ("ScreenOrientationResolved", typeof(Signal)), ("CoinFlightComplete", typeof(Signal)),
        ("SFXProximityChanged", typeof(Signal<float>)), ("DebugTriggerTimeout", typeof(Signal)),
        ("DebugOptionFloatChanged", typeof(Signal<string, float>)), ("DebugOptionIntChanged", typeof(Signal<string, int>)),
        ("DebugOptionBoolChanged", typeof(Signal<string, bool>)), ("DebugCheatLevelWin", typeof(Signal)),
        ("TrackLevelStart", typeof(Signal)), ("TrackLevelWin", typeof(Signal)), ("TrackLevelFail", typeof(Signal)),
        ("TrackLevelLeave", typeof(Signal)),
    ];

    [Fact]
    public void Hub_holds_exactly_the_catalog_signals_read_only_with_their_payload_types()
    {
        // Public static fields only: a signal exposed as a property or kept non-public would not
        // appear here and would show up as a missing name.
        var fields = typeof(Hub).GetFields(BindingFlags.Public | BindingFlags.Static);
        // Guards the table itself, so that deleting a signal from both Hub and the table still
        // fails until this number is lowered on purpose.
        Assert.Equal(72, _catalog.Length);
        // Comparing sorted lists catches differences both ways: a Hub field without a row, and a
        // row without a field. A row entered twice fails too, as a class cannot declare two fields
        // with one name.
        Assert.Equal(_catalog.Select(c => c.Name).Order(), fields.Select(f => f.Name).Order());
        foreach (var (name, type) in _catalog)
        {
            var field = fields.Single(f => f.Name == name);
            // Type equality is exact, so a field declared as a base type or interface of the
            // signal fails even if its value would fit.
            Assert.True(field.FieldType == type, $"{name} is {field.FieldType}, expected {type}");
            Assert.True(field.IsInitOnly, $"{name} must be read-only");
            // The null argument is right for a static field, which has no instance to read from.
            Assert.NotNull(field.GetValue(null));
        }
    }
}
