using System;
using RuntimeSettings.RemoteAdapter;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace RuntimeSettings;

/// <summary>
/// Publishes the game settings at start-up. One in the game scene; its creation hook must run
/// before the creation hook of any component that reads a setting when it is created (the scene
/// must list it first). The scene data sets <see cref="GameSettings"/> (the table loaded from content),
/// the sound slots and, optionally, the target frame rate.
/// </summary>
public sealed class SettingsManager : Component
{
    public const int MinTargetFrameRate = 30;
    public const int MaxTargetFrameRate = 100;

    private int _targetFrameRate = 60;

    /// <summary>False until a settings manager has published the game settings.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>The frame rate asked of the host, kept within 30 to 100.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Clamp(value, MinTargetFrameRate, MaxTargetFrameRate);
    }

    public SettingsRemoteAdapter? GameSettings { get; set; }

    /// <summary>The sound slots (from content), published with the game settings; none leaves every slot silent.</summary>
    public SFXSettings? SFXSettings { get; set; }

    protected override void OnCreate()
    {
        var pacing = World.Platform.FramePacing;
        pacing.TargetFrameRate = _targetFrameRate;
        pacing.VSyncCount = 0;

        var table = GameSettings;
        if (table == null)
        {
            Log.Warning($"{nameof(SettingsManager)}:: ({Node.Name}) No game settings table is set; every setting reads as its zero value or the remote one.");
            table = new SettingsRemoteAdapter(nameof(Settings.GameSettings), []);
        }
        table.RemoteConfig = World.Platform.RemoteConfig;
        Settings.GameSettings = table;
        table.PushLocalDefaults();
        if (World.Platform.RemoteConfig is Throng.Engine.Platform.RemoteConfig remote)
            remote.WarnUnknownKeys(table.LocalLookup.Keys);
        Settings.SFXSettings = SFXSettings;
        IsReady = true;
    }

    internal static void Reset() => IsReady = false;
}
