/*
 * Starts the desktop program and owns the resources that surround one run. Main sets up console
 * logging and hands the arguments to the command line parser with Launch as the callback; the
 * returned number is the process exit code. Launch picks a data folder, locks it, opens the log
 * file there, then runs a scene in a headless or windowed host. Cleanup goes the other way: log
 * file, lock, then the temporary folder if one was made.
 */
using System;
using System.IO;
using Throng.Automation.Scenes;
using Throng.Desktop.Cli;
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Game;

namespace Throng.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args)
    {
        DroppingWriter.Install();
        // Added first because warnings about choosing or locking the data folder come before the
        // log file exists and reach only this sink.
        Log.AddSink(ConsoleLogSink.ForConsole());
        try
        {
            return CommandLineOptions.Run(args, Launch, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            // Launch's finally block has already run by now, so its log file is detached and this
            // error no longer reaches it.
            Log.Error($"Throng stopped on an unexpected error: {ex.Message} Stack: {ex.StackTrace}");
            return ExitCodes.Failure;
        }
    }

    /// <summary>The scene a run starts with: a debug scene when asked for, else the game from the content folder beside the executable.</summary>
    private static IScene CreateScene(HostOptions options) => options.Scene switch
    {
        HostOptions.FormationsScene => new FormationsScene(),
        HostOptions.CrowdBenchScene => new CrowdBenchScene(options.Humans ?? CrowdBench.DefaultHumans),
        HostOptions.CrowdCloseupScene => new CrowdCloseupScene(),
        _ => new GameScene(),
    };

    private static int Launch(HostOptions options)
    {
        if (options.Verbose)
            Log.MinimumLevel = LogLevel.Debug;
        // A scripted run must neither read nor overwrite the player's progress: without a
        // --data-dir it gets a folder of its own, removed afterwards.
        var throwAway = options.Autoplay && options.DataDirectory == null ? Directory.CreateTempSubdirectory("throng-autoplay-").FullName : null;
        // With autoplay and --data-dir both given, throwAway is null, so the named folder is used
        // and kept.
        var dataFolder = throwAway ?? ResolveDataFolder(options.DataDirectory);
        // Taken before the log opens: a second copy must not even rotate the first one's log.
        var folderLock = LockDataFolder(dataFolder, out var inUse);
        // Tests inUse rather than a null lock: a folder that cannot be locked also gives null, and
        // that run goes on without a lock.
        if (inUse)
        {
            // This return comes before the try below, so its finally will not remove the folder.
            if (throwAway != null)
                TryDelete(throwAway);
            return ExitCodes.DataFolderInUse;
        }
        var logFile = OpenLogFile(dataFolder);
        try
        {
            using var quit = QuitRequest.FromProcess();
            // Host and scene both get these updated options, whose DataDirectory is the folder
            // locked above, fallback included.
            options = CrowdBench.Defaults(options with { DataDirectory = dataFolder });
            IHost host = options.Headless ? new HeadlessHost(options, quit) : new DesktopHost(options, quit);
            return host.Run(CreateScene(options));
        }
        finally
        {
            if (logFile != null)
            {
                // Detached before it is closed, so that later messages, such as TryDelete's
                // warning, are not sent to a disposed sink.
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
            folderLock?.Dispose();
            if (throwAway != null)
                TryDelete(throwAway);
        }
    }

    private static string ResolveDataFolder(string? option)
    {
        try
        {
            return DataFolder.Resolve(option);
        }
        catch (InvalidOperationException ex)
        {
            var fallback = Path.Combine(Path.GetTempPath(), $"Throng-{Environment.UserName}");
            Log.Warning($"{ex.Message} Using '{fallback}' for this run; nothing kept there is safe from a reboot.");
            return fallback;
        }
    }

    /// <summary>
    /// Runs inside Launch's finally, where an escaping exception would replace the exit code or the
    /// error under way; IO and access failures therefore only warn.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The autoplay data folder '{folder}' could not be removed ({ex.Message}).");
        }
    }

    /// <summary>The data folder's lock, or null: <paramref name="inUse"/> (after the error) when another copy holds it, else after a warning when no lock can be made there.</summary>
    private static DataFolderLock? LockDataFolder(string dataFolder, out bool inUse)
    {
        inUse = false;
        try
        {
            var folderLock = DataFolderLock.TryAcquire(dataFolder, out var holder);
            if (folderLock != null)
                return folderLock;
            // Set only when TryAcquire returns null; if it throws a write failure, inUse stays
            // false and Launch carries on.
            inUse = true;
            Log.Error($"The data folder '{dataFolder}' is in use by another copy of Throng ({holder}). Close that copy, or give this one a folder of its own with --data-dir.");
            return null;
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"The data folder '{dataFolder}' cannot be locked ({ex.Message}); a second copy on it would not be noticed.");
            return null;
        }
    }

    /// <summary>
    /// Returns null when the folder cannot be written, and the run continues without a log file.
    /// </summary>
    private static FileLogSink? OpenLogFile(string dataFolder)
    {
        try
        {
            var sink = FileLogSink.Open(dataFolder);
            Log.AddSink(sink);
            // Logged after AddSink so that the warning goes to the new file too.
            if (sink.KeepProblem != null)
                Log.Warning(sink.KeepProblem);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file: '{dataFolder}' cannot be written ({ex.Message}).");
            return null;
        }
    }
}
