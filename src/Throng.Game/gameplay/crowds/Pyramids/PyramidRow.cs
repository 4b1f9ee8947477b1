using System.Collections.Generic;

namespace Pyramids;

/// <summary>
/// One ring of a <see cref="PyramidLevel"/>: the members standing in it, and whether they are all
/// still shown. Owned by its level and reused across rebuilds.
/// </summary>
public sealed class PyramidRow
{
    private readonly List<PyramidElement> _elements;

    /// <summary>A ring with room for <paramref name="capacity"/> members.</summary>
    public PyramidRow(int capacity = 0) => _elements = new List<PyramidElement>(capacity);

    /// <summary>False once the formation has hidden this ring's members.</summary>
    public bool AllActive { get; set; } = true;

    public List<PyramidElement> Elements => _elements;

    internal void Add(PyramidElement element) => _elements.Add(element);

    internal bool Remove(PyramidElement element) => _elements.Remove(element);

    internal void Clear()
    {
        _elements.Clear();
        AllActive = true;
    }
}
