using System;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;

namespace UpdateSys;

/// <summary>
/// One pass family: the active elements and their pending starts and stops. Start and Stop only
/// note the change; a pass applies them (stops first, then starts) and then visits the active
/// elements, so callbacks may register and unregister anything, themselves included. Elements are
/// visited in the order they were started, whatever else came and went: a sound player starting
/// and stopping between two food walkers never changes which of them moves first, so the game's
/// order (and its draws of random numbers) is the same whether or not anything is heard. A
/// callback that throws is logged with the family's prefix and queued for removal; the pass goes on.
/// </summary>
internal sealed class UpdateFamily<T> where T : class
{
    // PERF: room for a full board's objects of one pass (every food walker, crowd and member
    // mover) up front, so a match that grows past the lobby's numbers does not resize the sets.
    private const int _initialCapacity = 1024;

    private readonly List<T> _active = new(_initialCapacity);
    private readonly HashSet<T> _activeSet = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly List<T> _pendingOrder = new(_initialCapacity);
    private readonly Dictionary<T, bool> _pendingStart = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> _stopping = new(_initialCapacity, ReferenceEqualityComparer.Instance);
    private readonly Predicate<T> _isStopping;
    private readonly string _errorPrefix;

    public UpdateFamily(string errorPrefix)
    {
        _errorPrefix = errorPrefix;
        _isStopping = _stopping.Contains;
    }

    public int ActiveCount => _active.Count;

    public bool IsActive(T element) => _activeSet.Contains(element);

    public void Start(T element) => Note(element, true);

    public void Stop(T element) => Note(element, false);

    /// <summary>Applies the pending stops (keeping the others' order), then the pending starts in the order they came.</summary>
    public void ApplyBuffers()
    {
        if (_pendingOrder.Count == 0)
            return;
        foreach (var e in _pendingOrder)
        {
            if (!_pendingStart[e] && _activeSet.Remove(e))
                _stopping.Add(e);
        }
        if (_stopping.Count > 0)
        {
            _active.RemoveAll(_isStopping);
            _stopping.Clear();
        }
        foreach (var e in _pendingOrder)
        {
            if (_pendingStart[e] && _activeSet.Add(e))
                _active.Add(e);
        }
        _pendingOrder.Clear();
        _pendingStart.Clear();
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
                QueueRemoval(element);
            }
        }
    }

    /// <summary>The active set, for a pass written inline (the tick pass).</summary>
    public List<T>.Enumerator GetEnumerator() => _active.GetEnumerator();

    /// <summary>Stops <paramref name="element"/> at the next pass, unless it is started again by then.</summary>
    public void QueueRemoval(T element)
    {
        if (!_pendingStart.ContainsKey(element))
            Note(element, false);
    }

    public void LogFailure(Exception ex) => Log.Error(_errorPrefix + ex.Message + " Stack: " + ex.StackTrace);

    public void Clear()
    {
        _active.Clear();
        _activeSet.Clear();
        _pendingOrder.Clear();
        _pendingStart.Clear();
    }

    private void Note(T element, bool start)
    {
        if (element == null)
        {
            LogFailure(new ArgumentNullException(nameof(element)));
            return;
        }
        if (!_pendingStart.ContainsKey(element))
            _pendingOrder.Add(element);
        _pendingStart[element] = start;
    }
}
