using System;
using System.IO;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Threading;
using ImGuiNET;
using Microsoft.Win32.SafeHandles;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Tools;

/// <summary>
/// Finds ImGui's native library (cimgui) for ImGui.NET. The library is loaded the usual way when
/// it can be; on a Linux whose glibc is older than the one the package's library was built
/// against, the shipped file is read, relaxed by <see cref="GlibcVersionRelaxer"/> and loaded from
/// an anonymous in-memory file, so nothing is written to disk and the package stays untouched.
/// <see cref="Install"/> runs once, before the first ImGui call.
/// </summary>
internal static partial class ImGuiNativeLibrary
{
    private const string _name = "cimgui";
    private const uint _memfdCloexec = 1;

    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(ImGui).Assembly, Resolve);
    }

    /// <summary>The path of the package's cimgui library next to the program, or null.</summary>
    internal static string? ShippedLibraryPath()
    {
        var baseDirectory = AppContext.BaseDirectory;
        string[] candidates =
        [
            Path.Combine(baseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libcimgui.so"),
            Path.Combine(baseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so"),
            Path.Combine(baseDirectory, "libcimgui.so"),
        ];
        foreach (var path in candidates)
        {
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>The running glibc's version, or null when the C library is another one.</summary>
    internal static Version? SystemGlibcVersion()
    {
        try
        {
            var text = Marshal.PtrToStringUTF8(GnuGetLibcVersion());
            return Version.TryParse(text, out var version) ? version : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Loads <paramref name="image"/> (a shared library's bytes) from an anonymous in-memory file.</summary>
    /// <exception cref="IOException">The in-memory file cannot be made.</exception>
    /// <exception cref="DllNotFoundException">The loader refuses the library.</exception>
    internal static IntPtr LoadFromMemory(ReadOnlySpan<byte> image, string name)
    {
        var fd = MemfdCreate(name, _memfdCloexec);
        if (fd < 0)
            throw new IOException($"memfd_create failed (errno {Marshal.GetLastPInvokeError()})");
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        RandomAccess.Write(handle, image, 0);
        // The loader maps the file; the mapping outlives the descriptor.
        return NativeLibrary.Load($"/proc/self/fd/{fd}");
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != _name)
            return IntPtr.Zero;
        if (NativeLibrary.TryLoad(libraryName, assembly, searchPath, out var handle))
            return handle;
        if (!OperatingSystem.IsLinux())
            return IntPtr.Zero;
        var path = ShippedLibraryPath();
        var glibc = SystemGlibcVersion();
        if (path == null || glibc == null)
            return IntPtr.Zero;
        try
        {
            var image = File.ReadAllBytes(path);
            var changed = GlibcVersionRelaxer.Relax(image, glibc);
            if (changed.Count == 0)
                return IntPtr.Zero;
            handle = LoadFromMemory(image, "libcimgui.so");
            Log.Info($"Debug panel: ImGui's library was built for a newer glibc than this system's {glibc}; loaded it with {string.Join(", ", changed)} bound to the system's versions.");
            return handle;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Debug panel: '{path}' could not be loaded on glibc {glibc}: {ex.Message}");
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial IntPtr GnuGetLibcVersion();

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MemfdCreate(string name, uint flags);
}
