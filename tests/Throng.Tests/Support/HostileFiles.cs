using System.Runtime.InteropServices;
using Xunit;

namespace Throng.Tests.Support;

/// <summary>
/// What a player's disk can hold where the game expects a plain file: named pipes, links that lead
/// nowhere, files the game may not read. Linux only; the cases that use them are left out elsewhere.
/// </summary>
public static partial class HostileFiles
{
    private const uint _capabilityVersion3 = 0x20080522;
    private const int _capDacOverride = 1;
    private const int _capDacReadSearch = 2;
    private const int _openWriteNonBlocking = 0x1 | 0x800; // O_WRONLY | O_NONBLOCK

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it to read waits for a writer.</summary>
    public static void NamedPipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A symbolic link at <paramref name="path"/> to itself: opening it fails (too many levels of links).</summary>
    public static void LinkToItself(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, Path.GetFileName(path));
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a thread of its own and fails when it has not returned
    /// within <paramref name="seconds"/>: a reader stuck on one of <paramref name="pipes"/> is then
    /// released by opening the pipe for writing, so the test ends instead of hanging.
    /// </summary>
    public static void WithinSeconds(double seconds, Action action, params string[] pipes)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(seconds)))
        {
            foreach (var pipe in pipes)
                Release(pipe);
            thread.Join(TimeSpan.FromSeconds(5));
            Assert.Fail($"still blocked after {seconds} s");
        }
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a thread that file permissions bind: the thread gives up
    /// the capabilities that let an administrator read and write any file (a test run as root
    /// would otherwise read a file the player may not). Other threads keep theirs.
    /// </summary>
    public static void WithoutPermissionOverride(Action action) => WithinSeconds(30, () =>
    {
        var header = new CapHeader { Version = _capabilityVersion3, Pid = 0 };
        var data = new CapData[2];
        if (CapGet(ref header, data) != 0)
            throw new IOException($"capget failed: {Marshal.GetLastPInvokeError()}");
        data[0].Effective &= ~((1u << _capDacOverride) | (1u << _capDacReadSearch));
        if (CapSet(ref header, data) != 0)
            throw new IOException($"capset failed: {Marshal.GetLastPInvokeError()}");
        action();
    });

    private static void Release(string pipe)
    {
        var fd = Open(pipe, _openWriteNonBlocking);
        if (fd >= 0)
            _ = Close(fd);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "capget", SetLastError = true)]
    private static partial int CapGet(ref CapHeader header, [Out] CapData[] data);

    [LibraryImport("libc", EntryPoint = "capset", SetLastError = true)]
    private static partial int CapSet(ref CapHeader header, [In] CapData[] data);
}
