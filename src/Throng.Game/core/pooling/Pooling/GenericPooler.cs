using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Utility;

namespace Pooling;

/// <summary>
/// The scene's pooler of game objects: one <see cref="GenericPool"/> per template, created on the
/// first request. Taking an element reuses an available one or clones the template under the
/// pool's node (so the pool grows by one; there is no upper bound), places it and commissions it.
/// Registers with <see cref="PoolingExt"/> at creation; callers normally go through that facade.
/// Pools live as long as the pooler. Main thread only.
/// </summary>
public class GenericPooler : Component
{
    private readonly List<GenericPool> _poolBuffer = [];
    private readonly Dictionary<ObjectTemplate, GenericPool> _poolerLibrary = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, GenericPool> _hashReference = [];

    /// <summary>The pool of each template served so far.</summary>
    protected Dictionary<ObjectTemplate, GenericPool> PoolerLibrary => _poolerLibrary;

    /// <summary>The same pools by identity, for returning elements by their <see cref="IGenericPoolElement.PoolRef"/>.</summary>
    protected Dictionary<int, GenericPool> HashReference => _hashReference;

    /// <summary>The pool of <paramref name="template"/>, or null before its first use.</summary>
    public GenericPool? GetPool(ObjectTemplate template) => _poolerLibrary.GetValueOrDefault(template);

    protected sealed override void OnCreate() => AfterCreate();

    /// <summary>Creation hook: registers this pooler as the facade's generic pooler.</summary>
    protected virtual void AfterCreate() => PoolingExt.UseForExtensions(this);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template)
        where T : class =>
        Place(TakeFromPool<T>(template), null, null, null, false);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Quaternion rotation)
        where T : class =>
        Place(TakeFromPool<T>(template), null, rotation, null, false);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Vector3 position)
        where T : class =>
        Place(TakeFromPool<T>(template), position, null, null, false);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Transform parent, bool keepWorldPose)
        where T : class =>
        Place(TakeFromPool<T>(template), null, null, parent, keepWorldPose);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation)
        where T : class =>
        Place(TakeFromPool<T>(template), position, rotation, null, false);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Quaternion rotation, Transform parent, bool keepWorldPose)
        where T : class =>
        Place(TakeFromPool<T>(template), null, rotation, parent, keepWorldPose);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Vector3 position, Transform parent, bool keepWorldPose)
        where T : class =>
        Place(TakeFromPool<T>(template), position, null, parent, keepWorldPose);

    public virtual T? InstantiateFromPool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform parent, bool keepWorldPose)
        where T : class =>
        Place(TakeFromPool<T>(template), position, rotation, parent, keepWorldPose);

    /// <summary>An element of <paramref name="template"/>'s pool moved to the in-use set, not yet placed or commissioned.</summary>
    public T? TakeFromPool<T>(ObjectTemplate template)
        where T : class
    {
        if (!_poolerLibrary.TryGetValue(template, out var pool))
            pool = InstantiatePool(template);
        return ObtainElement<T>(pool);
    }

    /// <summary>Creates the pool of <paramref name="template"/> with its own node under this pooler's node.</summary>
    public GenericPool InstantiatePool(ObjectTemplate template)
    {
        var parent = World.CreateNode($"{template.Name} pool", Transform);
        var pool = new GenericPool(template, parent.Transform);
        _poolerLibrary.Add(template, pool);
        _hashReference.Add(pool.Id, pool);
        return pool;
    }

    /// <summary>The first available element of the pool, or a new clone when none is available.</summary>
    protected virtual T? ObtainElement<T>(GenericPool pool)
        where T : class =>
        pool.HasAvailableElements ? pool.PoolFirst<T>() : EngineInstantiate<T>(pool);

    /// <summary>
    /// Clones the pool's template under its node (creation hooks run now), adopts the clone's
    /// element (on its root, else on an active descendant) as in use, and returns the clone's T
    /// (on its root, else on an active descendant).
    /// </summary>
    protected virtual T? EngineInstantiate<T>(GenericPool pool)
        where T : class
    {
        Node clone;
        try
        {
            clone = World.Instantiate(pool.Template, pool.Parent);
        }
        catch (Exception ex)
        {
            Log.Error($"{this.ComponentName()}Cannot clone {pool.Template.Name}: {ex.Message}");
            return null;
        }
        var element = clone.GetComponent<IGenericPoolElement>() ?? clone.GetComponentInChildren<IGenericPoolElement>();
        if (element != null)
        {
            pool.AddToPool(element);
            OnInstantiatePostProcess(element);
        }
        return clone.GetComponent<T>() ?? clone.GetComponentInChildren<T>();
    }

    /// <summary>Runs on every clone made on demand, after it joined its pool. Nothing here; the automatic pooler marks its clones.</summary>
    protected virtual void OnInstantiatePostProcess(IGenericPoolElement element)
    {
    }

    /// <summary>
    /// Makes the pool of <paramref name="template"/> hold <paramref name="objCount"/> available
    /// elements: destroys the surplus or pre-warms the shortfall at <paramref name="prewarmPos"/>.
    /// </summary>
    public void SustainPool(ObjectTemplate template, int objCount, Vector3 prewarmPos, bool autoPool)
    {
        if (_poolerLibrary.TryGetValue(template, out var pool))
        {
            var available = pool.AvailableElementsCount;
            if (available == objCount)
                return;
            if (available > objCount)
            {
                pool.TrimTo(objCount);
                return;
            }
            InitializeObjects(template, objCount - available, prewarmPos, autoPool);
            return;
        }
        InitializeObjects(template, objCount, prewarmPos, autoPool);
    }

    /// <summary>
    /// Pre-warms <paramref name="objCount"/> clones of <paramref name="template"/>: each is cloned
    /// at the scene root (its creation hooks run now), deactivated, parked at
    /// <paramref name="prewarmPos"/> and returned to its pool as available. The template's root
    /// must carry the element.
    /// </summary>
    public void InitializeObjects(ObjectTemplate template, int objCount, Vector3 prewarmPos, bool isAuto)
    {
        if (!_poolerLibrary.TryGetValue(template, out var pool))
            pool = InstantiatePool(template);
        for (var i = 0; i < objCount; i++)
        {
            if ((i & 255) == 0)
                World.Loading.ThrowIfCancellationRequested();
            var clone = World.Instantiate(template);
            clone.SetActive(false);
            clone.Transform.Position = prewarmPos;
            var element = clone.GetComponent<IGenericPoolElement>();
            if (element == null)
            {
                Log.Error($"{this.ComponentName()}{template.Name} has no pool element on its root and cannot be pre-warmed");
                World.Destroy(clone);
                return;
            }
            element.IsCommissioned = false;
            element.UsesAutoPool = isAuto;
            element.PoolRef = pool.Id;
            PoolingExt.ReturnToPool(element);
        }
    }

    /// <summary>Makes an element of this pooler available again, under its pool's node.</summary>
    /// <exception cref="InvalidOperationException">The element's pool reference names no pool of this pooler; the element is left unchanged.</exception>
    public void ReturnToPool(IGenericPoolElement element)
    {
        if (!_hashReference.TryGetValue(element.PoolRef, out var pool))
            throw new InvalidOperationException($"{this.ComponentName()}{element.Node.Name} names pool {element.PoolRef}, which this pooler does not hold");
        element.Transform.SetParent(pool.Parent, false);
        pool.ReturnToPool(element);
    }

    /// <summary>Forgets an element that is being destroyed; nothing is destroyed here.</summary>
    public virtual void RemoveFromPool(IGenericPoolElement element)
    {
        if (_hashReference.TryGetValue(element.PoolRef, out var pool))
            pool.RemoveFromPool(element);
    }

    /// <summary>Decommissions every element in use in every pool.</summary>
    public void ForceDecommissionAll()
    {
        // Decommissioning may take from pools not yet created, so walk a copy.
        _poolBuffer.Clear();
        _poolBuffer.AddRange(_poolerLibrary.Values);
        foreach (var pool in _poolBuffer)
            pool.ForceDecommissionAll();
        _poolBuffer.Clear();
    }

    /// <summary>Elements of every pool, in use and available.</summary>
    public int GetTotalObjectCount()
    {
        var total = 0;
        foreach (var pool in _poolerLibrary.Values)
            total += pool.GetTotalObjectCount();
        return total;
    }

    /// <summary>Elements of <paramref name="template"/> in use and available; 0 without a pool.</summary>
    public int GetTotalObjectCount(ObjectTemplate template) =>
        _poolerLibrary.TryGetValue(template, out var pool) ? pool.GetTotalObjectCount() : 0;

    private static T? Place<T>(T? item, Vector3? position, Quaternion? rotation, Transform? parent, bool keepWorldPose)
        where T : class
    {
        if (item == null)
            return null;
        var element = item as IGenericPoolElement ?? ElementOf(item);
        var transform = element?.Transform ?? (item as Component)?.Transform;
        if (transform != null)
        {
            if (parent != null)
                transform.SetParent(parent, keepWorldPose);
            if (position.HasValue && rotation.HasValue)
                transform.SetPositionAndRotation(position.Value, rotation.Value);
            else if (position.HasValue)
                transform.Position = position.Value;
            else if (rotation.HasValue)
                transform.Rotation = rotation.Value;
        }
        if (element != null)
        {
            element.IsCommissioned = true;
            element.Commission();
        }
        return item;
    }

    private static IGenericPoolElement? ElementOf(object item)
    {
        if (item is not Component c)
            return null;
        return c.Node.GetComponent<IGenericPoolElement>() ?? c.Node.GetComponentInChildren<IGenericPoolElement>(includeInactive: true);
    }
}
