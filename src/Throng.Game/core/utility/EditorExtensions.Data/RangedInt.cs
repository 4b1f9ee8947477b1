using Throng.Engine.Randomness;

namespace EditorExtensions.Data;

/// <summary>
/// An int range carried by content data, rolled at run time with the maximum excluded: a range
/// meant to give 10 to 20 inclusive stores 10 and 21. The authoring limits are not enforced at
/// run time, nor is <see cref="MinValue"/> &lt;= <see cref="MaxValue"/>.
/// </summary>
public sealed class RangedInt
{
    public int MinValue;
    public int MaxValue;
    private readonly int _rangeMin;
    private readonly int _rangeMax;

    public RangedInt(int min, int max, int rangeMin, int rangeMax)
    {
        MinValue = min;
        MaxValue = max;
        _rangeMin = rangeMin;
        _rangeMax = rangeMax;
    }

    /// <summary>Reads and writes <see cref="MinValue"/> as given, without clamping or reordering.</summary>
    public int Min
    {
        get => MinValue;
        set => MinValue = value;
    }

    /// <summary>Reads and writes <see cref="MaxValue"/> as given, without clamping or reordering.</summary>
    public int Max
    {
        get => MaxValue;
        set => MaxValue = value;
    }

    public int RangeMin => _rangeMin;
    public int RangeMax => _rangeMax;

    /// <summary>A uniform int in [<see cref="MinValue"/>, <see cref="MaxValue"/>) from the shared generator, as a float.</summary>
    public float Roll => GameRandom.Range(MinValue, MaxValue);

    public override string ToString() => $"[{MinValue}, {MaxValue})";
}
