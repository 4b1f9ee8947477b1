using Data.Matchmaking;

namespace Data.Gameplay;

/// <summary>Payload of the game-over signal; receivers react to the signal and read none of the fields.</summary>
public struct GameOverData
{
    public GameOverReason Reason;
    public bool RevivedAlready;
    public int TotalTimePlayed;
    public int LastPosition;
}
