using EditorExtensions.Data;
using Throng.Engine.Randomness;

namespace Data.Randomization;

/// <summary>A named float range (durations, pitches). Rolls include both ends.</summary>
public sealed class FloatRandomizationPreset(string name, RangedFloat minMax) : RandomizationPreset<RangedFloat>(name, minMax)
{
    public FloatRandomizationPreset(string name)
        : this(name, new RangedFloat(1f, 1f, 0.2f, 2000f))
    {
    }

    /// <summary>A uniform float in [MinValue, MaxValue] from the shared generator.</summary>
    public float Roll => GameRandom.Range(MinMax.MinValue, MinMax.MaxValue);
}
