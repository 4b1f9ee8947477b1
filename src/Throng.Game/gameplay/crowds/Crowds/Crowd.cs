using System.Collections.Generic;
using System.Numerics;
using Data.Contracts;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace Crowds;

/// <summary>
/// One participant's body in the arena. This first cut carries identity, mass, the steering
/// surface the player control drives and the target and food contracts its mirrored copies
/// forward to; absorption, formation, movement and the pooled life come with the crowd's own
/// behaviour.
/// </summary>
public sealed class Crowd : Component, IFood
{
    private readonly HashSet<IPursuer> _currentCrowdPursuers = [];
    private readonly List<Collider> _colliders = [];
    private Vector3 _movementDirection = new(0f, 0f, 1f);
    private bool _isMovementStarted;
    private bool _isConsumed;
    private int _maxCrowdPursuers = 2;

    /// <summary>Participant id given at the start of a life.</summary>
    public int Id { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The look of this life's leader, humans and effects.</summary>
    public Skins.Skin? Skin { get; set; }

    /// <summary>Current mass (number of members, leader included).</summary>
    public int Mass { get; set; }

    public bool IsControlledByPlayer { get; set; }

    /// <summary>Whether the leader's crown shows.</summary>
    public bool HasCrown { get; private set; }

    /// <summary>Shows or hides the leader's crown.</summary>
    public void ToggleCrown(bool active) => HasCrown = active;

    public Vector3 Position => Transform.Position;

    /// <summary>The requested heading; setting it stores the normalised value (zero stays zero).</summary>
    public Vector3 MovementDirection
    {
        get => _movementDirection;
        set => _movementDirection = MathUtil.NormalizeSafe(value);
    }

    public bool IsMovementStarted => _isMovementStarted;

    /// <summary>The colliders that make up the crowd's body.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public int MaxCrowdPursuers => _maxCrowdPursuers;

    public int CurrentCrowdPursuers => _currentCrowdPursuers.Count;

    public int TargetPriority => 1;

    public bool IsCrowd => true;

    public int ScoreValue => Mass;

    /// <summary>In play: its node is active and it has not been consumed.</summary>
    public bool CanBeConsumed => !_isConsumed && Node.ActiveInHierarchy;

    /// <summary>Template wiring: the body's colliders and how many AI crowds may chase it at once.</summary>
    internal void SetupBody(Collider[] colliders, int maxCrowdPursuers = 2)
    {
        _colliders.Clear();
        if (colliders != null)
            _colliders.AddRange(colliders);
        _maxCrowdPursuers = maxCrowdPursuers;
    }

    public void StartMovement() => _isMovementStarted = true;

    public void StopMovement() => _isMovementStarted = false;

    public void AddCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Add(pursuer);

    public void RemoveCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Remove(pursuer);

    public ITargetable GetRealTarget() => this;

    /// <summary>
    /// Leaves play at once: marks the crowd consumed, stops it and switches its node off. (Going
    /// back to its pool and announcing the removal come with the crowd's pooled life.)
    /// </summary>
    public void Consume()
    {
        _isConsumed = true;
        StopMovement();
        Node.SetActive(false);
    }

    public void DisableCollision()
    {
        foreach (var c in _colliders)
            c.Enabled = false;
    }

    public void RestoreCollision()
    {
        foreach (var c in _colliders)
            c.Enabled = true;
    }
}
