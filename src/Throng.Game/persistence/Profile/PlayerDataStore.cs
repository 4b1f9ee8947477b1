using System;
using System.IO;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Profile;

/// <summary>
/// The profile file on disk: <see cref="FileName"/> in one folder, its previous version
/// <see cref="BackupFileName"/> and the scratch file <see cref="TempFileName"/>. Never throws;
/// every problem is one of the profile's warnings.
/// <para>
/// Saving never leaves a torn file: the stream is written to the scratch file and flushed to disk,
/// then renamed over the profile (atomic on one file system), the replaced profile kept as the
/// backup, and the folder flushed. A failure at any step leaves the previous profile in place.
/// Loading tries the profile, then the backup; a profile that failed to load is overwritten by
/// the next save without replacing the backup, so a good backup is not pushed out by a bad file.
/// </para>
/// </summary>
public sealed class PlayerDataStore
{
    public const string FileName = "PlayerData.dat";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";

    internal const string LoadWarning = "PlayerProfile:: Failed to load player data (";
    internal const string LoadStreamWarning = "PlayerProfile:: Failed to load data stream. Reason: ";
    internal const string SaveWarning = "PlayerProfile:: Failed to save player data: ";
    internal const string SaveCloseWarning = "PlayerProfile:: Failed to save data. Reason: ";

    private readonly PlayerDataSerializer _serializer;
    private bool _profileUnreadable;

    public PlayerDataStore(string dirPath, PlayerDataSerializer serializer)
    {
        ArgumentException.ThrowIfNullOrEmpty(dirPath);
        ArgumentNullException.ThrowIfNull(serializer);
        DirPath = dirPath;
        FullPath = Path.Combine(dirPath, FileName);
        BackupPath = Path.Combine(dirPath, BackupFileName);
        TempPath = Path.Combine(dirPath, TempFileName);
        _serializer = serializer;
    }

    public string DirPath { get; }
    public string FullPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>The stored record, from the profile or else its backup; null when neither exists or loads.</summary>
    public PlayerData? Load()
    {
        _profileUnreadable = false;
        if (File.Exists(FullPath))
        {
            var data = LoadFile(FullPath);
            if (data != null)
                return data;
            _profileUnreadable = true;
        }
        if (File.Exists(BackupPath))
        {
            var backup = LoadFile(BackupPath);
            if (backup != null)
            {
                Log.Info($"PlayerProfile:: Loaded the backup {BackupFileName}.");
                return backup;
            }
        }
        return null;
    }

    /// <summary>Writes <paramref name="data"/> durably; on failure the previous file stays as it was.</summary>
    public void Save(PlayerData data)
    {
        FileStream? file = null;
        var written = false;
        try
        {
            var bytes = _serializer.Serialize(data);
            DataFolder.CreatePrivate(DirPath);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            file = new FileStream(TempPath, options);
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
            Commit();
        else
            TryDelete(TempPath);
    }

    /// <summary>Decodes profile bytes, or returns null with the reason.</summary>
    internal PlayerData? Decode(byte[] bytes, out string? error)
    {
        try
        {
            error = null;
            return _serializer.Deserialize(bytes);
        }
        catch (Exception ex)
        {
            // NrbfDecoder reports malformed input with many exception types, some only when a
            // member is read; all of them mean the same thing here.
            error = ex.Message;
            return null;
        }
    }

    private PlayerData? LoadFile(string path)
    {
        FileStream? file = null;
        PlayerData? data = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > PlayerDataSerializer.MaxFileBytes)
                throw new InvalidDataException($"the file is {file.Length} bytes, more than {PlayerDataSerializer.MaxFileBytes}");
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            data = Decode(bytes, out var error);
            if (data == null)
                Log.Warning(LoadWarning + Path.GetFileName(path) + ": " + error + "). Using new instance");
        }
        catch (Exception ex)
        {
            Log.Warning(LoadWarning + Path.GetFileName(path) + ": " + ex.Message + "). Using new instance");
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
        return data;
    }

    private void Commit()
    {
        try
        {
            if (File.Exists(FullPath) && !_profileUnreadable)
                File.Replace(TempPath, FullPath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FullPath, overwrite: true);
            _profileUnreadable = false;
            FileSystemSync.FlushDirectory(DirPath);
        }
        catch (Exception ex)
        {
            Log.Warning(SaveWarning + ex.Message);
            TryDelete(TempPath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale scratch file is harmless: the next save truncates it.
        }
    }
}
