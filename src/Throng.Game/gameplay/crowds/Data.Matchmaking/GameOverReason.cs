namespace Data.Matchmaking;

/// <summary>Why the user's match ended.</summary>
public enum GameOverReason
{
    /// <summary>The user's crowd was absorbed.</summary>
    Consumed = 0,
    TimeOut = 1,
}
