using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Audio;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Diagnostics;
using Throng.Engine.Input;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Platform;
using Throng.Engine.Rendering;
using Throng.Engine.Timing;
using Throng.Engine.UI;

namespace Throng.Engine.Scene;

/// <summary>
/// One scene: the root nodes, the clock, the routine scheduler, the physics world, the render
/// registry and the sound. <see cref="Tick(float)"/> runs a whole engine frame: pending start hooks, the fixed
/// steps (each: fixed-phase routines, then the physics step and its trigger events), start hooks
/// of anything created meanwhile, update-phase routines, late-phase routines, particles, then the
/// frame's sound.
/// Main thread only.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<Node> _roots = [];
    private int _liveNodes;
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly Stack<List<Node>> _nodeListPool = new();
    private bool _disposed;

    /// <summary>
    /// Cancelled when the run is asked to stop while its scene is still being built (the host
    /// sets it for the build only): loading steps that can take long, such as filling pools,
    /// check it, so a quit request is answered during the load too; a hook that stops on it
    /// stops the frame (<see cref="Tick"/> throws). None outside a build and its first frame.
    /// </summary>
    public System.Threading.CancellationToken Loading { get; set; }

    /// <param name="platform">The host's platform services; a world made without them gets <see cref="PlatformServices.HeadlessInTempFolder"/>.</param>
    public World(PlatformServices? platform = null)
    {
        Platform = platform ?? PlatformServices.HeadlessInTempFolder();
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderRegistry();
        Input = new InputState();
        UI = new UiRegistry();
        Paths = new PathService(Scheduler);
        Behaviours = new BehaviourManager();
        Audio = new AudioSystem(Platform.Audio);
        Current = this;
    }

    /// <summary>
    /// The world created last and not yet disposed. Only static single-instance lookups use it;
    /// everything else reaches its world through its node.
    /// </summary>
    public static World? Current { get; private set; }

    /// <summary>Data folder, application events, remote configuration, haptics, audio pause and frame pacing of this run.</summary>
    public PlatformServices Platform { get; }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public RenderRegistry Rendering { get; }
    public PathService Paths { get; }

    /// <summary>Ticks the scene's behaviour trees when their owners ask.</summary>
    public BehaviourManager Behaviours { get; }

    /// <summary>Sources, listener, master bus and the backend the mix goes to.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The scene being played and its loads.</summary>
    public SceneEvents Scenes { get; } = new();

    /// <summary>Pointer and keyboard state; the host fills it before each tick, game code reads it.</summary>
    public InputState Input { get; }

    /// <summary>The canvases, the screen size they are laid out for, and the event system.</summary>
    public UiRegistry UI { get; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Creates an active node, under <paramref name="parent"/> or at the scene root.</summary>
    public Node CreateNode(string name, Transform? parent = null)
    {
        var node = new Node(this, name, activeSelf: true);
        Attach(node, parent);
        node.ActiveInHierarchy = parent == null || parent.Node.ActiveInHierarchy;
        return node;
    }

    /// <summary>
    /// Builds a fresh node tree from <paramref name="template"/> under <paramref name="parent"/>
    /// (its local pose as the template gives it) and activates it if the template is active, which
    /// runs its creation hooks now.
    /// </summary>
    public Node Instantiate(ObjectTemplate template, Transform? parent = null) => Instantiate(template, parent, null);

    /// <summary>Instantiates at a world position and rotation.</summary>
    public Node Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, (position, rotation));

    private Node Instantiate(ObjectTemplate template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new Node(this, template.Name, activeSelf: false) { Template = template };
        Attach(root, parent);
        template.Build(root);
        if (pose is { } p)
            root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        if (template.Active)
            root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Destroys a node and its subtree now: disable hooks for what was active, destroy hooks for
    /// every created component, routines stopped, owned disposables disposed, the node detached.
    /// </summary>
    public void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed)
            return;
        if (node.ActiveInHierarchy)
            PropagateActivation(node, false);
        var nodes = RentNodeList();
        CollectSubtree(node, nodes);
        foreach (var n in nodes)
        {
            Scheduler.StopAllOf(n);
            foreach (var c in n.Components)
            {
                if (c.IsCreated && !c.IsDestroyed)
                    Invoke(c, Hook.Destroy);
                c.IsDestroyed = true;
            }
            n.IsDestroyed = true;
            _liveNodes--;
        }
        foreach (var n in nodes)
            n.DisposeOwned();
        node.Transform.DetachForDestroy();
        ReturnNodeList(nodes);
    }

    /// <summary>The first component of type T on an active node (depth first from the roots), or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every component of type T in the scene to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first active node carrying <paramref name="tag"/>, or null.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Runs one engine frame of <paramref name="realSeconds"/> real time.</summary>
    public void Tick(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Clock.BeginFrame(realSeconds);
        RunStarts();
        var steps = 0;
        while (Clock.TryBeginFixedStep(steps))
        {
            steps++;
            try
            {
                Scheduler.Run(UpdatePhase.FixedUpdate);
                Physics.Step(Clock.FixedDeltaTime);
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }
        RunStarts();
        Scheduler.Run(UpdatePhase.Update);
        Scheduler.Run(UpdatePhase.LateUpdate);
        Rendering.SimulateParticles(Clock.DeltaTime);
        Audio.EndFrame(Clock.UnscaledDeltaTime);
    }

    /// <summary>Destroys every node. The world cannot tick afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        while (_roots.Count > 0)
            Destroy(_roots[^1]);
        _disposed = true;
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    /// <summary>Sets the hierarchy activity of a subtree and runs the hooks that change brings.</summary>
    internal void PropagateActivation(Node top, bool active)
    {
        var nodes = RentNodeList();
        CollectReachable(top, nodes, active);
        if (active)
        {
            foreach (var n in nodes)
                n.ActiveInHierarchy = true;
            // Creation hooks of the whole subtree first, then enable hooks.
            foreach (var n in nodes)
            {
                var components = n.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (!c.IsCreated && !c.IsDestroyed && n.ActiveInHierarchy)
                    {
                        c.IsCreated = true;
                        Invoke(c, Hook.Create);
                    }
                }
            }
            foreach (var n in nodes)
            {
                var components = n.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsCreated && c.IsActiveAndEnabled)
                        EnableComponent(c);
                }
            }
        }
        else
        {
            foreach (var n in nodes)
                n.ActiveInHierarchy = false;
            foreach (var n in nodes)
            {
                Scheduler.StopAllOf(n);
                var components = n.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsCreated && c.Enabled && !c.IsDestroyed)
                        Invoke(c, Hook.Disable);
                }
            }
        }
        ReturnNodeList(nodes);
    }

    /// <summary>Runs the hooks of a component attached to a node that is already active.</summary>
    internal void ActivateComponent(Component c)
    {
        c.IsCreated = true;
        Invoke(c, Hook.Create);
        if (c.IsActiveAndEnabled)
            EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        Invoke(c, Hook.Enable);
        if (!c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void DisableComponent(Component c) => Invoke(c, Hook.Disable);

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (!c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.IsStarted = true;
                    Invoke(c, Hook.Start);
                }
            }
            _startBatch.Clear();
        }
    }

    private void Attach(Node node, Transform? parent)
    {
        // PERF: any live node may come to stand at the root (a pooled object taken out to the
        // scene), so the root list has room for them all and never grows in play.
        _liveNodes++;
        _roots.EnsureCapacity(_liveNodes);
        if (parent != null)
        {
            if (!ReferenceEquals(parent.Node.World, this))
                throw new InvalidOperationException("The parent belongs to another world.");
            node.Transform.SetParentOnCreate(parent);
        }
        else
        {
            _roots.Add(node);
        }
    }

    private static void CollectReachable(Node n, List<Node> into, bool active)
    {
        // Nodes whose own flag is off are not reached by a change of their ancestors' activity.
        into.Add(n);
        var children = n.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Node;
            if (child.ActiveSelf && child.ActiveInHierarchy != active)
                CollectReachable(child, into, active);
        }
    }

    private static void CollectSubtree(Node n, List<Node> into)
    {
        into.Add(n);
        var children = n.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectSubtree(children[i].Node, into);
    }

    private static Node? FindWithTag(Node n, string tag)
    {
        if (!n.ActiveInHierarchy)
            return null;
        if (string.Equals(n.Tag, tag, StringComparison.Ordinal))
            return n;
        var children = n.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindWithTag(children[i].Node, tag);
            if (found != null)
                return found;
        }
        return null;
    }

    private List<Node> RentNodeList() => _nodeListPool.Count > 0 ? _nodeListPool.Pop() : [];

    private void ReturnNodeList(List<Node> list)
    {
        list.Clear();
        _nodeListPool.Push(list);
    }

    private enum Hook
    {
        Create,
        Start,
        Enable,
        Disable,
        Destroy,
    }

    private static void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.RunCreate(); break;
                case Hook.Start: c.RunStart(); break;
                case Hook.Enable: c.RunEnable(); break;
                case Hook.Disable: c.RunDisable(); break;
                case Hook.Destroy: c.RunDestroy(); break;
            }
        }
        catch (OperationCanceledException) when (c.World.Loading.IsCancellationRequested)
        {
            // The run is stopping while it loads: the load ends here, not just this hook.
            throw;
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name}:: ({c.Node.Name}) {hook} hook failed: {ex.Message} Stack: {ex.StackTrace}");
        }
    }
}
