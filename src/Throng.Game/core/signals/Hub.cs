using System.Collections.Generic;
using System.Numerics;
using Crowds;
using Data;
using Data.Contracts;
using Data.Gameplay;
using Data.Levels;
using Levels;
using Matchmaking;
using Throng.Engine.Mathematics;
using Throng.Engine.Platform;

namespace SignalsFramework;

/// <summary>
/// The game-wide signal catalog. Managers never hold each other for game-wide events: one fires a
/// signal here and every subscriber runs synchronously before the fire returns. All signals are
/// created once, on first use, and live for the whole process.
/// </summary>
public static class Hub
{
    // Match and level flow
    public static readonly Signal GameStarted = new();
    public static readonly Signal RequestLobbyTransition = new();

    /// <summary>The visual level index of the level just won, before it is advanced.</summary>
    public static readonly Signal<int> LevelWin = new();

    /// <summary>Soft currency earned in the match.</summary>
    public static readonly Signal<int> PlayerRewardCalculated = new();
    public static readonly Signal<GameOverData> GameOver = new();
    public static readonly Signal RevivePlayer = new();
    public static readonly Signal StartBigger = new();

    /// <summary>Humans to add to the user's crowd.</summary>
    public static readonly Signal<int> IncreasePlayer = new();
    public static readonly Signal<float, float> MatchTimeChanged = new();

    /// <summary>The new theme id.</summary>
    public static readonly Signal<string> ThemeChanged = new();
    public static readonly Signal<bool> NoAdsStateChanged = new();

    /// <summary>The new visual level index.</summary>
    public static readonly Signal<int> CurrentLevelChanged = new();
    public static readonly Signal RestartLevel = new();
    public static readonly Signal LoadRandomLevel = new();
    public static readonly Signal LoadingNextLevel = new();
    public static readonly Signal BeforeLevelGeneration = new();
    public static readonly Signal<LevelData> GenerateLevel = new();
    public static readonly Signal<LevelElement> NewLevelElement = new();

    /// <summary>The level number shown to the user (visual index + 1) and the new level object.</summary>
    public static readonly Signal<int, LevelObject> LevelGenerationCompleted = new();
    public static readonly Signal PostLevelGen = new();
    public static readonly Signal Cleanup = new();

    // Input: pointer positions in screen pixels, x to the right, y upwards
    public static readonly Signal<Vector2> TapDown = new();
    public static readonly Signal<Vector2> TapHeld = new();
    public static readonly Signal<Vector2> TapUp = new();
    public static readonly Signal ActionPerformed = new();

    // Crowds, food and spawn areas
    public static readonly Signal<SpawnRequestData> RequestCrowdToSpawn = new();
    public static readonly Signal<IFood> FoodRemoved = new();
    public static readonly Signal<FoodSpawnData> SpawnFoodRequest = new();
    public static readonly Signal<Crowd> CrowdMassChanged = new();
    public static readonly Signal<Crowd> CrowdScoreChanged = new();
    public static readonly Signal<Crowd> CrowdSpawned = new();
    public static readonly Signal<Crowd> CrowdRemoved = new();
    public static readonly Signal<Crowd> BeforeCrowdTeleported = new();
    public static readonly Signal<Crowd> AfterCrowdTeleported = new();
    public static readonly Signal<Vector3, float> DangerSourceAdded = new();
    public static readonly Signal<Vector3, float> DangerSourceRemoved = new();
    public static readonly Signal CurrentPlayerConsumedFood = new();
    public static readonly Signal CurrentPlayerConsumedCrowd = new();
    public static readonly Signal CurrentPlayerConsumed = new();

    /// <summary>The mass of the user's crowd.</summary>
    public static readonly Signal<int> CurrentPlayerScoreChanged = new();
    public static readonly Signal CurrentPlayerSpawned = new();
    public static readonly Signal<ITargetable> TargetRemoved = new();
    public static readonly Signal<Bounds> FoodBoundsAdded = new();
    public static readonly Signal<Bounds> CrowdSpawnBoundsAdded = new();

    // Battle
    public static readonly Signal RequestToStartBattle = new();

    /// <summary>The battle point.</summary>
    public static readonly Signal<Vector3> BattleStarted = new();

    /// <summary>The user's opponent in the battle.</summary>
    public static readonly Signal<Crowd> CameraTrackCrowd = new();

    // Participants
    public static readonly Signal<string> PlayerNameChanged = new();
    public static readonly Signal<MatchPlayerData> PlayerDataAdded = new();
    public static readonly Signal<MatchPlayerData> PlayerScoreChanged = new();
    public static readonly Signal<List<MatchPlayerData>> PlayersGenerated = new();
    public static readonly Signal<List<MatchPlayerData>> PlayersSorted = new();

    // Profile, settings and presentation
    /// <summary>The new soft-currency balance.</summary>
    public static readonly Signal<int> SoftCurrencyChanged = new();
    public static readonly Signal ToggleSettings = new();
    public static readonly Signal<bool> SoundDisabled = new();
    public static readonly Signal<bool> VibrationDisabled = new();
    public static readonly Signal<bool> ShowRateUs = new();
    public static readonly Signal RateUsResolved = new();
    public static readonly Signal<bool> ReviveOverlayToggled = new();
    public static readonly Signal<ScreenOrientation> ScreenOrientationChanged = new();
    public static readonly Signal ScreenOrientationResolved = new();
    public static readonly Signal CoinFlightComplete = new();
    public static readonly Signal<float> SFXProximityChanged = new();
    public static readonly Signal DebugTriggerTimeout = new();

    // Debug options and cheats: (option name, value)
    public static readonly Signal<string, float> DebugOptionFloatChanged = new();
    public static readonly Signal<string, int> DebugOptionIntChanged = new();
    public static readonly Signal<string, bool> DebugOptionBoolChanged = new();
    public static readonly Signal DebugCheatLevelWin = new();

    // Level analytics
    public static readonly Signal TrackLevelStart = new();
    public static readonly Signal TrackLevelWin = new();
    public static readonly Signal TrackLevelFail = new();
    public static readonly Signal TrackLevelLeave = new();

    /// <summary>
    /// The steps of the signals whose listeners depend on each other. A level's teardown
    /// (<see cref="Cleanup"/>) closes the match before the board is cleared: a crowd taken away
    /// while a match still runs would count as an elimination, and a leave or a restart would
    /// end in a duel, a win and its reward. A lobby request (<see cref="RequestLobbyTransition"/>)
    /// rebuilds the level last: the matchmaker must still see the running match it reports as
    /// left, and the camera must be back at the lobby framing before the new crowd spawns.
    /// </summary>
    public static class Steps
    {
        public static readonly SignalStep CloseMatch = new(Cleanup, "the matchmaker closes the match");
        public static readonly SignalStep ClearBoard = new(Cleanup, "the spawners clear the board", SignalOrder.Default, CloseMatch);

        public static readonly SignalStep JudgeLeave = new(RequestLobbyTransition, "the matchmaker reports a running match as left");
        public static readonly SignalStep FrameLobby = new(RequestLobbyTransition, "the camera takes the lobby framing");
        public static readonly SignalStep RebuildForLobby = new(RequestLobbyTransition, "the level spawner rebuilds the level",
            SignalOrder.Late, JudgeLeave, FrameLobby);
    }

    private static readonly SignalBase[] _all =
    [
        GameStarted, RequestLobbyTransition, LevelWin, PlayerRewardCalculated, GameOver, RevivePlayer,
        StartBigger, IncreasePlayer, MatchTimeChanged, ThemeChanged, NoAdsStateChanged, CurrentLevelChanged,
        RestartLevel, LoadRandomLevel, LoadingNextLevel, BeforeLevelGeneration, GenerateLevel, NewLevelElement,
        LevelGenerationCompleted, PostLevelGen, Cleanup,
        TapDown, TapHeld, TapUp, ActionPerformed,
        RequestCrowdToSpawn, FoodRemoved, SpawnFoodRequest, CrowdMassChanged, CrowdScoreChanged, CrowdSpawned,
        CrowdRemoved, BeforeCrowdTeleported, AfterCrowdTeleported, DangerSourceAdded, DangerSourceRemoved,
        CurrentPlayerConsumedFood, CurrentPlayerConsumedCrowd, CurrentPlayerConsumed, CurrentPlayerScoreChanged,
        CurrentPlayerSpawned, TargetRemoved, FoodBoundsAdded, CrowdSpawnBoundsAdded,
        RequestToStartBattle, BattleStarted, CameraTrackCrowd,
        PlayerNameChanged, PlayerDataAdded, PlayerScoreChanged, PlayersGenerated, PlayersSorted,
        SoftCurrencyChanged, ToggleSettings, SoundDisabled, VibrationDisabled, ShowRateUs, RateUsResolved,
        ReviveOverlayToggled, ScreenOrientationChanged, ScreenOrientationResolved, CoinFlightComplete,
        SFXProximityChanged, DebugTriggerTimeout,
        DebugOptionFloatChanged, DebugOptionIntChanged, DebugOptionBoolChanged, DebugCheatLevelWin,
        TrackLevelStart, TrackLevelWin, TrackLevelFail, TrackLevelLeave,
    ];

    /// <summary>
    /// Checks every subscribed <see cref="SignalStep"/> against its predecessors; the game scene
    /// calls it once its managers are created.
    /// </summary>
    /// <exception cref="System.InvalidOperationException">A step comes after one that nothing subscribed.</exception>
    public static void CheckOrder()
    {
        var faults = new List<string>();
        foreach (var s in _all)
            s.CheckSteps(faults);
        if (faults.Count > 0)
            throw new System.InvalidOperationException("Signal order broken: " + string.Join("; ", faults));
    }

    /// <summary>Drops every subscription of every signal (a fresh start for tests and new runs).</summary>
    internal static void ClearAllSubscriptions()
    {
        foreach (var s in _all)
            s.ClearSubscriptions();
    }
}
