using Throng.Engine.Randomness;

namespace Data.Randomization;

/// <summary>
/// One entry of a level's opponent presets: between <see cref="MinQuantity"/> (included) and
/// <see cref="MaxQuantity"/> (excluded) opponents get their starting mass from
/// <see cref="Preset"/>.
/// </summary>
public readonly record struct MassRndToQuantityData(int MinQuantity, int MaxQuantity, IntRandomizationPreset Preset)
{
    /// <summary>How many opponents receive the preset this time: a uniform int in [MinQuantity, MaxQuantity).</summary>
    public int RollQuantity() => GameRandom.Range(MinQuantity, MaxQuantity);
}
