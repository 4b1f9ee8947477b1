using EditorExtensions.Data;
using Content;
using Throng.Engine.Randomness;

namespace Data.Randomization;

/// <summary>
/// A named float range asset (durations, pitches). Rolls include both ends. Read-only content
/// shared by reference; loaded by <see cref="RandomizationPresetLibrary"/>.
/// </summary>
public sealed class FloatRandomizationPreset : IDataAsset
{
    private readonly RangedFloat _minMax;

    public FloatRandomizationPreset(string name)
        : this(name, new RangedFloat(1f, 1f, 0.2f, 2000f))
    {
    }

    public FloatRandomizationPreset(string name, RangedFloat minMax)
    {
        Name = name;
        _minMax = minMax;
    }

    public string Name { get; }

    public RangedFloat MinMax => _minMax;

    /// <summary>A uniform float in [MinValue, MaxValue] from the shared generator.</summary>
    public float Roll => GameRandom.Range(_minMax.MinValue, _minMax.MaxValue);

    public override string ToString() => $"{Name} {_minMax}";
}
