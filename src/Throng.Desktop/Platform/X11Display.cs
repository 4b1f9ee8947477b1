using System;
using System.Runtime.InteropServices;

namespace Throng.Desktop.Platform;

/// <summary>
/// Whether the X display that <c>DISPLAY</c> names answers, asked before raylib makes its window:
/// raylib's window layer carries on after an X display it cannot open and the process crashes, so
/// the host asks first and stops with a message instead. Only a definite no counts: off Linux,
/// without <c>DISPLAY</c>, in a Wayland session or without libX11 to ask with, the answer is that
/// the display may answer, and the window layer decides. Main thread, before the window opens.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>True when libX11 cannot open the display <c>DISPLAY</c> names.</summary>
    public static bool Unreachable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return false;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0)
            return true;
        ((delegate* unmanaged<nint, int>)close)(display);
        return false;
    }
}
