using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Randomness;

namespace Utility.Probabilities;

/// <summary>
/// A weighted random choice among distinct values. Each value is stored under its cumulative
/// weight (the sum of the weights added up to and including it), so a roll in [0, total] picks
/// the first value whose key is not below it: value i comes up with probability
/// weight(i) / total. Rolls use the shared generator. Not thread-safe.
/// </summary>
public sealed class ProbabilityTable<T>
    where T : notnull
{
    private readonly SortedList<float, T> _table = [];
    private readonly Dictionary<T, float> _lookup = [];
    private readonly List<KeyValuePair<float, T>> _scratch = [];
    private float _sumWeight;

    public int Count => _table.Count;

    /// <summary>The total weight (the largest key).</summary>
    public float SumWeight => _sumWeight;

    /// <summary>
    /// Adds <paramref name="value"/> with weight <paramref name="chance"/>. A value already in the
    /// table, or a chance that is not positive or too small to change the total, is logged as an
    /// error and leaves the table unchanged.
    /// </summary>
    public void Add(float chance, T value)
    {
        if (_lookup.ContainsKey(value))
        {
            Log.Error($"ProbabilityTable:: {value} is already in the table; not added again");
            return;
        }
        var key = _sumWeight + chance;
        if (!(chance > 0f) || !(key > _sumWeight) || !float.IsFinite(key))
        {
            Log.Error($"ProbabilityTable:: chance {chance} for {value} does not add weight; not added");
            return;
        }
        _sumWeight = key;
        _table.Add(key, value);
        _lookup.Add(value, key);
    }

    /// <summary>A value chosen by weight, or the default value (null) when the table is empty.</summary>
    public T? RollRandom()
    {
        var count = _table.Count;
        if (count == 0)
            return default;
        return Pick(GameRandom.Range(0f, _sumWeight));
    }

    /// <summary>The value a roll of <paramref name="r"/> in [0, total] selects: the first whose key is &gt;= r.</summary>
    public T Pick(float r)
    {
        var keys = _table.Keys;
        var values = _table.Values;
        var count = keys.Count;
        for (var i = 0; i < count; i++)
        {
            if (keys[i] >= r)
                return values[i];
        }
        return values[count - 1];
    }

    /// <summary>Removes <paramref name="element"/> and its weight; the other values keep theirs. An absent element is ignored.</summary>
    public void RemoveElement(T element)
    {
        if (!_lookup.TryGetValue(element, out var key))
            return;
        var index = _table.IndexOfKey(key);
        var weight = index == 0 ? key : key - _table.Keys[index - 1];

        _scratch.Clear();
        for (var i = index + 1; i < _table.Count; i++)
            _scratch.Add(new KeyValuePair<float, T>(_table.Keys[i], _table.Values[i]));
        while (_table.Count > index)
            _table.RemoveAt(_table.Count - 1);
        _lookup.Remove(element);
        _sumWeight -= weight;

        foreach (var (laterKey, value) in _scratch)
        {
            var lowered = laterKey - weight;
            _table.Add(lowered, value);
            _lookup[value] = lowered;
        }
        _scratch.Clear();
    }

    public void Clear()
    {
        _table.Clear();
        _lookup.Clear();
        _sumWeight = 0f;
    }

    /// <summary>Makes <paramref name="copy"/> hold the same values with the same weights, so it rolls exactly like this table.</summary>
    public void CopyTo(ProbabilityTable<T> copy)
    {
        if (ReferenceEquals(copy, this))
            return;
        copy.Clear();
        // Keys are copied as they are (not re-summed from weights), so float rounding cannot make the copy differ.
        var keys = _table.Keys;
        var values = _table.Values;
        for (var i = 0; i < keys.Count; i++)
        {
            copy._table.Add(keys[i], values[i]);
            copy._lookup.Add(values[i], keys[i]);
        }
        copy._sumWeight = _sumWeight;
    }
}
