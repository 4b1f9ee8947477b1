using System;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Throng.Engine.Platform;

/// <summary>
/// Opens a file the game reads (the profile, the remote configuration, the analytics records)
/// only when it is a regular file. A named pipe, a device or a folder at that path is refused without waiting: opening a
/// pipe to read would otherwise block until some writer appears, and no signal interrupts that.
/// On Unix the path is opened without blocking and the opened file's own type is checked, so no
/// swap between the check and the open can slip a pipe in. Others may go on writing or renaming
/// the file while it is read. The caller owns the stream.
/// </summary>
public static partial class RegularFile
{
    private const int _linuxNonBlockCloseOnExec = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int _bsdNonBlockCloseOnExec = 0x4 | 0x1000000; // macOS values of the same flags
    private const int _emptyPathFlag = 0x1000; // AT_EMPTY_PATH: statx describes the descriptor itself
    private const uint _statxType = 0x1; // STATX_TYPE
    private const int _statxSize = 256;
    private const int _statxModeOffset = 28;
    private const int _seekEnd = 2;
    private const ushort _typeMask = 0xF000;
    private const ushort _regularType = 0x8000;
    private const int _noSuchFile = 2; // ENOENT
    private const int _notPermitted = 1; // EPERM
    private const int _accessDenied = 13; // EACCES

    /// <summary>Opens <paramref name="path"/> to read.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there, or a folder of the path is missing (a dangling link counts as nothing).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read; the message is the system's reason.</exception>
    /// <exception cref="IOException">Something other than a regular file is there, or the system refused; the message says which.</exception>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            // No pipes live among Windows files; a folder is refused by the open itself.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        var fd = Open(path, OperatingSystem.IsLinux() ? _linuxNonBlockCloseOnExec : _bsdNonBlockCloseOnExec);
        if (fd < 0)
            throw Failure(Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = Kind(fd);
            if (kind != null)
                throw new IOException($"not a regular file ({kind})");
            // O_NONBLOCK stays set: it changes nothing for a regular file.
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Null for a regular file, else what is there ("a named pipe", "a directory", ...).</summary>
    internal static string? Kind(int fd)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere without a fixed stat layout to read: a pipe, socket or terminal cannot seek.
            return Seek(fd, 0, _seekEnd) < 0 ? "a pipe or terminal" : null;
        }
        Span<byte> buffer = stackalloc byte[_statxSize];
        if (Statx(fd, string.Empty, _emptyPathFlag, _statxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            throw Failure(Marshal.GetLastPInvokeError());
        var type = (ushort)(BitConverter.ToUInt16(buffer[_statxModeOffset..]) & _typeMask);
        return type switch
        {
            _regularType => null,
            0x1000 => "a named pipe",
            0x4000 => "a directory",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "an unknown kind of file",
        };
    }

    /// <summary>The exception for a failed open or stat, by the system's error number.</summary>
    internal static Exception Failure(int errno)
    {
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            _noSuchFile => new FileNotFoundException(reason),
            _accessDenied or _notPermitted => new UnauthorizedAccessException(reason),
            _ => new IOException(reason),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int fd, long offset, int whence);
}
