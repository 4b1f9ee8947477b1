using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Throng.Engine.Platform;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: two copies would
/// overwrite each other's profile, interleave the analytics records and rotate each other's log.
/// The run holds an operating-system lock on <see cref="FileName"/> in the folder (flock on Unix,
/// an exclusive open on Windows) from before its log opens until it ends. The system drops the
/// lock when the process ends in any way, a crash or a kill included, so a file left behind is
/// stale and the next copy simply takes it. The file holds the holder's process id, which the
/// second copy names in its message. A copy on another <c>--data-dir</c> runs beside it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "Throng.lock";

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle, string path)
    {
        _handle = handle;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/> (created if missing), or returns null with
    /// <paramref name="holder"/> saying who has it ("process 1234", or "another copy" when the
    /// file does not say).
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be made or opened (no lock is possible).</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be made or opened.</exception>
    public static DataFolderLock? TryAcquire(string dataFolder, out string? holder)
    {
        DataFolder.CreatePrivate(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        holder = null;
        SafeFileHandle handle;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            }
            catch (IOException) when (File.Exists(path))
            {
                holder = Holder(path);
                return null;
            }
        }
        else
        {
            var fd = Open(path, OperatingSystem.IsLinux() ? _linuxFlags : _bsdFlags, _ownerReadWrite);
            if (fd < 0)
                throw SafeFile.NoFollowFailure(Marshal.GetLastPInvokeError(), path);
            handle = new SafeFileHandle(fd, ownsHandle: true);
            if (RegularFile.Kind(fd) is { } kind)
            {
                handle.Dispose();
                throw new IOException($"not a regular file ({kind})");
            }
            if (Flock(fd, _exclusiveNonBlocking) != 0)
            {
                handle.Dispose();
                holder = Holder(path);
                return null;
            }
        }
        WriteProcessId(handle);
        return new DataFolderLock(handle, path);
    }

    /// <summary>Gives the lock up (the file stays: it is stale once nobody holds it).</summary>
    public void Dispose() => _handle.Dispose();

    private static void WriteProcessId(SafeFileHandle handle)
    {
        try
        {
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"), 0);
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, the second copy only cannot name this one.
        }
    }

    private static string Holder(string path)
    {
        try
        {
            using var stream = RegularFile.OpenRead(path);
            var bytes = new byte[Math.Min(stream.Length, 32)];
            stream.ReadExactly(bytes);
            return int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                ? $"process {pid}"
                : "another copy";
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            return "another copy";
        }
    }

    // O_RDWR | O_CREAT | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC: a link at the name is refused, and
    // worker processes the game starts do not inherit the lock.
    private const int _linuxFlags = 0x2 | 0x40 | 0x800 | 0x20000 | 0x80000;
    private const int _bsdFlags = 0x2 | 0x200 | 0x4 | 0x100 | 0x1000000;
    private const int _ownerReadWrite = 0x180; // 0600
    private const int _exclusiveNonBlocking = 2 | 4; // LOCK_EX | LOCK_NB

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
