namespace Throng.Engine.Timing;

/// <summary>The three phases of an engine frame in which routines are resumed.</summary>
public enum UpdatePhase
{
    /// <summary>Once per frame, after the fixed steps.</summary>
    Update = 0,

    /// <summary>Once per fixed step, before that step's physics.</summary>
    FixedUpdate = 1,

    /// <summary>Once per frame, after all update-phase work.</summary>
    LateUpdate = 2,
}
