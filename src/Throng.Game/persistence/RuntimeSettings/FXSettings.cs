namespace RuntimeSettings;

/// <summary>The effects settings asset: it holds nothing yet and nothing reads it.</summary>
public sealed class FXSettings
{
}
