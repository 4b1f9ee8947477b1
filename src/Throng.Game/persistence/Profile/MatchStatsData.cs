namespace Profile;

/// <summary>The statistics block of the player profile; stored in the profile file in this member order.</summary>
public sealed class MatchStatsData
{
    public float CurrentScore;
    public float BestScore;
    public int OpponentsEaten;
    public int BestOpponentsEaten;
    public float CurrentLeaderboardTime;
    public float BestLeaderboardTime;
    public long TotalScore;
    public long TotalCrowdsConsumed;
    public float TotalTopFiveTime;
    public float TotalTopOneTime;
    public long TotalAccelerationCount;
    public long TotalReviveCount;
    public long TotalStartBiggerCount;
}
