using Content;

namespace Data.Randomization;

/// <summary>A named range asset: read-only content shared by reference, loaded by <see cref="RandomizationPresetLibrary"/>.</summary>
public abstract class RandomizationPreset<TRange>(string name, TRange minMax) : IDataAsset
    where TRange : class
{
    private readonly TRange _minMax = minMax;

    public string Name { get; } = name;

    public TRange MinMax => _minMax;

    public override string ToString() => $"{Name} {_minMax}";
}
