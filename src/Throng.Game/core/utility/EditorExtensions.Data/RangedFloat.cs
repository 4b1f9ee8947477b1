using Throng.Engine.Randomness;

namespace EditorExtensions.Data;

/// <summary>A float range carried by content data, rolled at run time with both ends included.</summary>
public sealed class RangedFloat(float min, float max, float rangeMin, float rangeMax)
    : RangedValue<float>(min, max, rangeMin, rangeMax)
{
    /// <summary>A uniform value in [<see cref="RangedValue{T}.MinValue"/>, <see cref="RangedValue{T}.MaxValue"/>] from the shared generator.</summary>
    public float Roll => GameRandom.Range(MinValue, MaxValue);

    /// <summary>A uniform value in the range from <paramref name="random"/>, a stream other than the game's (sound's, for one).</summary>
    public float RollFrom(RandomStream random) => random.Range(MinValue, MaxValue);

    public override string ToString() => $"[{MinValue}, {MaxValue}]";
}
