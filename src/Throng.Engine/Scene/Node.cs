using System;
using System.Collections.Generic;

namespace Throng.Engine.Scene;

/// <summary>
/// A scene node: a name, a tag, a physics layer, an active flag, one <see cref="Transform"/> and
/// the components attached to it. Nodes are created by their <see cref="World"/> and live until
/// <see cref="World.Destroy(Node)"/>.
/// </summary>
public sealed class Node
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private List<IDisposable>? _owned;
    private int _layer;

    internal Node(World world, string name, bool activeSelf)
    {
        World = world;
        Name = name;
        ActiveSelf = activeSelf;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf { get; internal set; }

    /// <summary>True when this node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The template this node was instantiated from (roots of clones only).</summary>
    public ObjectTemplate? Template { get; internal set; }

    public Node? Parent => Transform.Parent?.Node;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for a node that exists and has not been destroyed.</summary>
    public static bool IsAlive(Node? node) => node != null && !node.IsDestroyed;

    /// <summary>Sets the node's own active flag; creation, enable and disable hooks run as the hierarchy's activity changes.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || ActiveSelf == active)
            return;
        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Creates an active child node.</summary>
    public Node CreateChild(string name) => World.CreateNode(name, Transform);

    /// <summary>Attaches a new component of type T; its creation and enable hooks run now if the node is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.Node != null)
            throw new InvalidOperationException("The component is already attached to a node.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
            World.ActivateComponent(component);
        return component;
    }

    /// <summary>The first component of this node that is a T (classes and interfaces alike), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of this node that is a T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first T on this node or, failing that, on the nearest ancestor that has one (activity is not considered).</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The first T on this node or its descendants, depth first; inactive nodes are searched only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var c = GetComponent<T>();
        if (c != null)
            return c;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Node.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every T on this node and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Node.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Ties <paramref name="disposable"/> to this node's life: it is disposed when the node is destroyed.</summary>
    public void Own(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        if (IsDestroyed)
        {
            disposable.Dispose();
            return;
        }
        (_owned ??= []).Add(disposable);
    }

    internal void DisposeOwned()
    {
        if (_owned == null)
            return;
        var owned = _owned;
        _owned = null;
        foreach (var d in owned)
            d.Dispose();
    }

    /// <summary>Brings the hierarchy activity of this subtree in line with its own flag and its parent's (after either changed).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var inHierarchy = ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (inHierarchy != ActiveInHierarchy)
            World.PropagateActivation(this, inHierarchy);
    }

    public override string ToString() => Name;
}
