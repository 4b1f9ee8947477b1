using System;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Throng.Engine.Platform;

/// <summary>
/// How the game writes the files of its data folder (and the other files it is asked to write):
/// never through a link someone left at a name the game uses, and never leaving a torn file when
/// the disk is full.
/// <list type="bullet">
/// <item><see cref="WriteAll"/> writes a whole file: the bytes go to a scratch file of a fresh
/// name, opened with <see cref="FileMode.CreateNew"/> (O_CREAT|O_EXCL, which refuses a link rather
/// than follow it), flushed to disk and renamed over the target (a rename replaces a link at the
/// target, it never writes through it). A failure at any step leaves the old file as it was and
/// removes the scratch file.</item>
/// <item><see cref="CreateScratch"/> is that scratch file, for a writer that streams into it.</item>
/// <item><see cref="OpenAppend"/> opens a file to append (the log, the analytics records) with
/// O_NOFOLLOW, so a link at its name is refused, and only when it is a regular file.</item>
/// </list>
/// The methods throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
/// (<see cref="IsWriteFailure"/> tells them from bugs); the caller turns that into its one warning.
/// </summary>
public static partial class SafeFile
{
    /// <summary>The end of every scratch file's name: <c>&lt;target name&gt;.&lt;8 hex digits&gt;.tmp</c>.</summary>
    public const string ScratchSuffix = ".tmp";

    private const int _scratchAttempts = 8;

    /// <summary>Whether <paramref name="ex"/> is the file system refusing a write (full disk, permissions, a link or a folder in the way).</summary>
    public static bool IsWriteFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;

    /// <summary>The pattern that finds the scratch files of <paramref name="fileName"/> in its folder.</summary>
    public static string ScratchPattern(string fileName) => fileName + ".*" + ScratchSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> (owner-only on Unix
    /// when created), creating its folder. Either the new content is there in full or the old file is.
    /// </summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var (file, scratch) = CreateScratch(full);
        try
        {
            using (file)
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(scratch, full, overwrite: true);
        }
        catch
        {
            TryDelete(scratch);
            throw;
        }
        FileSystemSync.FlushDirectory(folder);
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark) through <see cref="WriteAll(string, ReadOnlySpan{byte})"/>.</summary>
    public static void WriteAllText(string path, string text) => WriteAll(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A new, empty scratch file beside <paramref name="target"/> under a name nobody holds, unbuffered
    /// (so a full disk shows at <c>Write</c>, not again at <c>Dispose</c>); the caller writes it, then
    /// renames it over the target or deletes it.
    /// </summary>
    public static (FileStream File, string Path) CreateScratch(string target)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        for (var attempt = 1; ; attempt++)
        {
            // Not the game's seeded generator: writing a file must not change what a seeded run plays.
            var path = $"{target}.{Random.Shared.Next():x8}{ScratchSuffix}";
            try
            {
                return (new FileStream(path, options), path);
            }
            catch (IOException) when (attempt < _scratchAttempts && Path.Exists(path))
            {
                // Taken by something else (a link there counts): draw another name.
            }
            catch (Exception ex) when (ex.GetType() == typeof(IOException) || ex is UnauthorizedAccessException)
            {
                // The scratch name is this write's own invention: the folder is what cannot be written.
                var why = ex is UnauthorizedAccessException ? "permission denied" : ex.Message.Replace($" : '{path}'", "", StringComparison.Ordinal);
                var message = $"the folder '{Path.GetDirectoryName(target)}' cannot be written ({why})";
                throw ex is UnauthorizedAccessException ? new UnauthorizedAccessException(message, ex) : new IOException(message, ex);
            }
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append, creating it owner-only; refuses a link and anything
    /// but a regular file at that name without waiting (a named pipe would wait for a reader).
    /// Unbuffered: each <c>Write</c> reaches the file or throws.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            return new FileStream(path, options);
        }
        var flags = OperatingSystem.IsLinux() ? _linuxAppendFlags : _bsdAppendFlags;
        var fd = Open(path, flags, _ownerReadWrite);
        if (fd < 0)
            throw NoFollowFailure(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = RegularFile.Kind(fd);
            if (kind != null)
                throw new IOException($"not a regular file ({kind})");
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Deletes <paramref name="path"/> if it can; a file left behind is only clutter.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
        }
    }

    /// <summary>The exception for an open with O_NOFOLLOW that failed: a link at the name is called a link.</summary>
    internal static Exception NoFollowFailure(int errno, string path) =>
        errno == (OperatingSystem.IsLinux() ? _linuxTooManyLinks : _bsdTooManyLinks) && IsLink(path)
            ? new IOException("a symbolic link is there, which is not followed")
            : RegularFile.Failure(errno);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            return false;
        }
    }

    private const int _linuxTooManyLinks = 40; // ELOOP: also what O_NOFOLLOW answers for a link
    private const int _bsdTooManyLinks = 62;

    // O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC
    private const int _linuxAppendFlags = 0x1 | 0x40 | 0x400 | 0x800 | 0x20000 | 0x80000;
    private const int _bsdAppendFlags = 0x1 | 0x200 | 0x8 | 0x4 | 0x100 | 0x1000000;
    private const int _ownerReadWrite = 0x180; // 0600

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);
}
