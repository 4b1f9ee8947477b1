using System;
using System.Runtime.InteropServices;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Platform;

/// <summary>
/// Keeps the C heap's freed memory in the process. A software OpenGL driver (Mesa's llvmpipe)
/// allocates and frees its vertex and triangle buffers every frame; glibc's allocator gives such
/// memory back to the kernel as soon as it is freed (trimming the heap top, unmapping large
/// blocks), and the next frame faults every page of it in again, a quarter of the frame time
/// with thousands of humans on the board. Raising the trim and mapping thresholds for this
/// process keeps the memory for reuse. Called once by the desktop host before the window opens;
/// does nothing off Linux or without glibc.
/// </summary>
internal static partial class NativeHeap
{
    private const int _trimThreshold = -1;
    private const int _topPad = -2;
    private const int _mmapThreshold = -3;

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // glibc caps the mapping threshold at 32 MB on 64-bit systems.
            var ok = mallopt(_trimThreshold, 1 << 30) == 1 & mallopt(_topPad, 64 << 20) == 1 & mallopt(_mmapThreshold, 32 << 20) == 1;
            if (!ok)
                Log.Debug("Desktop: the C heap kept some of its default thresholds.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"Desktop: no glibc allocator to tune ({ex.Message}).");
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
