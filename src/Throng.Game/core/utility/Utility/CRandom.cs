using System;
using System.Numerics;
using Throng.Engine.Randomness;

namespace Utility;

/// <summary>
/// A seedable generator with its own state: Knuth's subtractive method over a table of 55 ints.
/// The same seed always yields the same sequence. Gameplay draws from the shared generator
/// instead; this one is for tools and anything that needs a private, repeatable stream.
/// </summary>
public sealed class CRandom
{
    private const int _mbig = int.MaxValue;
    private const int _mseed = 161803398;
    private const double _inverseMbig = 1.0 / _mbig;

    // Slot 0 is never used; the cursors run over 1..55.
    private readonly int[] _seedArray = new int[56];
    private int _seed;
    private int _inext;
    private int _inextp;

    /// <summary>Seeded with the system's millisecond tick count, so it differs per start-up.</summary>
    public CRandom()
        : this(Environment.TickCount)
    {
    }

    public CRandom(int seed) => SetSeed(seed);

    /// <summary>The seed given last.</summary>
    public int Seed => _seed;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void SetSeed(int seed)
    {
        _seed = seed;
        var seedArray = _seedArray;
        // The magnitude of int.MinValue does not fit; it is taken as int.MaxValue.
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = _mseed - subtraction;
        seedArray[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += _mbig;
            mj = seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                // Wraps on overflow like 32-bit hardware arithmetic; the sequence depends on it.
                seedArray[i] = unchecked(seedArray[i] - seedArray[1 + (i + 30) % 55]);
                if (seedArray[i] < 0)
                    seedArray[i] = unchecked(seedArray[i] + _mbig);
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>A uniform int in [0, int.MaxValue).</summary>
    public int Next() => InternalSample();

    /// <summary>A uniform int in [0, <paramref name="maxValue"/>) (0 for a max of 0).</summary>
    public int Next(int maxValue) => (int)(Sample() * maxValue);

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => Sample();

    /// <summary>A uniform int in [<paramref name="minValue"/>, <paramref name="maxValue"/>); the whole int span is allowed.</summary>
    public int Range(int minValue, int maxValue)
    {
        var range = (long)maxValue - minValue;
        if (range <= _mbig)
            return minValue + (int)(Sample() * range);
        return (int)(minValue + (long)(SampleForLargeRange() * range));
    }

    /// <summary><paramref name="min"/> + sample × (<paramref name="max"/> − <paramref name="min"/>), computed in double.</summary>
    public float Range(float min, float max) => (float)(min + Sample() * ((double)max - min));

    /// <summary>
    /// A point with each coordinate in [min, max], x then y then z, drawn from the shared generator
    /// (not from any <see cref="CRandom"/>).
    /// </summary>
    public static Vector3 Range(Vector3 min, Vector3 max)
    {
        var x = GameRandom.Range(min.X, max.X);
        var y = GameRandom.Range(min.Y, max.Y);
        var z = GameRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    private double Sample() => InternalSample() * _inverseMbig;

    private int InternalSample()
    {
        var inext = _inext + 1;
        if (inext >= 56)
            inext = 1;
        var inextp = _inextp + 1;
        if (inextp >= 56)
            inextp = 1;
        var r = _seedArray[inext] - _seedArray[inextp];
        if (r == _mbig)
            r--;
        if (r < 0)
            r += _mbig;
        _seedArray[inext] = r;
        _inext = inext;
        _inextp = inextp;
        return r;
    }

    private double SampleForLargeRange()
    {
        var a = InternalSample();
        if (InternalSample() % 2 == 0)
            a = -a;
        return (a + 2147483646.0) / 4294967293.0;
    }
}
