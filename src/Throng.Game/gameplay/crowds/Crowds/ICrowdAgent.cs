using Data.Contracts;

namespace Crowds;

/// <summary>
/// What a crowd, and the battle, ask of the steering agent of a bot crowd: the crowd switches it
/// on and off with its control (<see cref="Enabled"/>), forwards the pursuer questions to it,
/// and after every teleport makes it drop a fake target for the real one and plan its path again
/// at once; the battle's approach forces its target (<see cref="ForceFollowTarget"/>). The bots'
/// AI agent component implements it; a crowd without an agent stands still.
/// </summary>
public interface ICrowdAgent
{
    /// <summary>The agent's on/off switch (a component's enabled flag).</summary>
    bool Enabled { get; set; }

    /// <summary>What the agent chases now; none when nothing.</summary>
    ITargetable? Target { get; }

    /// <summary>The current target is forced: its pursuit does not run out.</summary>
    bool ForceFollow { get; }

    /// <summary>Whether the agent is barred from chasing <paramref name="target"/> for now.</summary>
    bool HasTimeoutFor(ITargetable target);

    /// <summary>Makes the agent chase <paramref name="target"/>.</summary>
    void SetTarget(ITargetable target);

    /// <summary>Makes the agent chase <paramref name="target"/> without time limit, until <see cref="DisableForceFollow"/>.</summary>
    void ForceFollowTarget(ITargetable target);

    /// <summary>Lets the pursuit of the current target run out again.</summary>
    void DisableForceFollow();

    /// <summary>Replaces a mirrored target by the real thing it mirrors.</summary>
    void DirectToRealTarget();

    /// <summary>Plans the path to the current target again, now.</summary>
    void ForceReapth();
}
