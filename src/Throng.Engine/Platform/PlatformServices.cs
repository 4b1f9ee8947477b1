using System;
using System.IO;

namespace Throng.Engine.Platform;

/// <summary>
/// Everything the game asks of the platform besides the scene: the data folder, application
/// focus/pause notifications, remote configuration, haptics, the global audio pause, the frame
/// pacing, the local recorders of the analytics services, the clipboard and the player's local settings.
/// <para>
/// The host creates one set and passes it to the <c>World</c> it builds (<c>new World(services)</c>);
/// components reach it as <c>World.Platform</c>, and start-up code that runs before the scene
/// (the player profile) takes the world explicitly. The program builds it with
/// <see cref="ForDataFolder"/>, in the window and headless alike, and raises the application
/// events from its frame loop; tests and benchmarks build it with <see cref="Headless"/> and
/// raise them by hand. The log is separate: the host adds a <see cref="FileLogSink"/> (and, on
/// the desktop, a console sink) to <c>Log</c>.
/// </para>
/// </summary>
public sealed class PlatformServices
{
    /// <param name="localSettings">The player's settings as the host loaded them; none gives defaults that belong to no file.</param>
    public PlatformServices(string dataFolder, IRemoteConfig remoteConfig, LocalSettings? localSettings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(remoteConfig);
        DataFolder = dataFolder;
        RemoteConfig = remoteConfig;
        Analytics = new AnalyticsRecorders(dataFolder);
        LocalSettings = localSettings ?? new LocalSettings();
    }

    /// <summary>Absolute path of the folder for persistent data; it may not exist yet (writers create it).</summary>
    public string DataFolder { get; }

    public ApplicationEvents Application { get; } = new();

    public IRemoteConfig RemoteConfig { get; }

    public Haptics Haptics { get; } = new();

    public AudioOutput Audio { get; } = new();

    public FramePacing FramePacing { get; } = new();

    public AnalyticsRecorders Analytics { get; }

    public Clipboard Clipboard { get; } = new();

    /// <summary>The player's preferences on this machine (window, volumes, frame pacing); the host saves them.</summary>
    public LocalSettings LocalSettings { get; }

    /// <summary>
    /// Services for a run of the program, with or without a window: the remote configuration comes
    /// from <see cref="RemoteConfig.FileName"/> in the folder, if present; the local settings are
    /// those the desktop loaded (none: defaults that belong to no file).
    /// </summary>
    public static PlatformServices ForDataFolder(string dataFolder, LocalSettings? localSettings = null) =>
        new(dataFolder, Platform.RemoteConfig.LoadFile(Path.Combine(dataFolder, Platform.RemoteConfig.FileName)), localSettings);

    /// <summary>Services for tests and benchmarks: no remote values unless given.</summary>
    public static PlatformServices Headless(string dataFolder, IRemoteConfig? remoteConfig = null) =>
        new(dataFolder, remoteConfig ?? Platform.RemoteConfig.Empty());

    /// <summary>
    /// Headless services for a world created without any: a fresh, unguessable folder under the
    /// temp path, created only if something writes there.
    /// </summary>
    public static PlatformServices HeadlessInTempFolder() =>
        Headless(Path.Combine(Path.GetTempPath(), "throng-" + Guid.NewGuid().ToString("N")));
}
