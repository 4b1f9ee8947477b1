using System;
using System.Runtime.InteropServices;

namespace Throng.Desktop.Platform;

/// <summary>
/// Whether OpenGL on the X display will run in software, told before the window is made: Mesa
/// draws on the CPU (llvmpipe) when asked to (<c>LIBGL_ALWAYS_SOFTWARE</c>), and on an X server
/// that offers neither of the direct-rendering extensions (DRI3, DRI2) nor NVIDIA's own (NV-GLX),
/// as Xvfb does. False whenever it cannot tell (no X display, another system), so the caller
/// keeps its default. Main thread, before the window opens.
/// </summary>
internal static unsafe class SoftwareOpenGl
{
    /// <summary>True when the display's OpenGL is sure to be drawn on the CPU.</summary>
    public static bool OnDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true")
            return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return false;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0)
            return false;
        try
        {
            var has = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
            return !Has(has, display, "DRI3\0"u8) && !Has(has, display, "DRI2\0"u8) && !Has(has, display, "NV-GLX\0"u8);
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(display);
        }
    }

    private static bool Has(delegate* unmanaged<nint, byte*, int*, int*, int*, int> query, nint display, ReadOnlySpan<byte> name)
    {
        int opcode, firstEvent, firstError;
        fixed (byte* n = name)
            return query(display, n, &opcode, &firstEvent, &firstError) != 0;
    }
}
