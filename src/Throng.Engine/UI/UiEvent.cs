using System;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.UI;

/// <summary>
/// A widget's event (a button's click, ...): listeners run in the order they were added. A
/// listener that throws is logged and the others still run. Invoking allocates nothing; adding and
/// removing copy the short listener array.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener) => _listeners = UiEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception ex)
            {
                UiEventListeners.Report(ex);
            }
        }
    }
}

/// <summary>A widget's event with one value (the text of an input field, ...).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => _listeners = UiEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception ex)
            {
                UiEventListeners.Report(ex);
            }
        }
    }
}

internal static class UiEventListeners
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var index = Array.IndexOf(listeners, listener);
        if (index < 0)
            return listeners;
        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, listeners.Length - index - 1);
        return next;
    }

    public static void Report(Exception ex) => Log.Error($"UiEvent:: listener failed: {ex.Message} Stack: {ex.StackTrace}");
}
