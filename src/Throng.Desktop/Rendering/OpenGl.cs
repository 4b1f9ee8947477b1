using System;
using System.Runtime.InteropServices;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points raylib does not wrap, taken from the system's OpenGL library the
/// first time they are asked for. Main thread only, with the window's context current.
/// </summary>
internal static unsafe class OpenGl
{
    public const uint Renderer = 0x1F01;
    public const uint Multisample = 0x809D;
    private const uint _colourDepthAndStencil = 0x4000 | 0x0100 | 0x0400;

    private static bool _loaded;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>Whether the library and its entry points were found.</summary>
    public static bool Available
    {
        get
        {
            Load();
            return _flush != null;
        }
    }

    /// <summary>glGetString as text; empty when OpenGL is not available.</summary>
    public static string GetString(uint name)
    {
        if (!Available)
            return "";
        var text = _getString(name);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public static void Disable(uint capability)
    {
        if (Available)
            _disable(capability);
    }

    /// <summary>
    /// Clears the colour, depth and stencil buffers of the frame at once, the colour to the one
    /// last given to raylib's <c>Rlgl.ClearColor</c>; false (nothing done) without OpenGL.
    /// PERF: raylib clears colour and depth only, which on a packed depth-stencil buffer is a
    /// masked clear that a software renderer does one pixel at a time; clearing all three is one
    /// plain fill.
    /// </summary>
    public static bool ClearAll()
    {
        if (!Available || _clear == null)
            return false;
        _clear(_colourDepthAndStencil);
        return true;
    }

    /// <summary>
    /// Hands the commands given so far to the driver without waiting for them. A software renderer
    /// (llvmpipe) starts drawing them on its worker threads while the main thread goes on.
    /// </summary>
    public static void Flush()
    {
        if (Available)
            _flush();
    }

    private static void Load()
    {
        if (_loaded)
            return;
        _loaded = true;
        foreach (var candidate in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (!NativeLibrary.TryLoad(candidate, out var library))
                continue;
            if (NativeLibrary.TryGetExport(library, "glGetString", out var get)
                && NativeLibrary.TryGetExport(library, "glDisable", out var disable)
                && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                _getString = (delegate* unmanaged<uint, byte*>)get;
                _disable = (delegate* unmanaged<uint, void>)disable;
                _flush = (delegate* unmanaged<void>)flush;
                if (NativeLibrary.TryGetExport(library, "glClear", out var clear))
                    _clear = (delegate* unmanaged<uint, void>)clear;
                return;
            }
        }
    }
}
