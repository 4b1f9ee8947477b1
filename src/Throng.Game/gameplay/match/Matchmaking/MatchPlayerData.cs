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

    /// <summary>Makes a record of an earlier match the record of a new participant, with no crowd yet.</summary>
    internal void Reset(string name, Color color, bool controlledByPlayer)
    {
        Name = name;
        Color = color;
        ControlledByPlayer = controlledByPlayer;
        PlayerRevivedAlready = false;
        TotalScore = 0;
        Crowd = null;
        IsAlive = false;
    }

    /// <summary>Sets <see cref="TotalScore"/> to the crowd's mass while alive, else 0.</summary>
    public void UpdateScore() => TotalScore = IsAlive && Crowd != null ? Crowd.Mass : 0;
}
