/*
 * Packs layer membership into one int, bit n standing for layer n, so combining or intersecting
 * sets is a single bitwise operation on immutable values.
 */
using System;

namespace Throng.Engine.Physics;

/// <summary>A set of physics layers (0 to 31) as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);
    /// <summary>
    /// -1 has all 32 bits set, including the sign bit that holds layer 31.
    /// </summary>
    public static readonly LayerMask All = new(-1);

    public static LayerMask FromLayers(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var v = 0;
        foreach (var l in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(l);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(l, 31);
            // OR makes duplicates harmless: layers 0, 3, 3 give 1 | 8 = 9.
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>
    /// The uint cast turns negatives into huge values, so one comparison rejects both ends;
    /// unchecked, a shift by 32 would wrap and test layer 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | (1 << layer));

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public override string ToString() => $"0x{Value:X8}";
}
