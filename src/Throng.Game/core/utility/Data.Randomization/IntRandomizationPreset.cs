namespace Data.Randomization;

/// <summary>A named integer range asset that crowd masses are rolled from.</summary>
public sealed class IntRandomizationPreset
{
    public IntRandomizationPreset(string name) => Name = name;

    public string Name { get; }
}
