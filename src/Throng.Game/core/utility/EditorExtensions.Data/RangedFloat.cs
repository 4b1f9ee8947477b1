using Throng.Engine.Randomness;

namespace EditorExtensions.Data;

/// <summary>
/// A float range carried by content data, rolled at run time with both ends included.
/// <see cref="RangeMin"/> and <see cref="RangeMax"/> only bound what the authoring tools offer:
/// nothing at run time clamps to them, and <see cref="MinValue"/> &lt;= <see cref="MaxValue"/> is
/// not enforced either.
/// </summary>
public sealed class RangedFloat
{
    public float MinValue;
    public float MaxValue;
    private readonly float _rangeMin;
    private readonly float _rangeMax;

    public RangedFloat(float min, float max, float rangeMin, float rangeMax)
    {
        MinValue = min;
        MaxValue = max;
        _rangeMin = rangeMin;
        _rangeMax = rangeMax;
    }

    /// <summary>Reads and writes <see cref="MinValue"/> as given, without clamping or reordering.</summary>
    public float Min
    {
        get => MinValue;
        set => MinValue = value;
    }

    /// <summary>Reads and writes <see cref="MaxValue"/> as given, without clamping or reordering.</summary>
    public float Max
    {
        get => MaxValue;
        set => MaxValue = value;
    }

    public float RangeMin => _rangeMin;
    public float RangeMax => _rangeMax;

    /// <summary>A uniform value in [<see cref="MinValue"/>, <see cref="MaxValue"/>] from the shared generator.</summary>
    public float Roll => GameRandom.Range(MinValue, MaxValue);

    public override string ToString() => $"[{MinValue}, {MaxValue}]";
}
