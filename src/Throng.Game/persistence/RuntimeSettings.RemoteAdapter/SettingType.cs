namespace RuntimeSettings.RemoteAdapter;

/// <summary>Which value field of a <see cref="LocalSettingsData"/> entry is meant.</summary>
public enum SettingType
{
    Undefined = 0,
    Float = 1,
    Int = 2,
    Bool = 3,
    Long = 4,
    String = 5,
}
