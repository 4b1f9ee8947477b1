using System;
using System.Collections.Generic;

namespace SignalsFramework;

/// <summary>Base of every signal, so catalogs can be walked and reset.</summary>
public abstract class SignalBase
{
    /// <summary>How many handlers are subscribed now.</summary>
    public abstract int SubscriberCount { get; }

    /// <summary>Drops every subscription (a fresh start for tests and new runs).</summary>
    internal abstract void ClearSubscriptions();

    /// <summary>Adds a line to <paramref name="faults"/> for each subscribed step of this signal whose predecessor nobody subscribed.</summary>
    internal virtual void CheckSteps(List<string> faults)
    {
    }
}

/// <summary>The empty token a payload-less signal delivers.</summary>
public readonly struct SignalToken
{
}

/// <summary>
/// A synchronous multicast event without payload. <see cref="Fire"/> calls the handlers subscribed
/// at that moment, in subscription order (by <see cref="SignalOrder"/> group first), before it
/// returns; a handler's error ends the delivery and reaches the caller of <see cref="Fire"/>.
/// </summary>
public sealed class Signal : SignalBase
{
    private readonly SignalStream<SignalToken> _signalStream = new();

    public override int SubscriberCount => _signalStream.Count;

    public void Fire() => _signalStream.Publish(default);

    public ISubscription Subscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return _signalStream.Subscribe(_ => handler(), null);
    }

    public ISubscription Subscribe(Action handler, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(predicate);
        return _signalStream.Subscribe(_ => handler(), _ => predicate());
    }

    /// <summary>Subscribes a handler that runs in the <paramref name="order"/> group: ahead of, among or after the default handlers.</summary>
    public ISubscription Subscribe(Action handler, SignalOrder order)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return _signalStream.Subscribe(_ => handler(), null, order);
    }

    /// <summary>Subscribes a handler as <paramref name="step"/> of this signal (see <see cref="SignalStep"/>).</summary>
    public ISubscription Subscribe(Action handler, SignalStep step)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(step);
        if (!ReferenceEquals(step.Signal, this))
            throw new ArgumentException($"'{step.Name}' is a step of another signal", nameof(step));
        return _signalStream.SubscribeStep(_ => handler(), step);
    }

    internal override void ClearSubscriptions() => _signalStream.Clear();

    internal override void CheckSteps(List<string> faults) => _signalStream.CheckSteps(faults);
}

/// <summary>A signal with one payload value.</summary>
public sealed class Signal<T> : SignalBase
{
    private readonly SignalStream<T> _signalStream = new();

    public override int SubscriberCount => _signalStream.Count;

    public void Fire(T data) => _signalStream.Publish(data);

    public ISubscription Subscribe(Action<T> handler) => _signalStream.Subscribe(handler, null);

    /// <summary>Subscribes a handler that runs only for payloads the predicate accepts (the predicate runs first).</summary>
    public ISubscription Subscribe(Action<T> handler, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return _signalStream.Subscribe(handler, predicate);
    }

    internal override void ClearSubscriptions() => _signalStream.Clear();
}

/// <summary>A signal with two payload values, delivered as one <see cref="NonAllocTuple{T, T1}"/>.</summary>
public sealed class Signal<T, T1> : SignalBase
{
    private readonly SignalStream<NonAllocTuple<T, T1>> _signalStream = new();

    public override int SubscriberCount => _signalStream.Count;

    public void Fire(T data, T1 data2) => _signalStream.Publish(new NonAllocTuple<T, T1>(data, data2));

    public ISubscription Subscribe(Action<NonAllocTuple<T, T1>> handler) => _signalStream.Subscribe(handler, null);

    public ISubscription Subscribe(Action<NonAllocTuple<T, T1>> handler, Func<NonAllocTuple<T, T1>, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return _signalStream.Subscribe(handler, predicate);
    }

    internal override void ClearSubscriptions() => _signalStream.Clear();
}

/// <summary>A signal with three payload values, delivered as one <see cref="NonAllocTruple{T, T1, T2}"/>.</summary>
public sealed class Signal<T, T1, T2> : SignalBase
{
    private readonly SignalStream<NonAllocTruple<T, T1, T2>> _signalStream = new();

    public override int SubscriberCount => _signalStream.Count;

    public void Fire(T data, T1 data2, T2 data3) => _signalStream.Publish(new NonAllocTruple<T, T1, T2>(data, data2, data3));

    public ISubscription Subscribe(Action<NonAllocTruple<T, T1, T2>> handler) => _signalStream.Subscribe(handler, null);

    public ISubscription Subscribe(Action<NonAllocTruple<T, T1, T2>> handler, Func<NonAllocTruple<T, T1, T2>, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return _signalStream.Subscribe(handler, predicate);
    }

    internal override void ClearSubscriptions() => _signalStream.Clear();
}

/// <summary>Two payload values carried by value, so firing a two-value signal allocates nothing.</summary>
public struct NonAllocTuple<T, T1>
{
    public T X1;
    public T1 X2;

    public NonAllocTuple(T x1, T1 x2)
    {
        X1 = x1;
        X2 = x2;
    }
}

/// <summary>Three payload values carried by value.</summary>
public struct NonAllocTruple<T, T1, T2>
{
    public T X1;
    public T1 X2;
    public T2 X3;

    public NonAllocTruple(T x1, T1 x2, T2 x3)
    {
        X1 = x1;
        X2 = x2;
        X3 = x3;
    }
}
