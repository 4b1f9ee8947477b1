namespace RuntimeConsts;

/// <summary>The keys of the settings tables.</summary>
public static class SettingsConst
{
    public const string RateUsShowAfterSessions = "RateUs_ShowAfterSessions";
    public const string RateUsSessionsToPlayFirstTime = "RateUs_SessionsToPlay_FirstTime";
    public const string RateUsSessionsToPlaySecondTime = "RateUs_SessionsToPlay_SecondTime";
    public const string InterstitialTimer = "Ads_InterstitialTimer";
    public const string InterstitialSessionsCount = "Ads_InterstitialSessions";
    public const string VideoReward = "Ads_VideoReward";
    public const string OpponentMinPursuitTimeout = "Opponent_MinPursuitTimeout";
    public const string OpponentMaxPursuitTimeout = "Opponent_MaxPursuitTimeout";

    /// <summary>Food laid out when a level is built (int; read by the food spawner at every level build).</summary>
    public const string LevelInitialFoodCount = "Level_InitialFoodCount";

    /// <summary>Refilling stops at this much food (int; read by the food spawner at every level build).</summary>
    public const string LevelMaxFoodCount = "Level_MaxFoodCount";

    /// <summary>The win bonus in soft currency (int; read once by the matchmaker at its creation).</summary>
    public const string LevelSoftCurrencyReward = "Level_SoftCurrencyReward";

    /// <summary>Whether level starts and finishes are reported to the analytics services (bool; read once by the analytics integration at its creation).</summary>
    public const string Analytics = "analytics";
}
