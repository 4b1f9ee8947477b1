using Throng.Engine.Randomness;

namespace EditorExtensions.Data;

/// <summary>
/// An int range carried by content data, rolled at run time with the maximum excluded: a range
/// meant to give 10 to 20 inclusive stores 10 and 21.
/// </summary>
public sealed class RangedInt(int min, int max, int rangeMin, int rangeMax)
    : RangedValue<int>(min, max, rangeMin, rangeMax)
{
    /// <summary>A uniform int in [<see cref="RangedValue{T}.MinValue"/>, <see cref="RangedValue{T}.MaxValue"/>) from the shared generator, as a float.</summary>
    public float Roll => GameRandom.Range(MinValue, MaxValue);

    public override string ToString() => $"[{MinValue}, {MaxValue})";
}
