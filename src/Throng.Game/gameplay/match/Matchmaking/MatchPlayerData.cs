using Crowds;
using Throng.Engine.Mathematics;

namespace Matchmaking;

/// <summary>One participant of a match: the user or a bot.</summary>
public sealed class MatchPlayerData
{
    public string Name = string.Empty;

    /// <summary>The colour of the participant's skin.</summary>
    public Color Color;

    public bool ControlledByPlayer;
    public bool PlayerRevivedAlready;

    /// <summary>The crowd's mass while alive, 0 once absorbed.</summary>
    public int TotalScore;

    /// <summary>The participant's crowd once spawned.</summary>
    public Crowd? Crowd;

    /// <summary>Set when its crowd is spawned, cleared when the crowd is removed.</summary>
    public bool IsAlive;

    /// <summary>Sets <see cref="TotalScore"/> to the crowd's mass while alive, else 0.</summary>
    public void UpdateScore() => TotalScore = IsAlive && Crowd != null ? Crowd.Mass : 0;
}
