using System;
using System.Runtime.InteropServices;

namespace Throng.Desktop.Platform;

/// <summary>
/// What the X display that <c>DISPLAY</c> names will do, asked before raylib makes its window.
/// Main thread, before the window opens.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>
    /// True when libX11 cannot open the display: raylib's window layer carries on after an X display
    /// it cannot open and the process crashes, so the host asks first and stops with a message
    /// instead. Only a definite no counts: off Linux, without <c>DISPLAY</c>, in a Wayland session or
    /// without libX11 to ask with, the answer is that the display may answer, and the window layer
    /// decides.
    /// </summary>
    public static bool Unreachable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) || !TryLoad(out var x11))
            return false;
        var display = x11.Open(0);
        if (display == 0)
            return true;
        x11.Close(display);
        return false;
    }

    /// <summary>
    /// True when the display's OpenGL is sure to be drawn on the CPU: Mesa does so when asked to
    /// (<c>LIBGL_ALWAYS_SOFTWARE</c>), and on an X server that offers neither of the
    /// direct-rendering extensions (DRI3, DRI2) nor NVIDIA's own (NV-GLX), as Xvfb does. False
    /// whenever it cannot tell (no X display, another system), so the caller keeps its default.
    /// </summary>
    public static bool OpenGlInSoftware()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true")
            return true;
        if (!TryLoad(out var x11) || x11.QueryExtension == null)
            return false;
        var display = x11.Open(0);
        if (display == 0)
            return false;
        try
        {
            return !Has(x11, display, "DRI3\0"u8) && !Has(x11, display, "DRI2\0"u8) && !Has(x11, display, "NV-GLX\0"u8);
        }
        finally
        {
            x11.Close(display);
        }
    }

    private readonly struct Functions
    {
        public delegate* unmanaged<nint, nint> Open { get; init; }
        public delegate* unmanaged<nint, int> Close { get; init; }
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension { get; init; }
    }

    /// <summary>libX11's functions, when on Linux with <c>DISPLAY</c> set and libX11 there to load.</summary>
    private static bool TryLoad(out Functions x11)
    {
        x11 = default;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            return false;
        NativeLibrary.TryGetExport(library, "XQueryExtension", out var query);
        x11 = new Functions
        {
            Open = (delegate* unmanaged<nint, nint>)open,
            Close = (delegate* unmanaged<nint, int>)close,
            QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query,
        };
        return true;
    }

    private static bool Has(in Functions x11, nint display, ReadOnlySpan<byte> name)
    {
        int opcode, firstEvent, firstError;
        fixed (byte* n = name)
            return x11.QueryExtension(display, n, &opcode, &firstEvent, &firstError) != 0;
    }
}
