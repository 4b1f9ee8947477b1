using System;
using System.Collections.Generic;
using System.IO;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Profile;

/// <summary>
/// The profile file on disk: <see cref="FileName"/> in one folder and its previous version
/// <see cref="BackupFileName"/>. Never throws; every problem is one of the profile's warnings.
/// <para>
/// Saving never leaves a torn file: the stream is written to a scratch file of a fresh name
/// (<see cref="FileName"/>.<i>random</i>.tmp, so nothing already there can be in the way) and
/// flushed to disk, then renamed over the profile (atomic on one file system), the replaced
/// profile kept as the backup, and the folder flushed. A failure at any step leaves the previous
/// profile in place; a backup that cannot be written (a folder at its name) is stepped around
/// with one warning. Scratch files a killed save left behind are removed at the next load.
/// </para>
/// <para>
/// Loading reads only regular files (a named pipe at a profile name would wait for a writer
/// forever) and tries the profile, then the backup. A profile whose content is damaged is
/// overwritten by the next save without replacing the backup, so a good backup is not pushed out
/// by a bad file. A profile that could not be read at all (no permission, not a regular file) is
/// never overwritten: the next save moves it aside to <see cref="KeptAsideFileName"/> first and
/// says so.
/// </para>
/// </summary>
public sealed class PlayerDataStore
{
    public const string FileName = "PlayerData.dat";
    public const string BackupFileName = FileName + ".bak";

    /// <summary>Where a profile that could not be read is moved before a new one is saved (a number is added when taken).</summary>
    public const string KeptAsideFileName = FileName + ".unreadable";

    internal const string LoadWarning = "PlayerProfile:: Failed to load player data (";
    internal const string LoadStreamWarning = "PlayerProfile:: Failed to load data stream. Reason: ";
    internal const string SaveWarning = "PlayerProfile:: Failed to save player data: ";
    internal const string SaveCloseWarning = "PlayerProfile:: Failed to save data. Reason: ";

    private static readonly string _scratchPattern = SafeFile.ScratchPattern(FileName);

    private readonly PlayerDataSerializer _serializer;
    private readonly PlayerDataSerializer.SaveBuffer _saveBuffer = new();
    private readonly List<string> _changes = [];
    private bool _profileDamaged;
    private string? _profileUnreadable;
    private bool _backupWarned;

    public PlayerDataStore(string dirPath, PlayerDataSerializer serializer)
    {
        ArgumentException.ThrowIfNullOrEmpty(dirPath);
        ArgumentNullException.ThrowIfNull(serializer);
        DirPath = dirPath;
        FullPath = Path.Combine(dirPath, FileName);
        BackupPath = Path.Combine(dirPath, BackupFileName);
        _serializer = serializer;
    }

    public string DirPath { get; }
    public string FullPath { get; }
    public string BackupPath { get; }

    /// <summary>
    /// The stored record, from the profile or else its backup; null when neither exists or loads.
    /// Logs one warning saying which file was used and why, and one per value pulled into range.
    /// </summary>
    public PlayerData? Load()
    {
        _profileDamaged = false;
        _profileUnreadable = null;
        RemoveScratchFiles();

        var profile = LoadFile(FullPath);
        if (profile.Data != null)
            return Accept(profile, FileName);
        _profileDamaged = profile.Outcome == FileOutcome.Damaged;
        if (profile.Outcome == FileOutcome.Unreadable)
            _profileUnreadable = profile.Problem;

        var backup = LoadFile(BackupPath);
        if (backup.Data != null)
        {
            Log.Warning(profile.Outcome == FileOutcome.Missing
                ? $"PlayerProfile:: {FileName} is missing. Loaded the backup {BackupFileName} instead."
                : $"{LoadWarning}{FileName}: {profile.Problem}). Loaded the backup {BackupFileName} instead.");
            return Accept(backup, BackupFileName);
        }

        var problems = new List<string>(2);
        if (profile.Outcome != FileOutcome.Missing)
            problems.Add($"{FileName}: {profile.Problem}");
        if (backup.Outcome != FileOutcome.Missing)
            problems.Add($"{BackupFileName}: {backup.Problem}");
        if (problems.Count > 0)
            Log.Warning($"{LoadWarning}{string.Join("; ", problems)}). Using new instance");
        return null;
    }

    /// <summary>Writes <paramref name="data"/> durably; on failure the previous file stays as it was.</summary>
    public void Save(PlayerData data)
    {
        FileStream? file = null;
        string? scratch = null;
        var written = false;
        try
        {
            var changes = _changes;
            changes.Clear();
            var bytes = _serializer.SerializeWithinLimits(data, changes, _saveBuffer);
            if (changes.Count > 0)
                Log.Warning($"PlayerProfile:: the profile is brought within the limits of its file to be saved: {string.Join("; ", changes)}.");
            DataFolder.CreatePrivate(DirPath);
            (file, scratch) = SafeFile.CreateScratch(FullPath);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
            written = true;
        }
        catch (Exception ex)
        {
            Log.Warning(SaveWarning + ex.Message);
        }
        finally
        {
            if (file != null)
            {
                try
                {
                    file.Dispose();
                }
                catch (Exception ex)
                {
                    written = false;
                    Log.Warning(SaveCloseWarning + ex.Message);
                }
            }
        }

        if (written)
            Commit(scratch!);
        else if (scratch != null)
            TryDelete(scratch);
    }

    /// <summary>Decodes profile bytes, or returns null with the reason; values pulled into range are described in <paramref name="corrections"/>.</summary>
    internal PlayerData? Decode(byte[] bytes, out string? error, List<string>? corrections = null)
    {
        try
        {
            error = null;
            return _serializer.Deserialize(bytes, corrections);
        }
        catch (Exception ex)
        {
            // NrbfDecoder reports malformed input with many exception types, some only when a
            // member is read; all of them mean the same thing here.
            error = ex.Message;
            return null;
        }
    }

    private static PlayerData Accept(Loaded loaded, string name)
    {
        foreach (var correction in loaded.Corrections)
            Log.Warning($"PlayerProfile:: {name}: {correction}.");
        return loaded.Data!;
    }

    private Loaded LoadFile(string path)
    {
        FileStream? file = null;
        try
        {
            file = RegularFile.OpenRead(path);
            if (file.Length > PlayerDataSerializer.MaxFileBytes)
                return Loaded.Failed(FileOutcome.Damaged, $"the file is {file.Length} bytes, more than {PlayerDataSerializer.MaxFileBytes}");
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            var corrections = new List<string>();
            var data = Decode(bytes, out var error, corrections);
            return data != null ? new Loaded(FileOutcome.Read, data, null, corrections) : Loaded.Failed(FileOutcome.Damaged, error!);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Loaded.Failed(FileOutcome.Missing, null);
        }
        catch (Exception ex)
        {
            // Not the content's fault: the file is there but cannot be read as a file.
            return Loaded.Failed(FileOutcome.Unreadable, ex.Message);
        }
        finally
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Warning(LoadStreamWarning + ex.Message);
            }
        }
    }

    private void Commit(string scratch)
    {
        try
        {
            if (_profileUnreadable != null && !MoveUnreadableAside())
            {
                TryDelete(scratch);
                return;
            }
            if (_profileDamaged || !File.Exists(FullPath) || !TryReplaceKeepingBackup(scratch))
                File.Move(scratch, FullPath, overwrite: true);
            _profileDamaged = false;
            FileSystemSync.FlushDirectory(DirPath);
        }
        catch (Exception ex)
        {
            Log.Warning(SaveWarning + ex.Message);
            TryDelete(scratch);
        }
    }

    /// <summary>Renames the scratch file over the profile, the old profile becoming the backup; false (after one warning per store) when the backup cannot be written.</summary>
    private bool TryReplaceKeepingBackup(string scratch)
    {
        string reason;
        if (Directory.Exists(BackupPath))
        {
            reason = "a folder has its name";
        }
        else
        {
            try
            {
                File.Replace(scratch, FullPath, BackupPath, ignoreMetadataErrors: true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                reason = ex.Message;
            }
        }
        if (!_backupWarned)
        {
            _backupWarned = true;
            Log.Warning($"PlayerProfile:: could not keep the backup {BackupFileName} ({reason}); the profile is saved without one.");
        }
        return false;
    }

    /// <summary>Moves the profile that could not be read to a free name beside it; false (with the save warning) when it cannot be moved, and then nothing is saved.</summary>
    private bool MoveUnreadableAside()
    {
        var kept = Path.Combine(DirPath, KeptAsideFileName);
        for (var n = 2; Path.Exists(kept); n++)
            kept = Path.Combine(DirPath, $"{KeptAsideFileName}-{n}");
        try
        {
            var attributes = File.GetAttributes(FullPath);
            if ((attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory)
                Directory.Move(FullPath, kept);
            else
                File.Move(FullPath, kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{SaveWarning}{FileName} could not be read ({_profileUnreadable}) and cannot be moved aside ({ex.Message}); it is left as it is and nothing is saved.");
            return false;
        }
        Log.Warning($"PlayerProfile:: {FileName} could not be read ({_profileUnreadable}); it is kept as {Path.GetFileName(kept)} and the profile is saved anew.");
        _profileUnreadable = null;
        return true;
    }

    /// <summary>Deletes the scratch files of saves that were killed before their rename.</summary>
    private void RemoveScratchFiles()
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(DirPath, _scratchPattern))
                TryDelete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or one that cannot be listed: nothing to tidy.
        }
    }

    // A stale scratch file is harmless: the next load removes it.
    private static void TryDelete(string path) => SafeFile.TryDelete(path);

    private enum FileOutcome
    {
        Read,
        Missing,

        /// <summary>The bytes are there but are not a profile.</summary>
        Damaged,

        /// <summary>The file is there but could not be read (permission, not a regular file).</summary>
        Unreadable,
    }

    private readonly record struct Loaded(FileOutcome Outcome, PlayerData? Data, string? Problem, List<string> Corrections)
    {
        public static Loaded Failed(FileOutcome outcome, string? problem) => new(outcome, null, problem, []);
    }
}
