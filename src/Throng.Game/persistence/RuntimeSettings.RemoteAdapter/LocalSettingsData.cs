namespace RuntimeSettings.RemoteAdapter;

/// <summary>
/// One entry of a settings table: a key, its local value in the field of its type, and whether
/// the remote configuration may override it. Authored in a settings content file.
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
}
