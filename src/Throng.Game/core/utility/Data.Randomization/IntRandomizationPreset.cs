using EditorExtensions.Data;
using Content;
using Throng.Engine.Randomness;

namespace Data.Randomization;

/// <summary>
/// A named int range asset, used for the starting mass of crowds (spawn requests and the level's
/// opponent presets). Rolls exclude the maximum; the created values (1, 1) always give 1.
/// Read-only content shared by reference; loaded by <see cref="RandomizationPresetLibrary"/>.
/// </summary>
public sealed class IntRandomizationPreset : IDataAsset
{
    private readonly RangedInt _minMax;

    public IntRandomizationPreset(string name)
        : this(name, new RangedInt(1, 1, 1, 2000))
    {
    }

    public IntRandomizationPreset(string name, RangedInt minMax)
    {
        Name = name;
        _minMax = minMax;
    }

    public string Name { get; }

    public RangedInt MinMax => _minMax;

    /// <summary>A uniform int in [MinValue, MaxValue) from the shared generator.</summary>
    public int Roll => GameRandom.Range(_minMax.MinValue, _minMax.MaxValue);

    public override string ToString() => $"{Name} {_minMax}";
}
