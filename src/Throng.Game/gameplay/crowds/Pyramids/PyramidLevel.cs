using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Scene;

namespace Pyramids;

/// <summary>
/// One storey of a pyramid formation: hands out the slots of concentric rings around the
/// formation's centre at this storey's height, one slot per call, each computed from the previous
/// one by a single rotation. Ring 1 is one slot at (0, 0, R); ring r ≥ 2 has radius (r − 1)·R
/// and trunc(2π(r − 1)) slots starting at local +z. Slots freed by removals stay used until
/// <see cref="Clear"/>. Owned by its <see cref="PyramidFormation"/>; coordinates are in the
/// formation's space.
/// </summary>
public sealed class PyramidLevel
{
    private readonly Transform _pyramidTrm;
    private readonly List<PyramidRow> _rows = [];
    private float _localPosY;
    private float _elementRadius;
    private Vector3 _nextElementPos;
    private int _currentRowCount = 1;
    private int _currentCountInRow;
    private int _currentMaxCountInRow = 1;
    private float _currentRotateStep;

    public PyramidLevel(Transform pyramidTrm, float localPosY, float elementRadius)
    {
        _pyramidTrm = pyramidTrm;
        _localPosY = localPosY;
        _elementRadius = elementRadius;
        Radius = elementRadius;
        ReserveRows(2);
    }

    /// <summary>
    /// Slots ring <paramref name="ring"/> holds, give or take one for rounding: 1 for ring 1,
    /// trunc(2π(r − 1)) beyond.
    /// </summary>
    internal static int SlotsInRing(int ring) => ring <= 1 ? 1 : (int)(2f * MathF.PI * (ring - 1));

    /// <summary>Creates the rows of the first <paramref name="rings"/> rings there are not yet, each with room for its slots.</summary>
    internal void ReserveRows(int rings)
    {
        while (_rows.Count < rings)
            _rows.Add(new PyramidRow(SlotsInRing(_rows.Count + 1) + 1));
    }

    /// <summary>How many rings this level may open.</summary>
    public int MaxRows { get; set; } = 2;

    /// <summary>Radius of the ring being filled (R while only ring 1 exists).</summary>
    public float Radius { get; private set; }

    /// <summary>Members placed since the last clear; removals do not lower it.</summary>
    public float ElementsCount { get; private set; }

    /// <summary>Rings opened so far.</summary>
    public int RowsCount => _currentRowCount;

    /// <summary>Every slot of every ring this level may open has been handed out.</summary>
    public bool IsFull => MaxRows == _currentRowCount && _currentCountInRow == _currentMaxCountInRow;

    /// <summary>Ring r's members are in row r − 1; rows beyond <see cref="RowsCount"/> are empty.</summary>
    public IReadOnlyList<PyramidRow> Rows => _rows;

    public float LocalPosY => _localPosY;

    /// <summary>Changes the storey's height and element radius (the formation re-sizes its levels when the skin changes).</summary>
    internal void Resize(float localPosY, float elementRadius)
    {
        _localPosY = localPosY;
        _elementRadius = elementRadius;
        if (ElementsCount == 0f)
            Radius = elementRadius;
    }

    /// <summary>
    /// Hands <paramref name="element"/> the next slot and adds it to the ring's row, parenting it
    /// under the formation (world pose kept); with <paramref name="forceTranslate"/> it is put
    /// there at once. A full level places nothing and returns the zero vector.
    /// </summary>
    public Vector3 TouchElement(PyramidElement element, bool forceTranslate)
    {
        if (IsFull)
            return Vector3.Zero;

        if (_currentCountInRow == 0)
        {
            Radius = _elementRadius;
            _nextElementPos = new Vector3(0f, 0f, _elementRadius * _currentRowCount);
        }
        else if (_currentCountInRow < _currentMaxCountInRow)
        {
            var theta = _currentRotateStep * (MathF.PI / 180f);
            var cos = MathF.Cos(theta);
            var sin = MathF.Sin(theta);
            var p = _nextElementPos;
            _nextElementPos = new Vector3(p.X * cos - p.Z * sin, 0f, p.X * sin + p.Z * cos);
        }
        else
        {
            _currentRowCount++;
            _currentCountInRow = 0;
            ReserveRows(_currentRowCount);
            var a = _elementRadius * _currentRowCount - _elementRadius;
            var n = (int)(2f * a * MathF.PI / _elementRadius);
            _currentMaxCountInRow = n == 0 ? 1 : n;
            _currentRotateStep = 360f / _currentMaxCountInRow;
            Radius = a;
            _nextElementPos = new Vector3(0f, 0f, a);
        }
        _nextElementPos.Y = _localPosY;

        var row = _rows[_currentRowCount - 1];
        row.Add(element);
        element.Row = row;
        var trm = element.Transform;
        if (!ReferenceEquals(trm.Parent, _pyramidTrm))
            trm.SetParent(_pyramidTrm, keepWorldPose: true);
        if (forceTranslate)
            trm.LocalPosition = _nextElementPos;

        _currentCountInRow++;
        ElementsCount++;
        return _nextElementPos;
    }

    /// <summary>Takes the element out of the first row holding it; no counter changes, so its slot stays used.</summary>
    public bool DetouchElement(PyramidElement element)
    {
        for (var i = 0; i < _currentRowCount && i < _rows.Count; i++)
        {
            if (_rows[i].Remove(element))
                return true;
        }
        return false;
    }

    /// <summary>Back to the start: ring 1 open and empty, <see cref="MaxRows"/> 2, every row emptied and shown.</summary>
    public void Clear()
    {
        foreach (var row in _rows)
            row.Clear();
        MaxRows = 2;
        Radius = _elementRadius;
        ElementsCount = 0f;
        _nextElementPos = Vector3.Zero;
        _currentRowCount = 1;
        _currentCountInRow = 0;
        _currentMaxCountInRow = 1;
        _currentRotateStep = 0f;
    }
}
