namespace RuntimeSettings.RemoteAdapter;

/// <summary>
/// One entry of a settings table: a key, its local value in the field of its type, whether the
/// remote configuration may override it, and for a number the range of values that make sense
/// (a value outside it, local or remote, is pulled to the nearest end). Authored in a settings
/// content file.
/// </summary>
public sealed class LocalSettingsData
{
    public string Id = string.Empty;
    public bool UseRemoteSettings = true;
    public SettingType SettingType;
    public float FloatValue;
    public int IntValue;
    public long LongValue;
    public bool BoolValue;
    public string StringValue = string.Empty;

    /// <summary>Lowest valid value of a number entry, ends included; no bound for a switch or a text.</summary>
    public double MinValue = double.NegativeInfinity;

    /// <summary>Highest valid value of a number entry.</summary>
    public double MaxValue = double.PositiveInfinity;
}
