using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Scene;

namespace Data.Contracts;

/// <summary>Something with a place in the world.</summary>
public interface ITransformable
{
    /// <summary>World position.</summary>
    Vector3 Position { get; }

    /// <summary>The node's transform.</summary>
    Transform Transform { get; }
}

/// <summary>Something whose own colliders can be switched off while a query is made on its behalf.</summary>
public interface ISelfCollisionPreventer
{
    void DisableCollision();

    void RestoreCollision();
}

/// <summary>Something AI crowds can chase: it has a mass, a priority and a bounded set of pursuers.</summary>
public interface ITargetable : ITransformable
{
    /// <summary>How many humans it represents.</summary>
    int Mass { get; }

    /// <summary>How many AI crowds may chase it at once.</summary>
    int MaxCrowdPursuers { get; }

    /// <summary>How many AI crowds chase it now.</summary>
    int CurrentCrowdPursuers { get; }

    /// <summary>Higher priorities are chosen first among candidates.</summary>
    int TargetPriority { get; }

    void AddCrowdPursuer(IPursuer pursuer);

    void RemoveCrowdPursuer(IPursuer pursuer);

    /// <summary>The thing itself, or for a mirrored copy near an arena edge the real thing it mirrors.</summary>
    ITargetable GetRealTarget();
}

/// <summary>Something a crowd can absorb: wandering food, or another crowd.</summary>
public interface IFood : ISelfCollisionPreventer, ITargetable
{
    /// <summary>The thing is in play: taken from its pool and not yet consumed.</summary>
    bool CanBeConsumed { get; }

    /// <summary>Removes the thing from play at once.</summary>
    void Consume();

    /// <summary>True for crowds and their mirrored copies.</summary>
    bool IsCrowd { get; }

    /// <summary>What it adds to a consumer's score (its mass).</summary>
    int ScoreValue { get; }
}

/// <summary>A chaser: an AI crowd that can be redirected and barred from targets for a while.</summary>
public interface IPursuer : ITransformable
{
    /// <summary>Whether this pursuer is currently barred from chasing <paramref name="target"/>.</summary>
    bool HasTimeoutFor(ITargetable target);

    void SetTarget(ITargetable target);
}

/// <summary>Something whose model is currently seen by a camera.</summary>
public interface IVisible : ITransformable
{
    bool IsVisible { get; }
}

/// <summary>A zone others should avoid.</summary>
public interface IDangerSource : ITransformable, ISelfCollisionPreventer
{
    float DangerRadius { get; }

    float SqrDangerRadius { get; }
}

/// <summary>
/// The bots chasing one target, with the most it admits: the bookkeeping behind
/// <see cref="ITargetable.AddCrowdPursuer"/> and <see cref="ITargetable.RemoveCrowdPursuer"/>
/// for food and crowds alike. A null pursuer is ignored; enumerating allocates nothing.
/// </summary>
public sealed class Pursuers(int capacity)
{
    private readonly HashSet<IPursuer> _set = new(capacity);

    /// <summary>How many bots may chase the target at once (set from its template's tuning).</summary>
    public int Max { get; set; } = 2;

    public int Count => _set.Count;

    public void Add(IPursuer pursuer)
    {
        if (pursuer != null)
            _set.Add(pursuer);
    }

    public void Remove(IPursuer pursuer)
    {
        if (pursuer != null)
            _set.Remove(pursuer);
    }

    /// <summary>Forgets every pursuer (the target leaves play).</summary>
    public void Clear() => _set.Clear();

    public HashSet<IPursuer>.Enumerator GetEnumerator() => _set.GetEnumerator();
}
