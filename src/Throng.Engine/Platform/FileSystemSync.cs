using System;
using System.Runtime.InteropServices;

namespace Throng.Engine.Platform;

/// <summary>
/// Makes a rename durable: after a file was moved into a folder, flushing the folder itself puts
/// the new directory entry on disk. Best effort on Unix (a failure only weakens durability against
/// power loss, never consistency); Windows commits renames on its own.
/// </summary>
public static partial class FileSystemSync
{
    public static void FlushDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            var fd = Open(path, 0 /* O_RDONLY */);
            if (fd < 0)
                return;
            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these entry points: the rename is still atomic, only less durable.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
