namespace Throng.Engine.Timing;

/// <summary>Yielded by a routine to wait for an amount of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to wait for an amount of real time (unaffected by the time scale).</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to be resumed at the next fixed step (then it goes back to its own phase).</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Yielded by a routine to be resumed in the late phase of this frame (then it goes back to its own phase).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
