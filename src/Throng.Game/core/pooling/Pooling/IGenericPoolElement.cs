using Throng.Engine.Scene;

namespace Pooling;

/// <summary>
/// The contract of every pooled object, implemented by the component on the root node of its
/// template. The pooler writes <see cref="PoolRef"/>, <see cref="IsCommissioned"/> and
/// <see cref="UsesAutoPool"/> and calls <see cref="Commission"/> after placing the element; the
/// element's owner calls <see cref="Decommission"/>, which ends with
/// <see cref="PoolingExt.ReturnToPool"/>. The element's destroy hook calls
/// <see cref="PoolingExt.RemoveFromPool"/>. <see cref="PooledComponent"/> implements all of it.
/// </summary>
public interface IGenericPoolElement
{
    /// <summary>Identity of the pool that owns the element.</summary>
    int PoolRef { get; set; }

    /// <summary>The element has finished its work; only the automatic pooler reads it, for elements in use.</summary>
    bool IsAvailable { get; }

    /// <summary>True while the element is in use.</summary>
    bool IsCommissioned { get; set; }

    /// <summary>The element belongs to the automatic pooler.</summary>
    bool UsesAutoPool { get; set; }

    /// <summary>Brings the element into use: activates its node and resets its per-use state.</summary>
    void Commission();

    /// <summary>Ends its use: stops its work, deactivates its node and returns it to its pool.</summary>
    void Decommission();

    Node Node { get; }

    Transform Transform { get; }
}

/// <summary>A pooled element that can outlive its holder: it detaches and fades out before it returns.</summary>
public interface IDelayedDespawnElement : IGenericPoolElement
{
    /// <summary>Unparents the element, keeping its world pose.</summary>
    void Detach();

    /// <summary>Begins a fade-out that ends in <see cref="IGenericPoolElement.Decommission"/>.</summary>
    void DelayedDecommission();
}
