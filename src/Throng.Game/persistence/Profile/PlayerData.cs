using System.Collections.Generic;
using Data.Levels;

namespace Profile;

/// <summary>
/// Everything the game remembers between runs. One instance, owned by the player profile
/// for the life of the process; the profile file stores these members in this order. A new
/// record has every number 0, every switch off and no name, list or statistics block;
/// the player profile fills those in after loading.
/// </summary>
public sealed class PlayerData
{
    public string? Name;
    public int VisualLevelIndex;
    public int CurrentLevelIndex;
    public bool CurrentLevelIsRandom;
    public List<LevelTrackData>? LevelTrackDatas;
    public string? CurrentThemeId;
    public int LeftLevelsToChangeTheme;
    public int SoftCurrency;
    public bool RateUsDeniedCompletely;
    public bool RateUsFirstCancel;
    public bool RateUsSecondCancel;
    public int RateUsSessionPlays;
    public long LastCancelTime;
    public bool HasNoAds;
    public int TotalSessionsPlayed;
    public bool SoundDisabled;
    public bool VibrationDisabled;
    public MatchStatsData? MatchStatsData;
    public bool ShouldStartBigger;
    public int Version;
}
