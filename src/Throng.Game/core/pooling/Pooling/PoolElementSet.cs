using System.Collections;
using System.Collections.Generic;

namespace Pooling;

/// <summary>
/// A set of pool elements kept dense: adding, removing, testing and taking the newest element
/// are O(1), and walking it visits only live entries. A hash set, by contrast, leaves holes where
/// elements were removed and finding its "first" element then scans past them.
/// </summary>
public sealed class PoolElementSet : IReadOnlyCollection<IGenericPoolElement>
{
    private readonly List<IGenericPoolElement> _items = [];
    private readonly Dictionary<IGenericPoolElement, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _room;

    public int Count => _items.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> elements (growing by doubling), so adding up to that
    /// many allocates nothing.
    /// </summary>
    public void EnsureCapacity(int count)
    {
        if (count <= _room)
            return;
        _room = System.Math.Max(count, _room * 2);
        _items.EnsureCapacity(_room);
        _index.EnsureCapacity(_room);
    }

    public bool Contains(IGenericPoolElement element) => _index.ContainsKey(element);

    /// <summary>Adds the element; false when it was already there.</summary>
    public bool Add(IGenericPoolElement element)
    {
        if (!_index.TryAdd(element, _items.Count))
            return false;
        _items.Add(element);
        return true;
    }

    /// <summary>Removes the element (the last entry takes its place); false when it was not there.</summary>
    public bool Remove(IGenericPoolElement element)
    {
        if (!_index.Remove(element, out var i))
            return false;
        var last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        return true;
    }

    /// <summary>Removes and returns the most recently added element, or null when empty.</summary>
    public IGenericPoolElement? TakeNewest()
    {
        if (_items.Count == 0)
            return null;
        var e = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        _index.Remove(e);
        return e;
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
    }

    public List<IGenericPoolElement>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<IGenericPoolElement> IEnumerable<IGenericPoolElement>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
