using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Crowds;

/// <summary>
/// One participant's body in the arena. This first cut carries identity, mass and the steering
/// surface the player control drives; absorption, formation and movement come with the crowd's
/// own behaviour.
/// </summary>
public sealed class Crowd : Component
{
    private Vector3 _movementDirection = new(0f, 0f, 1f);
    private bool _isMovementStarted;

    /// <summary>Participant id given at the start of a life.</summary>
    public int Id { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The look of this life's leader, humans and effects.</summary>
    public Skins.Skin? Skin { get; set; }

    /// <summary>Current mass (number of members, leader included).</summary>
    public int Mass { get; set; }

    public bool IsControlledByPlayer { get; set; }

    public Vector3 Position => Transform.Position;

    /// <summary>The requested heading; setting it stores the normalised value (zero stays zero).</summary>
    public Vector3 MovementDirection
    {
        get => _movementDirection;
        set => _movementDirection = MathUtil.NormalizeSafe(value);
    }

    public bool IsMovementStarted => _isMovementStarted;

    public void StartMovement() => _isMovementStarted = true;

    public void StopMovement() => _isMovementStarted = false;
}
