using System.Runtime.InteropServices;

namespace Throng.Tests.Support;

/// <summary>
/// A real file system that is full: a small tmpfs mounted for the test, with a folder in it, and
/// filled up on request, so every write the game makes there fails with "No space left on device"
/// as it would on the player's disk. Needs Linux and the right to mount (root); elsewhere
/// <see cref="TryMount"/> gives null and the cases that need it are left out.
/// </summary>
public sealed partial class FullDisk : IDisposable
{
    private const int _detach = 2; // MNT_DETACH
    private readonly string _mountPoint;

    private FullDisk(string mountPoint)
    {
        _mountPoint = mountPoint;
        Folder = Path.Combine(mountPoint, "data");
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The folder to hand to the writer under test (room is left until <see cref="Fill"/>).</summary>
    public string Folder { get; }

    /// <summary>A mounted tmpfs of <paramref name="kilobytes"/>, or null where tests may not mount one.</summary>
    public static FullDisk? TryMount(int kilobytes = 256)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var mountPoint = Directory.CreateTempSubdirectory("throng-full-").FullName;
        if (Mount("tmpfs", mountPoint, "tmpfs", 0, $"size={kilobytes}k") != 0)
        {
            Directory.Delete(mountPoint);
            return null;
        }
        return new FullDisk(mountPoint);
    }

    /// <summary>Takes up every byte still free: from now on any write of data fails.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(_mountPoint, "filler-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
                filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        for (var size = 2048; size > 0; size /= 2)
        {
            try
            {
                filler.Write(block.AsSpan(0, size));
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        _ = Unmount(_mountPoint, _detach);
        try
        {
            Directory.Delete(_mountPoint, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mount", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Mount(string source, string target, string type, ulong flags, string data);

    [LibraryImport("libc", EntryPoint = "umount2", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Unmount(string target, int flags);
}
