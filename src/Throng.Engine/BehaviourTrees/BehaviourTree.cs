using System;
using System.Collections.Generic;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// A scene component that owns one instance of a tree: its tasks and variables, made from
/// <see cref="Template"/> at the component's creation, so a pooled owner reuses them for every
/// life. It is ticked on request only (manual ticking): its owner calls
/// <see cref="BehaviourManager.Tick"/> through the world's <see cref="Scene.World.Behaviours"/>.
/// A tick runs the root once: a running branch resumes where it left off, composites with
/// conditional aborts look at their conditions again first, and a tree whose root is done starts
/// from the root at the next tick. Ticks allocate nothing. Main thread only.
/// </summary>
public sealed class BehaviourTree : Scene.Component
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    private readonly List<TreeTask> _tasks = [];
    private TreeTask? _root;
    private bool _awake;

    /// <summary>Template wiring: the tree this component runs (set before the node is first switched on).</summary>
    public TreeTemplate? Template { get; set; }

    /// <summary>The root task of this instance; null before creation or without a template.</summary>
    public TreeTask? Root => _root;

    /// <summary>Every task of this instance, parents before their children.</summary>
    public IReadOnlyList<TreeTask> Tasks => _tasks;

    /// <summary>A task threw: the tree stands still until <see cref="Restart"/>.</summary>
    public bool IsFaulted { get; private set; }

    /// <summary>The root's answer at the last tick.</summary>
    public TreeStatus LastStatus { get; private set; }

    /// <summary>The declared variable <paramref name="name"/> of this instance, or null.</summary>
    public SharedVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    /// <summary>The declared variable <paramref name="name"/> if it has type <typeparamref name="T"/>, else null.</summary>
    public T? GetVariable<T>(string name)
        where T : SharedVariable =>
        _variables.GetValueOrDefault(name) as T;

    /// <summary>
    /// Leaves every running task (their exit hooks run), clears a fault, and lets the next tick
    /// start from the root: an owner starting a new life calls it.
    /// </summary>
    public void Restart()
    {
        _root?.Abort();
        IsFaulted = false;
    }

    protected override void OnCreate()
    {
        if (Template != null)
            _root = Template.Instantiate(this, _variables, _tasks);
    }

    /// <summary>One tick; the manager calls it and deals with a task that throws.</summary>
    internal void TickOnce()
    {
        if (_root == null || IsFaulted)
            return;
        if (!_awake)
        {
            _awake = true;
            for (var i = 0; i < _tasks.Count; i++)
                _tasks[i].OnAwake();
        }
        LastStatus = _root.Execute();
    }

    /// <summary>A task threw: forget what was running, without hooks, and stand still.</summary>
    internal void Fault()
    {
        IsFaulted = true;
        for (var i = 0; i < _tasks.Count; i++)
            _tasks[i].ClearRunning();
    }
}
