using System;

namespace Throng.Desktop.Tools;

/// <summary>
/// The frame times of a whole window run, rounded to 0.1 ms, up to <see cref="MaxMilliseconds"/>
/// (longer frames count at the top), for its median and 95th percentile at the end. Fixed size,
/// so a run of any length measures without allocating.
/// </summary>
internal sealed class FrameTimeHistogram
{
    public const double MaxMilliseconds = 500;

    private const double _step = 0.1;

    private readonly int[] _counts = new int[(int)(MaxMilliseconds / _step) + 1];

    public int Count { get; private set; }

    /// <summary>Adds one frame's time (a value that is not a positive number is left out).</summary>
    public void Add(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
            return;
        _counts[(int)Math.Min(Math.Round(seconds * 1000.0 / _step), _counts.Length - 1)]++;
        Count++;
    }

    /// <summary>The frame time in milliseconds (to the nearest step) that a share <paramref name="p"/> of the frames do not exceed, 0 before the first.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
            return 0;
        var rank = Math.Min(Count - 1, (long)Math.Floor(p * Count));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen > rank)
                return i * _step;
        }
        return 0;
    }
}
