using System;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Throng.Engine.Audio;

/// <summary>
/// Reads a clip between its samples, band-limited: a Kaiser-windowed sinc of <see cref="Taps"/>
/// taps cut off at 0.45 of the clip's rate, tabled at <see cref="Phases"/> fractions of a sample.
/// Straight lines between samples leave mirror images of every tone around the clip's rate when a
/// 22.05 kHz clip is played at 48 kHz; this keeps them below -70 dB. Past a one-shot's ends the
/// nearest sample is read again, so a clip heard from its first frame starts as it is; a loop
/// reads on from its other end. Played faster than the output rate (pitch above about 2 for a
/// 22.05 kHz clip) the cut-off stays at the clip's rate, so very high pitches alias a little.
/// </summary>
public static class SincInterpolator
{
    /// <summary>Samples read for one output value: offsets -15..16 around the play head's sample.</summary>
    public const int Taps = 32;

    /// <summary>Fractions of a sample the kernel is tabled at; the play head is rounded to the nearest.</summary>
    public const int Phases = 1024;

    private const int _half = Taps / 2;
    private const double _cutoff = 0.45;
    private const double _beta = 7.5;

    // Phases + 1 rows of Taps coefficients; row p is for a play head p / Phases past a sample.
    private static readonly float[] _kernel = BuildKernel();

    /// <summary>The value of mono <paramref name="samples"/> at <paramref name="position"/> (in frames, 0 or more).</summary>
    public static float Mono(float[] samples, int length, double position, bool loop)
    {
        var index = (int)position;
        var row = Row(position - index);
        var first = index - _half + 1;
        if (first >= 0 && first + Taps <= length)
        {
            // PERF: the common case, every tap inside the clip: a vector dot product.
            var taps = MemoryMarshal.Cast<float, Vector<float>>(samples.AsSpan(first, Taps));
            var kernel = MemoryMarshal.Cast<float, Vector<float>>(_kernel.AsSpan(row, Taps));
            var sum = Vector<float>.Zero;
            for (var i = 0; i < taps.Length; i++)
                sum += taps[i] * kernel[i];
            return Vector.Sum(sum);
        }
        var value = 0f;
        for (var k = 0; k < Taps; k++)
            value += samples[Wrap(first + k, length, loop)] * _kernel[row + k];
        return value;
    }

    /// <summary>Left and right of interleaved stereo <paramref name="samples"/> at <paramref name="position"/>.</summary>
    public static (float Left, float Right) Stereo(float[] samples, int length, double position, bool loop)
    {
        var index = (int)position;
        var row = Row(position - index);
        var first = index - _half + 1;
        float left = 0f, right = 0f;
        for (var k = 0; k < Taps; k++)
        {
            var at = 2 * Wrap(first + k, length, loop);
            var c = _kernel[row + k];
            left += samples[at] * c;
            right += samples[at + 1] * c;
        }
        return (left, right);
    }

    private static int Row(double fraction) => (int)(fraction * Phases + 0.5) * Taps;

    private static int Wrap(int index, int length, bool loop)
    {
        if (index >= 0 && index < length)
            return index;
        if (loop)
            return ((index % length) + length) % length;
        return index < 0 ? 0 : length - 1;
    }

    private static float[] BuildKernel()
    {
        var kernel = new float[(Phases + 1) * Taps];
        var norm = BesselI0(_beta);
        var row = new double[Taps];
        for (var p = 0; p <= Phases; p++)
        {
            var fraction = (double)p / Phases;
            var sum = 0.0;
            for (var k = 0; k < Taps; k++)
            {
                var x = k - _half + 1 - fraction;
                var r = x / _half;
                var window = Math.Abs(r) >= 1 ? 0 : BesselI0(_beta * Math.Sqrt(1 - r * r)) / norm;
                var arg = 2 * _cutoff * x;
                var sinc = Math.Abs(arg) < 1e-12 ? 1 : Math.Sin(Math.PI * arg) / (Math.PI * arg);
                row[k] = 2 * _cutoff * sinc * window;
                sum += row[k];
            }
            // Every row passes a constant unchanged.
            for (var k = 0; k < Taps; k++)
                kernel[p * Taps + k] = (float)(row[k] / sum);
        }
        return kernel;
    }

    /// <summary>The modified Bessel function of the first kind, order 0, by its series.</summary>
    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, half = x / 2;
        for (var k = 1; k < 50; k++)
        {
            term *= half / k * (half / k);
            sum += term;
            if (term < 1e-12 * sum)
                break;
        }
        return sum;
    }
}
