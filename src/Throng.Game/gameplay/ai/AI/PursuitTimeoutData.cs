using Data.Contracts;

namespace AI;

/// <summary>A target an agent has given up on, and the seconds left before it may be chased again.</summary>
public record struct PursuitTimeoutData(ITargetable Target, float Timeout);
