using System;
using System.IO;

namespace Throng.Engine.Platform;

/// <summary>The operating-system family whose conventions decide the default data folder.</summary>
public enum HostPlatform
{
    /// <summary>Linux and the other Unix systems: the XDG data home.</summary>
    Linux = 0,

    /// <summary>Windows: the roaming application-data folder.</summary>
    Windows = 1,

    /// <summary>macOS: ~/Library/Application Support.</summary>
    MacOS = 2,
}

/// <summary>
/// Finds and creates the folder where the game keeps what it writes: the profile, the log, the
/// optional remote configuration file. The host resolves it once at start-up and hands the path to
/// <see cref="PlatformServices"/>. Precedence: the <c>--data-dir</c> option, then the environment
/// variable <see cref="EnvironmentVariable"/>, then the platform's usual per-user folder.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder name under the per-user data location.</summary>
    public const string AppFolderName = "Throng";

    /// <summary>Environment variable that overrides the default location (the option still wins).</summary>
    public const string EnvironmentVariable = "THRONG_DATA_DIR";

    /// <summary>Owner-only permissions given to folders this class creates on Unix (0700).</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;

    /// <summary>The data folder for this process (nothing is created).</summary>
    public static string Resolve(string? dataDirOption) => Resolve(dataDirOption, Environment.GetEnvironmentVariable, CurrentPlatform);

    /// <summary>
    /// The data folder for the given option, environment and platform, as an absolute path (a
    /// relative option or variable is taken from the working folder). Empty values count as unset;
    /// a relative XDG_DATA_HOME is ignored, as the XDG rules ask.
    /// </summary>
    /// <exception cref="InvalidOperationException">No override is given and no home folder is known.</exception>
    public static string Resolve(string? dataDirOption, Func<string, string?> getEnvironmentVariable, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(dataDirOption))
            return Path.GetFullPath(dataDirOption);
        var fromEnvironment = getEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);

        switch (platform)
        {
            case HostPlatform.Windows:
            {
                var appData = NonEmpty(getEnvironmentVariable("APPDATA"))
                    ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData))
                    ?? throw NoHome("APPDATA");
                return Path.Combine(appData, AppFolderName);
            }
            case HostPlatform.MacOS:
                return Path.Combine(Home(getEnvironmentVariable), "Library", "Application Support", AppFolderName);
            default:
            {
                var xdg = NonEmpty(getEnvironmentVariable("XDG_DATA_HOME"));
                if (xdg != null && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, AppFolderName);
                return Path.Combine(Home(getEnvironmentVariable), ".local", "share", AppFolderName);
            }
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> readable only by the user on Unix (missing parents are
    /// created too, with the system's default permissions). A folder that already exists is left
    /// as it is: its permissions are the user's choice.
    /// </summary>
    public static void CreatePrivate(string path)
    {
        if (Directory.Exists(path))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, PrivateFolderMode);
    }

    private static string Home(Func<string, string?> getEnvironmentVariable) =>
        NonEmpty(getEnvironmentVariable("HOME"))
        ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        ?? throw NoHome("HOME");

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static InvalidOperationException NoHome(string variable) =>
        new($"No per-user folder is known ({variable} is unset); pass --data-dir or set {EnvironmentVariable}.");
}
