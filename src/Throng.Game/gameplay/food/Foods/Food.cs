using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Data.Contracts;
using Pooling;
using SignalsFramework;
using Throng.Engine.Scene;

namespace Foods;

/// <summary>
/// A single wandering human that crowds absorb to grow: what a crowd may pursue and consume. A
/// pooled node built from one of the level's food templates, with its <see cref="Walker"/>, its
/// wrap-around companion (<see cref="RealObject"/>, whose fakes it creates and returns with
/// itself), a rigid body and a collider on the food layer.
/// <para>
/// The food spawner takes it from its pool (the pool calls <see cref="Commission"/>) and starts
/// it wandering during a match; food laid out before the match starts wandering on
/// <c>Hub.GameStarted</c>. A crowd calls <see cref="Consume"/>; level clean-up calls
/// <see cref="Decommission"/>. Either way it is announced removed at most once per commission,
/// through <c>Hub.FoodRemoved</c> (the spawner forgets it) and <c>Hub.TargetRemoved</c> (bots drop it).
/// </para>
/// </summary>
public sealed class Food : Component, IGenericPoolElement, IFood
{
    // PERF: room for its pursuers up front, so the first bot to chase an item allocates nothing.
    private readonly Pursuers _currentCrowdPursuers = new(4);

    private int _mass = 1;
    private RealObject? _realObject;
    private Walker? _walker;
    private bool _isConsumed;

    public int PoolRef { get; set; }

    public bool IsCommissioned { get; set; }

    public bool UsesAutoPool { get; set; }

    /// <summary>Food goes back to its pool only when consumed or cleaned up.</summary>
    public bool IsAvailable => false;

    public Vector3 Position => Transform.Position;

    /// <summary>How many humans a crowd gains by consuming it.</summary>
    public int Mass => _mass;

    public int ScoreValue => _mass;

    public bool IsCrowd => false;

    public int TargetPriority => 0;

    public bool CanBeConsumed => IsCommissioned && !_isConsumed;

    /// <summary>A crowd has eaten it in this commission.</summary>
    public bool IsConsumed => _isConsumed;

    public int MaxCrowdPursuers => _currentCrowdPursuers.Max;

    public int CurrentCrowdPursuers => _currentCrowdPursuers.Count;

    public Walker? Walker => _walker;

    public RealObject? RealObject => _realObject;

    /// <summary>Template wiring: the node's walker and real object.</summary>
    internal void Setup(Walker walker, RealObject realObject)
    {
        _walker = walker;
        _realObject = realObject;
    }

    /// <summary>Template tuning: the humans it is worth and how many bots may chase it at once.</summary>
    internal void Configure(int mass, int maxCrowdPursuers)
    {
        _mass = mass;
        _currentCrowdPursuers.Max = maxCrowdPursuers;
    }

    public void AddCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Add(pursuer);

    public void RemoveCrowdPursuer(IPursuer pursuer) => _currentCrowdPursuers.Remove(pursuer);

    public ITargetable GetRealTarget() => this;

    /// <summary>Food has no colliders a query on its behalf must skip.</summary>
    public void DisableCollision()
    {
    }

    /// <inheritdoc cref="DisableCollision"/>
    public void RestoreCollision()
    {
    }

    public void StartWander() => _walker?.StartWander();

    /// <summary>Eaten by a crowd: stops, turns kinematic and leaves play. A second call does nothing.</summary>
    public void Consume()
    {
        if (_isConsumed)
            return;
        _isConsumed = true;
        _walker?.StopWander();
        _walker?.EnableKinematic();
        Decommission();
    }

    /// <summary>Into use, already placed: shown, not consumed, fakes created, the body dynamic and at rest. It does not start wandering.</summary>
    public void Commission()
    {
        Node.SetActive(true);
        _isConsumed = false;
        _realObject?.CreateAllFakes();
        _walker?.DisableKinematic();
        // A pooled item may have been taken out of play mid-walk: it comes back standing, or the
        // next lobby's food would drift into the waiting crowds.
        _walker?.ResetVelocity();
    }

    /// <summary>
    /// Out of play (only while commissioned): hidden, fakes returned, pursuers forgotten, walking
    /// stopped; then <c>Hub.FoodRemoved</c> and <c>Hub.TargetRemoved</c>, and back to the pool.
    /// </summary>
    public void Decommission()
    {
        if (!IsCommissioned)
            return;
        Node.SetActive(false);
        _realObject?.DecommissionFakes();
        _currentCrowdPursuers.Clear();
        _walker?.StopWander();
        Hub.FoodRemoved.Fire(this);
        Hub.TargetRemoved.Fire(this);
        PoolingExt.ReturnToPool(this);
    }

    protected override void OnCreate() => Hub.GameStarted.Subscribe(StartWander, () => IsCommissioned).BindTo(this);

    protected override void OnDestroy() => PoolingExt.RemoveFromPool(this);
}
