namespace EditorExtensions.Data;

/// <summary>
/// The stored part of a range carried by content data. <see cref="RangeMin"/> and
/// <see cref="RangeMax"/> only bound what the authoring tools offer: nothing at run time clamps to
/// them, and <see cref="MinValue"/> &lt;= <see cref="MaxValue"/> is not enforced either.
/// </summary>
public abstract class RangedValue<T>
    where T : struct
{
    public T MinValue;
    public T MaxValue;
    private readonly T _rangeMin;
    private readonly T _rangeMax;

    protected RangedValue(T min, T max, T rangeMin, T rangeMax)
    {
        MinValue = min;
        MaxValue = max;
        _rangeMin = rangeMin;
        _rangeMax = rangeMax;
    }

    /// <summary>Reads and writes <see cref="MinValue"/> as given, without clamping or reordering.</summary>
    public T Min
    {
        get => MinValue;
        set => MinValue = value;
    }

    /// <summary>Reads and writes <see cref="MaxValue"/> as given, without clamping or reordering.</summary>
    public T Max
    {
        get => MaxValue;
        set => MaxValue = value;
    }

    public T RangeMin => _rangeMin;
    public T RangeMax => _rangeMax;
}
