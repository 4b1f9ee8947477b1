using EditorExtensions.Data;
using Throng.Engine.Randomness;

namespace Data.Randomization;

/// <summary>
/// A named int range, used for the starting mass of crowds (spawn requests and the level's
/// opponent presets). Rolls exclude the maximum; the created values (1, 1) always give 1.
/// </summary>
public sealed class IntRandomizationPreset(string name, RangedInt minMax) : RandomizationPreset<RangedInt>(name, minMax)
{
    public IntRandomizationPreset(string name)
        : this(name, new RangedInt(1, 1, 1, 2000))
    {
    }

    /// <summary>A uniform int in [MinValue, MaxValue) from the shared generator.</summary>
    public int Roll => GameRandom.Range(MinMax.MinValue, MinMax.MaxValue);
}
