using System.IO;

namespace Throng.Engine.Platform;

/// <summary>
/// Where the local recorders of the analytics services write: the folder <see cref="FolderName"/>
/// in the data folder, one <see cref="AnalyticsRecorder"/> file per service. Nothing leaves the
/// machine. The host switches recording off with <see cref="Enabled"/> (<c>--no-analytics</c>);
/// the game then opens no recorder. Part of <see cref="PlatformServices"/>; main thread only.
/// </summary>
public sealed class AnalyticsRecorders
{
    public const string FolderName = "analytics";

    public AnalyticsRecorders(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    /// <summary>The folder of the record files; created by the first recorder opened.</summary>
    public string Folder { get; }

    /// <summary>False when the user asked for no analytics: nothing is to be recorded.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The current record file of <paramref name="service"/> in <paramref name="folder"/>.</summary>
    public static string FilePath(string folder, string service) => Path.Combine(folder, service + AnalyticsRecorder.FileExtension);

    /// <summary>
    /// Opens the recorder of <paramref name="service"/> (a file name: lower-case letters), appending
    /// to its file. A file that cannot be opened gives one warning and a recorder that drops its
    /// calls. The caller owns the recorder.
    /// </summary>
    public AnalyticsRecorder Open(string service) => AnalyticsRecorder.Open(Folder, service);
}
