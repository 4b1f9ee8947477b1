using System.Collections.Generic;
using System.Threading;
using Throng.Engine.Scene;

namespace Pooling;

/// <summary>
/// The clones of one template that a pooler owns. An element is in use (in
/// <see cref="InUseElements"/>, commissioned, active), available (in
/// <see cref="AvailableElements"/>, inactive, under <see cref="Parent"/>), or gone (destroyed, in
/// neither). Set operations only, each O(1): moving an element allocates nothing once the sets
/// have grown.
/// </summary>
public class GenericPool
{
    private static int _lastId;

    private readonly List<IGenericPoolElement> _elementBuffer = [];

    public GenericPool(ObjectTemplate template, Transform parent)
    {
        Template = template;
        Parent = parent;
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>The value elements store in <see cref="IGenericPoolElement.PoolRef"/>; unique among all pools of the process.</summary>
    public int Id { get; }

    /// <summary>The node available elements hang under; a child of the pooler's node.</summary>
    public Transform Parent { get; }

    public ObjectTemplate Template { get; }

    public PoolElementSet InUseElements { get; } = new();
    public PoolElementSet AvailableElements { get; } = new();

    public bool HasAvailableElements => AvailableElements.Count > 0;
    public int AvailableElementsCount => AvailableElements.Count;
    public bool HasInUseElements => InUseElements.Count > 0;

    public int GetTotalObjectCount() => AvailableElements.Count + InUseElements.Count;

    /// <summary>
    /// Moves the first available element in the set's order (the one returned last) to the in-use
    /// set and returns it, or its T component.
    /// </summary>
    public T? PoolFirst<T>()
        where T : class
    {
        var first = AvailableElements.TakeNewest();
        if (first == null)
            return null;
        InUseElements.Add(first);
        return first as T ?? first.Node.GetComponent<T>();
    }

    /// <summary>
    /// Keeps the first <paramref name="objCount"/> available elements and destroys the rest; in-use
    /// elements are never trimmed. A count of zero or less does nothing.
    /// </summary>
    public virtual void TrimTo(int objCount)
    {
        if (objCount <= 0)
            return;
        _elementBuffer.Clear();
        _elementBuffer.AddRange(AvailableElements);
        for (var i = objCount; i < _elementBuffer.Count; i++)
        {
            var e = _elementBuffer[i];
            AvailableElements.Remove(e);
            InUseElements.Remove(e);
            e.Node.World.Destroy(e.Node);
        }
        _elementBuffer.Clear();
    }

    /// <summary>Adopts a new clone as in use.</summary>
    public void AddToPool(IGenericPoolElement element)
    {
        element.PoolRef = Id;
        InUseElements.Add(element);
        MakeRoomForAll();
    }

    /// <summary>Makes an element available again (a second return changes nothing).</summary>
    public void ReturnToPool(IGenericPoolElement element)
    {
        AvailableElements.Add(element);
        InUseElements.Remove(element);
        element.IsCommissioned = false;
        MakeRoomForAll();
    }

    // PERF: either set can come to hold every element of the pool; sized when the pool grows, so
    // taking and returning pre-warmed elements never resizes them.
    private void MakeRoomForAll()
    {
        var total = GetTotalObjectCount();
        InUseElements.EnsureCapacity(total);
        AvailableElements.EnsureCapacity(total);
    }

    /// <summary>Forgets an element that is being destroyed.</summary>
    public void RemoveFromPool(IGenericPoolElement element)
    {
        AvailableElements.Remove(element);
        InUseElements.Remove(element);
    }

    /// <summary>Decommissions every element in use (each returns itself), then empties the in-use set.</summary>
    public void ForceDecommissionAll()
    {
        _elementBuffer.Clear();
        _elementBuffer.AddRange(InUseElements);
        foreach (var e in _elementBuffer)
            e.Decommission();
        InUseElements.Clear();
        _elementBuffer.Clear();
    }

    public override string ToString() => $"{Template.Name} pool #{Id}";
}
