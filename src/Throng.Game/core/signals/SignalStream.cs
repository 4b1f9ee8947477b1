using System;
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

    public ISubscription Subscribe(Action<T> handler, Func<T, bool>? predicate, SignalOrder order = SignalOrder.Default)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new Entry(this, handler, predicate, order);
        // After every handler of the same group or an earlier one.
        var at = _entries.Length;
        while (at > 0 && _entries[at - 1].Order > order)
            at--;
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

    private sealed class Entry(SignalStream<T> owner, Action<T> handler, Func<T, bool>? predicate, SignalOrder order) : ISubscription
    {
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
