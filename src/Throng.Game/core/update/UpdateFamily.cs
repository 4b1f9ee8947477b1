using System;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;

namespace UpdateSys;

/// <summary>
/// One pass family: the active set and its pending insertions and removals. Start and Stop only
/// touch the buffers; a pass applies them (removals first) and then visits the active set, so
/// callbacks may register and unregister anything, themselves included. A callback that throws
/// is logged with the family's prefix and queued for removal; the pass goes on.
/// </summary>
internal sealed class UpdateFamily<T> where T : class
{
    // PERF: room for a full board's objects of one pass (every food walker, crowd and member
    // mover) up front, so a match that grows past the lobby's numbers does not resize the sets.
    private const int _initialCapacity = 1024;

    private readonly HashSet<T> _active = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> _insertBuffer = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> _removeBuffer = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly string _errorPrefix;

    public UpdateFamily(string errorPrefix) => _errorPrefix = errorPrefix;

    public int ActiveCount => _active.Count;

    public bool IsActive(T element) => _active.Contains(element);

    public void Start(T element)
    {
        _insertBuffer.Add(element);
        _removeBuffer.Remove(element);
    }

    public void Stop(T element)
    {
        _removeBuffer.Add(element);
        _insertBuffer.Remove(element);
    }

    /// <summary>Applies the remove buffer, then the insert buffer.</summary>
    public void ApplyBuffers()
    {
        if (_removeBuffer.Count > 0)
        {
            foreach (var e in _removeBuffer)
                _active.Remove(e);
            _removeBuffer.Clear();
        }
        if (_insertBuffer.Count > 0)
        {
            foreach (var e in _insertBuffer)
                _active.Add(e);
            _insertBuffer.Clear();
        }
    }

    /// <summary>One pass: apply the buffers, then call <paramref name="callback"/> for each active element.</summary>
    public void Pass<TArg>(TArg arg, Action<T, TArg> callback)
    {
        ApplyBuffers();
        foreach (var element in _active)
        {
            try
            {
                callback(element, arg);
            }
            catch (Exception ex)
            {
                LogFailure(ex);
                _removeBuffer.Add(element);
            }
        }
    }

    /// <summary>The active set, for a pass written inline (the tick pass).</summary>
    public HashSet<T>.Enumerator GetEnumerator() => _active.GetEnumerator();

    public void QueueRemoval(T element) => _removeBuffer.Add(element);

    public void LogFailure(Exception ex) => Log.Error(_errorPrefix + ex.Message + " Stack: " + ex.StackTrace);

    public void Clear()
    {
        _active.Clear();
        _insertBuffer.Clear();
        _removeBuffer.Clear();
    }
}
