using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Data.Levels;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Profile;

/// <summary>
/// Owns the player's <see cref="PlayerData"/> for the life of the process and exposes every value
/// as a static property. <see cref="Init"/> loads the file once, before the first scene is built;
/// the file is written back only when the application loses focus or is paused (quitting counts
/// as a pause), at most once per frame, and never before that first load. Setters change the
/// record in memory and some announce the change on a <see cref="Hub"/> signal, on every set,
/// also when the value is unchanged. Reading before <see cref="Init"/> gives a fresh record (as on
/// a first start) that <see cref="Init"/> then replaces. Main thread only.
/// </summary>
public static class PlayerProfile
{
    public const string DefaultName = "Player";
    public const int MaxNameLength = 10;
    public const string DirName = "Data";
    public const string FileName = PlayerDataStore.FileName;
    public const float MaxLeaderboardTime = 300f;
    public const int CurrentVersion = 1;

    /// <summary>The highest visual level index: the level number shown, one more, still fits an <see cref="int"/>.</summary>
    public const int MaxVisualLevelIndex = int.MaxValue - 1;

    /// <summary>The profile stream's codec, carrying the colour surrogate.</summary>
    internal static readonly ColorSerializationSurrogate ColorSS = new();
    public static readonly PlayerDataSerializer Bf = new(ColorSS);

    private static PlayerData? _data;
    private static bool _loadedPreviously;
    private static bool _savedThisFrame;
    private static PlayerDataStore? _store;
    private static PlatformServices? _platform;
    private static Scheduler? _scheduler;
    private static Routine? _frameReset;

    public static string Name
    {
        get => Data.Name ?? DefaultName;
        set
        {
            Data.Name = value;
            Hub.PlayerNameChanged.Fire(value);
        }
    }

    /// <summary>
    /// Zero-based level number shown to the user; negative values are stored as 0, and it stops at
    /// <see cref="MaxVisualLevelIndex"/>, so the number shown (one more) is always a number.
    /// </summary>
    public static int VisualLevelIndex
    {
        get => Data.VisualLevelIndex;
        set
        {
            Data.VisualLevelIndex = Math.Clamp(value, 0, MaxVisualLevelIndex);
            Hub.CurrentLevelChanged.Fire(Data.VisualLevelIndex);
        }
    }

    public static int CurrentLevelIndex
    {
        get => Data.CurrentLevelIndex;
        set => Data.CurrentLevelIndex = value;
    }

    public static bool CurrentLevelIsRandom
    {
        get => Data.CurrentLevelIsRandom;
        set => Data.CurrentLevelIsRandom = value;
    }

    /// <summary>Per-level start counts; an empty list is created on first read when the record has none.</summary>
    public static List<LevelTrackData> LevelTrackDatas
    {
        get => Data.LevelTrackDatas ??= [];
        set => Data.LevelTrackDatas = value;
    }

    /// <summary>Id of the current theme; missing on a first start. A cleared id is announced as the empty id.</summary>
    public static string? CurrentThemeId
    {
        get => Data.CurrentThemeId;
        set
        {
            Data.CurrentThemeId = value;
            Hub.ThemeChanged.Fire(value ?? string.Empty);
        }
    }

    public static int LeftLevelsToChangeTheme
    {
        get => Data.LeftLevelsToChangeTheme;
        set => Data.LeftLevelsToChangeTheme = value;
    }

    /// <summary>The coin balance; never below 0 (a negative value is stored as 0). Change it with <see cref="AddSoftCurrency"/>.</summary>
    public static int SoftCurrency
    {
        get => Data.SoftCurrency;
        set
        {
            Data.SoftCurrency = Math.Max(0, value);
            Hub.SoftCurrencyChanged.Fire(Data.SoftCurrency);
        }
    }

    public static MatchStatsData Stats
    {
        get => Data.MatchStatsData ??= new MatchStatsData();
        private set => Data.MatchStatsData = value;
    }

    public static bool RateUsDeniedCompletely
    {
        get => Data.RateUsDeniedCompletely;
        set => Data.RateUsDeniedCompletely = value;
    }

    public static bool RateUsFirstCancel
    {
        get => Data.RateUsFirstCancel;
        set => Data.RateUsFirstCancel = value;
    }

    public static bool RateUsSecondCancel
    {
        get => Data.RateUsSecondCancel;
        set => Data.RateUsSecondCancel = value;
    }

    public static int RateUsSessionPlays
    {
        get => Data.RateUsSessionPlays;
        set => Data.RateUsSessionPlays = value;
    }

    public static long RateUsLastCancelTime
    {
        get => Data.LastCancelTime;
        set => Data.LastCancelTime = value;
    }

    public static bool HasNoAds
    {
        get => Data.HasNoAds;
        set
        {
            Data.HasNoAds = value;
            Hub.NoAdsStateChanged.Fire(value);
        }
    }

    public static int TotalSessionsPlayed
    {
        get => Data.TotalSessionsPlayed;
        set => Data.TotalSessionsPlayed = value;
    }

    /// <summary>All sound paused; setting it pauses or resumes the audio output.</summary>
    public static bool SoundDisabled
    {
        get => Data.SoundDisabled;
        set
        {
            Data.SoundDisabled = value;
            UpdateAudioState();
            Hub.SoundDisabled.Fire(value);
        }
    }

    /// <summary>Haptics off; setting it switches the haptics service.</summary>
    public static bool VibrationDisabled
    {
        get => Data.VibrationDisabled;
        set
        {
            Data.VibrationDisabled = value;
            UpdateVibrationState();
            Hub.VibrationDisabled.Fire(value);
        }
    }

    public static bool ShouldStartBigger
    {
        get => Data.ShouldStartBigger;
        set => Data.ShouldStartBigger = value;
    }

    /// <summary>The record's version; <see cref="CurrentVersion"/> after loading.</summary>
    public static int Version => Data.Version;

    private static PlayerData Data => _data ??= NewRecord();

    /// <summary>
    /// Loads the profile, once, before the first scene is built: the file (or its backup, or a new
    /// record), made sane, upgraded to <see cref="CurrentVersion"/>. Then it follows
    /// <paramref name="world"/>'s frames to allow one save per frame and saves when the
    /// application loses focus or is paused.
    /// </summary>
    public static void Init(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_loadedPreviously)
        {
            Log.Warning("PlayerProfile:: Init ran twice; the profile is already loaded.");
            return;
        }
        _platform = world.Platform;
        _store = new PlayerDataStore(Path.Combine(_platform.DataFolder, DirName), Bf);
        LoadData();
        PostProcessLoadedData();
        HandleVersioning(_data!);
        _loadedPreviously = true;
        _scheduler = world.Scheduler;
        _frameReset = _scheduler.Start(ResetSavedThisFrame(), UpdatePhase.Update);
        _platform.Application.FocusChanged += OnFocusChanged;
        _platform.Application.PauseChanged += OnPauseChanged;
    }

    /// <summary>Writes the record to the file, unless the first load has not finished or a save already ran this frame.</summary>
    public static void SaveData()
    {
        if (!_loadedPreviously || _savedThisFrame)
            return;
        _store!.Save(Data);
        _savedThisFrame = true;
    }

    /// <summary>
    /// Pays a reward into the balance, or takes a price out of it (a negative amount): the balance
    /// stays between 0 and <see cref="int.MaxValue"/> instead of wrapping around, so no reward or
    /// purchase can leave a balance that the profile file would not hold. Fires
    /// <c>SoftCurrencyChanged</c> like the setter.
    /// </summary>
    public static void AddSoftCurrency(int amount) => SoftCurrency = (int)Math.Clamp((long)Data.SoftCurrency + amount, 0L, int.MaxValue);

    /// <summary>Pauses all audio output while <see cref="SoundDisabled"/>, resumes it otherwise.</summary>
    public static void UpdateAudioState()
    {
        if (_platform != null)
            _platform.Audio.Paused = Data.SoundDisabled;
    }

    /// <summary>Switches haptics on unless <see cref="VibrationDisabled"/>.</summary>
    public static void UpdateVibrationState()
    {
        if (_platform != null)
            _platform.Haptics.Enabled = !Data.VibrationDisabled;
    }

    /// <summary>Keeps the better of the current and best match values (scores rounded up).</summary>
    public static void SwapStatsToBest()
    {
        var s = Stats;
        s.BestScore = MathF.Max(MathF.Ceiling(s.CurrentScore), MathF.Ceiling(s.BestScore));
        s.BestOpponentsEaten = Math.Max(s.OpponentsEaten, s.BestOpponentsEaten);
        s.BestLeaderboardTime = MathF.Max(s.CurrentLeaderboardTime, s.BestLeaderboardTime);
    }

    public static void ResetCurrentMatchStats()
    {
        var s = Stats;
        s.CurrentScore = 0f;
        s.OpponentsEaten = 0;
        s.CurrentLeaderboardTime = 0f;
    }

    /// <summary>
    /// Makes a loaded record sane: a name (cut to <see cref="MaxNameLength"/> characters, never
    /// through a surrogate pair), a statistics block, leaderboard times of at most
    /// <see cref="MaxLeaderboardTime"/>.
    /// </summary>
    internal static void PostProcessRecord(PlayerData data)
    {
        if (string.IsNullOrEmpty(data.Name))
        {
            data.Name = DefaultName;
        }
        else if (data.Name.Length > MaxNameLength)
        {
            var cut = char.IsHighSurrogate(data.Name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
            data.Name = data.Name[..cut];
        }
        data.VisualLevelIndex = Math.Clamp(data.VisualLevelIndex, 0, MaxVisualLevelIndex);
        if (data.MatchStatsData is { } stats)
        {
            stats.BestLeaderboardTime = MathF.Min(stats.BestLeaderboardTime, MaxLeaderboardTime);
            stats.CurrentLeaderboardTime = MathF.Min(stats.CurrentLeaderboardTime, MaxLeaderboardTime);
        }
        else
        {
            data.MatchStatsData = new MatchStatsData();
        }
    }

    /// <summary>Brings an older (or unknown) record version to <see cref="CurrentVersion"/>; no member changes otherwise.</summary>
    internal static void HandleVersioning(PlayerData data)
    {
        if (data.Version != CurrentVersion)
            data.Version = CurrentVersion;
    }

    /// <summary>The record as it is now, in the profile file's format: a replay keeps the profile its run started from.</summary>
    internal static byte[] Snapshot() => Bf.Serialize(Data);

    /// <summary>Back to the state before <see cref="Init"/> (tests and fresh headless runs).</summary>
    internal static void Reset()
    {
        if (_platform != null)
        {
            _platform.Application.FocusChanged -= OnFocusChanged;
            _platform.Application.PauseChanged -= OnPauseChanged;
        }
        _scheduler?.Stop(_frameReset);
        _scheduler = null;
        _frameReset = null;
        _platform = null;
        _store = null;
        _data = null;
        _loadedPreviously = false;
        _savedThisFrame = false;
    }

    private static void LoadData() => _data = _store!.Load() ?? new PlayerData();

    private static void PostProcessLoadedData()
    {
        PostProcessRecord(_data!);
        UpdateAudioState();
        UpdateVibrationState();
    }

    private static PlayerData NewRecord()
    {
        var data = new PlayerData();
        PostProcessRecord(data);
        HandleVersioning(data);
        return data;
    }

    private static IEnumerator ResetSavedThisFrame()
    {
        while (true)
        {
            _savedThisFrame = false;
            yield return null;
        }
    }

    private static void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
            SaveData();
    }

    private static void OnPauseChanged(bool paused)
    {
        if (paused)
            SaveData();
    }
}
