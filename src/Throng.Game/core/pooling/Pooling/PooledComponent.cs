using Throng.Engine.Scene;

namespace Pooling;

/// <summary>
/// The element protocol in one place, for pooled kinds to derive from: stored pool fields,
/// <see cref="Commission"/> activates the node and then runs <see cref="OnCommission"/>;
/// <see cref="Decommission"/> does nothing for an element not in use, else runs
/// <see cref="OnDecommission"/> (stop updates, release owned objects, fire removal signals),
/// deactivates the node and returns the element to its pool; destroying the node makes the pool
/// forget the element.
/// </summary>
public abstract class PooledComponent : Component, IGenericPoolElement
{
    public int PoolRef { get; set; }
    public bool IsCommissioned { get; set; }
    public bool UsesAutoPool { get; set; }

    /// <summary>False unless the kind says otherwise; only elements of the automatic pooler are asked.</summary>
    public virtual bool IsAvailable => false;

    public virtual void Commission()
    {
        Node.SetActive(true);
        OnCommission();
    }

    public virtual void Decommission()
    {
        if (!IsCommissioned)
            return;
        OnDecommission();
        Node.SetActive(false);
        PoolingExt.ReturnToPool(this);
    }

    /// <summary>Resets the per-use state; the node is active and the element already placed.</summary>
    protected virtual void OnCommission()
    {
    }

    /// <summary>Stops the element's work before its node is deactivated and it goes back to its pool.</summary>
    protected virtual void OnDecommission()
    {
    }

    protected override void OnDestroy() => PoolingExt.RemoveFromPool(this);
}
