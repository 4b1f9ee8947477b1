using RuntimeSettings.RemoteAdapter;

namespace RuntimeSettings;

/// <summary>
/// The process-wide settings tables. <see cref="GameSettings"/> and <see cref="SFXSettings"/> are
/// published by the settings manager's creation hook, ahead of every reader; the others stay empty.
/// </summary>
public static class Settings
{
    public static SettingsRemoteAdapter? GameSettings { get; set; }

    public static SettingsRemoteAdapter? UISettings { get; set; }

    public static SettingsRemoteAdapter? MonetizationSettings { get; set; }

    public static FXSettings? FXSettings { get; set; }

    public static SFXSettings? SFXSettings { get; set; }

    internal static void Reset()
    {
        GameSettings = null;
        UISettings = null;
        MonetizationSettings = null;
        FXSettings = null;
        SFXSettings = null;
    }
}
