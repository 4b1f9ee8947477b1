using System;
using System.IO;
using Profile;
using Throng.Engine.Platform;
using Throng.Engine.Scene;

namespace Throng.Game.Replays;

/// <summary>
/// A run of the game scene being recorded: made once the scene is built (its profile loaded) and
/// before the first frame, it takes each frame's input as the host leaves it before the tick and
/// is told where every match starts (<see cref="MatchStartedAt"/>), so a replay saved at a result
/// shows that match.
/// </summary>
public sealed class ReplayRecording : IDisposable
{
    private readonly World _world;
    private readonly ReplayInput _frame = new();

    /// <param name="path">The file to write as the run goes; null records in memory only.</param>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public ReplayRecording(World world, ReplayHeader header, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Writer = new ReplayWriter(header, path);
    }

    public ReplayWriter Writer { get; }

    /// <summary>
    /// The header of a run of <paramref name="world"/> that starts now: the profile as loaded,
    /// the screen as the UI has it, the remote configuration read from the data folder.
    /// </summary>
    /// <param name="player">The scripted player's kind ("" for the default), or null when a person plays.</param>
    public static ReplayHeader HeaderFor(World world, string programVersion, string contentRoot, int seed, int? level, string? player, int warmUpFrames)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = world.UI.ScreenSize;
        return new ReplayHeader(programVersion, ContentHash.Compute(contentRoot), seed, level, (int)screen.X, (int)screen.Y,
            PlayerProfile.Snapshot(), RemoteConfigText(world.Platform.DataFolder), DateTime.UtcNow, player, warmUpFrames);
    }

    /// <summary>Records this frame's input; call after the host filled the input and set the screen, before the tick.</summary>
    public void Record(bool focused, bool minimised)
    {
        var screen = _world.UI.ScreenSize;
        _frame.Capture(_world.Input, (int)screen.X, (int)screen.Y, focused, minimised);
        Writer.Record(_frame);
    }

    /// <summary>A match started after <paramref name="frame"/> recorded frames: a replay saved later shows it from there.</summary>
    public void MatchStartedAt(int frame) => Writer.WatchFrom = frame;

    public void Finish(ReplayEnd end, string summary) => Writer.Finish(end, summary);

    public void Dispose() => Writer.Dispose();

    /// <summary>
    /// Makes <paramref name="dataFolder"/> (fresh, the replay's own) hold what the recorded run
    /// read from its data folder: the profile it started from and its remote configuration.
    /// </summary>
    public static void Install(ReplayHeader header, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(header);
        var profile = Path.Combine(dataFolder, PlayerProfile.DirName);
        Directory.CreateDirectory(profile);
        WriteNew(Path.Combine(profile, PlayerProfile.FileName), header.Profile);
        if (header.RemoteConfig.Length > 0)
            WriteNew(Path.Combine(dataFolder, RemoteConfig.FileName), System.Text.Encoding.UTF8.GetBytes(header.RemoteConfig));
    }

    private static void WriteNew(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
    }

    private static string RemoteConfigText(string dataFolder)
    {
        try
        {
            using var stream = RegularFile.OpenRead(Path.Combine(dataFolder, RemoteConfig.FileName));
            if (stream.Length > RemoteConfig.MaxFileBytes)
                return "";
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
