using System;
using System.Collections.Generic;
using Throng.Engine.Scene;

namespace SignalsFramework;

/// <summary>
/// A subscription handle: disposing it removes the handler from its signal. Bind it to a scene
/// node with <see cref="BindTo(Node)"/> to dispose it when that node is destroyed.
/// </summary>
public interface ISubscription : IDisposable
{
    /// <summary>False once disposed.</summary>
    bool IsActive { get; }

    /// <summary>Ties the subscription to <paramref name="node"/>'s life; returns itself.</summary>
    ISubscription BindTo(Node node);
}

/// <summary>
/// Where a handler stands among the handlers of its signal: every <see cref="Early"/> handler runs
/// before the <see cref="Default"/> ones and every <see cref="Late"/> handler after them; within
/// one group handlers run in subscription order. A listener that must see a signal before (or
/// after) others do says so with its group, instead of leaning on which component was created first.
/// </summary>
public enum SignalOrder
{
    Early = -1,
    Default = 0,
    Late = 1,
}

/// <summary>
/// A named step in the delivery of one payload-less signal, for listeners that depend on each
/// other: a handler subscribed as a step runs after every handler subscribed as one of the steps
/// it comes <see cref="After"/>, whichever was created first, and within its
/// <see cref="SignalOrder"/> group. <see cref="Hub.CheckOrder"/> reports a step whose predecessor
/// nobody subscribed, so dropping one side of a dependency is an error at scene set-up, not a
/// silent change of order.
/// </summary>
public sealed class SignalStep
{
    /// <param name="signal">The one signal the step belongs to.</param>
    /// <param name="name">What the handler does at this step, as messages name it.</param>
    /// <param name="group">The order group of the step's handlers.</param>
    /// <param name="after">Steps of the same signal that must have run first (not in a later group).</param>
    public SignalStep(SignalBase signal, string name, SignalOrder group = SignalOrder.Default, params SignalStep[] after)
    {
        ArgumentNullException.ThrowIfNull(signal);
        foreach (var step in after)
        {
            if (!ReferenceEquals(step.Signal, signal) || step.Group > group)
                throw new ArgumentException($"'{name}' cannot come after '{step.Name}': another signal or a later group");
        }
        Signal = signal;
        Name = name;
        Group = group;
        After = after;
    }

    public SignalBase Signal { get; }
    public string Name { get; }
    public SignalOrder Group { get; }
    public IReadOnlyList<SignalStep> After { get; }

    /// <summary>Whether <paramref name="other"/> must run before this step (directly or through another step).</summary>
    public bool ComesAfter(SignalStep other)
    {
        foreach (var step in After)
        {
            if (ReferenceEquals(step, other) || step.ComesAfter(other))
                return true;
        }
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The broadcast stream behind every signal: an ordered list of handlers with optional
/// predicates, sorted by their <see cref="SignalOrder"/> group and, within a group, by
/// subscription. The list is an immutable array replaced on every subscribe and unsubscribe, so a
/// delivery walks the array of its own moment (a snapshot) without copying, and firing allocates
/// nothing.
/// </summary>
internal sealed class SignalStream<T>
{
    private Entry[] _entries = [];

    public int Count => _entries.Length;

    public ISubscription Subscribe(Action<T> handler, Func<T, bool>? predicate, SignalOrder order = SignalOrder.Default) =>
        Subscribe(handler, predicate, order, step: null);

    /// <summary>Subscribes a handler as <paramref name="step"/>: after the handlers of the steps it follows, before those that follow it.</summary>
    public ISubscription SubscribeStep(Action<T> handler, SignalStep step) => Subscribe(handler, null, step.Group, step);

    private ISubscription Subscribe(Action<T> handler, Func<T, bool>? predicate, SignalOrder order, SignalStep? step)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new Entry(this, handler, predicate, order, step);
        // After every handler of the same group or an earlier one.
        var at = _entries.Length;
        while (at > 0 && _entries[at - 1].Order > order)
            at--;
        if (step != null)
        {
            // Ahead of the first handler of a step that follows this one, but behind every one it follows.
            for (var i = 0; i < at; i++)
            {
                if (_entries[i].Step is { } later && later.ComesAfter(step))
                {
                    at = i;
                    break;
                }
            }
            for (var i = at; i < _entries.Length; i++)
            {
                if (_entries[i].Step is { } earlier && step.ComesAfter(earlier))
                    throw new InvalidOperationException($"'{step.Name}' would run both before and after '{earlier.Name}'");
            }
        }
        var next = new Entry[_entries.Length + 1];
        Array.Copy(_entries, 0, next, 0, at);
        next[at] = entry;
        Array.Copy(_entries, at, next, at + 1, _entries.Length - at);
        _entries = next;
        return entry;
    }

    public void Publish(T payload)
    {
        var snapshot = _entries;
        for (var i = 0; i < snapshot.Length; i++)
        {
            var e = snapshot[i];
            if (e.Predicate == null || e.Predicate(payload))
                e.Handler(payload);
        }
    }

    public void Clear() => _entries = [];

    /// <summary>Adds a line to <paramref name="faults"/> for each subscribed step whose predecessor nobody subscribed.</summary>
    public void CheckSteps(List<string> faults)
    {
        foreach (var entry in _entries)
        {
            if (entry.Step == null)
                continue;
            foreach (var earlier in entry.Step.After)
            {
                if (!HasStep(earlier))
                    faults.Add($"'{entry.Step.Name}' comes after '{earlier.Name}', which nothing subscribed");
            }
        }
    }

    private bool HasStep(SignalStep step)
    {
        foreach (var entry in _entries)
        {
            if (ReferenceEquals(entry.Step, step))
                return true;
        }
        return false;
    }

    private void Remove(Entry entry)
    {
        var index = Array.IndexOf(_entries, entry);
        if (index < 0)
            return;
        var next = new Entry[_entries.Length - 1];
        Array.Copy(_entries, 0, next, 0, index);
        Array.Copy(_entries, index + 1, next, index, _entries.Length - index - 1);
        _entries = next;
    }

    private sealed class Entry(SignalStream<T> owner, Action<T> handler, Func<T, bool>? predicate, SignalOrder order, SignalStep? step) : ISubscription
    {
        public SignalStep? Step { get; } = step;
        public Action<T> Handler { get; } = handler;
        public Func<T, bool>? Predicate { get; } = predicate;
        public SignalOrder Order { get; } = order;
        public bool IsActive { get; private set; } = true;

        public ISubscription BindTo(Node node)
        {
            ArgumentNullException.ThrowIfNull(node);
            node.Own(this);
            return this;
        }

        public void Dispose()
        {
            if (!IsActive)
                return;
            IsActive = false;
            owner.Remove(this);
        }
    }
}
