/*
 * Keeps shader values in four parallel arrays, where one slot index gives an entry's id, kind,
 * vector and texture name, and only slots below Count are live. The setters all funnel into one
 * private write that finds the id's slot or appends one, so an id occupies at most one slot. Reads
 * find the slot by the same linear search and report a missing id through their return value or a
 * default. Each write moves Version on, so a reader can compare it with the number it saw last.
 */
using System;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Rendering;

/// <summary>
/// A small set of named shader values (floats, colours, vectors, texture names) keyed by
/// <see cref="ShaderProperty"/> ids. Writing an existing parameter does not allocate.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private enum Kind : byte
    {
        Float,
        Vector,
        Texture,
    }

    private int[] _ids = new int[4];
    private Kind[] _kinds = new Kind[4];
    private Vector4[] _values = new Vector4[4];
    private string?[] _textures = new string?[4];

    public int Count { get; private set; }

    public bool IsEmpty => Count == 0;

    /// <summary>Grows each time any value changes; renderers use it to notice changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A float travels in X of the slot's vector, which is where TryGetFloat reads it back.
    /// </summary>
    public void SetFloat(int id, float value) => Set(id, Kind.Float, new Vector4(value, 0f, 0f, 0f), null);
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);
    public void SetColor(int id, Color c) => Set(id, Kind.Vector, new Vector4(c.R, c.G, c.B, c.A), null);
    public void SetColor(string name, Color c) => SetColor(ShaderProperty.Id(name), c);
    public void SetVector(int id, Vector4 v) => Set(id, Kind.Vector, v, null);
    public void SetVector(string name, Vector4 v) => SetVector(ShaderProperty.Id(name), v);
    public void SetTexture(int id, string texture) => Set(id, Kind.Texture, default, texture);
    public void SetTexture(string name, string texture) => SetTexture(ShaderProperty.Id(name), texture);

    public bool TryGetFloat(int id, out float value)
    {
        var i = IndexOf(id);
        value = i >= 0 ? _values[i].X : 0f;
        return i >= 0;
    }

    public bool TryGetVector(int id, out Vector4 value)
    {
        var i = IndexOf(id);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public bool TryGetColor(int id, out Color value)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            value = Color.White;
            return false;
        }
        var v = _values[i];
        value = new Color(v.X, v.Y, v.Z, v.W);
        return true;
    }

    public bool TryGetTexture(int id, out string? texture)
    {
        var i = IndexOf(id);
        texture = i >= 0 ? _textures[i] : null;
        // A slot last written as a float or vector has a null texture, so it counts as not found
        // here.
        return i >= 0 && texture != null;
    }

    public float GetFloat(int id) => TryGetFloat(id, out var v) ? v : 0f;

    public bool Has(int id) => IndexOf(id) >= 0;

    public void Clear()
    {
        if (Count == 0)
            return;
        // Only the texture names are references that need releasing; old ids and numbers may stay,
        // since lookups stop at Count.
        Array.Clear(_textures, 0, Count);
        Count = 0;
        Version++;
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        EnsureCapacity(source.Count);
        Array.Copy(source._ids, _ids, source.Count);
        Array.Copy(source._kinds, _kinds, source.Count);
        Array.Copy(source._values, _values, source.Count);
        Array.Copy(source._textures, _textures, source.Count);
        // Drops names left beyond the new end: going from 5 entries to 2 clears slots 2 to 4.
        if (Count > source.Count)
            Array.Clear(_textures, source.Count, Count - source.Count);
        Count = source.Count;
        Version++;
    }

    private void Set(int id, Kind kind, Vector4 value, string? texture)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            EnsureCapacity(Count + 1);
            i = Count++;
            _ids[i] = id;
        }
        // All three arrays are overwritten, so an id that changes from texture to float keeps no
        // old name. Version moves even when the new value equals the old.
        _kinds[i] = kind;
        _values[i] = value;
        _textures[i] = texture;
        Version++;
    }

    private int IndexOf(int id)
    {
        var ids = _ids;
        for (var i = 0; i < Count; i++)
        {
            if (ids[i] == id)
                return i;
        }
        return -1;
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _ids.Length)
            return;
        // Doubling keeps repeated appends cheap: a fifth entry grows 4 slots to 8, while copying
        // 20 entries into 4 slots allocates exactly 20. The four arrays must stay equally long,
        // because only the length of _ids is checked.
        var size = Math.Max(n, _ids.Length * 2);
        Array.Resize(ref _ids, size);
        Array.Resize(ref _kinds, size);
        Array.Resize(ref _values, size);
        Array.Resize(ref _textures, size);
    }
}
