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
    private const uint _stencilTest = 0x0B90;
    private const uint _equal = 0x0202;
    private const uint _keep = 0x1E00;
    private const uint _increment = 0x1E02;

    private static bool _loaded;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;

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
    /// From now on every pixel is drawn at most once until the stencil is cleared (with
    /// <see cref="ClearAll"/>): a pixel passes while its stencil is 0 and raises it. False, with
    /// nothing changed, when the entry points are missing.
    /// </summary>
    public static bool BeginOncePerPixel()
    {
        if (!Available || _enable == null || _stencilFunc == null || _stencilOp == null)
            return false;
        _enable(_stencilTest);
        _stencilFunc(_equal, 0, 0xFF);
        _stencilOp(_keep, _keep, _increment);
        return true;
    }

    /// <summary>Ends <see cref="BeginOncePerPixel"/>.</summary>
    public static void EndOncePerPixel() => Disable(_stencilTest);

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
                if (NativeLibrary.TryGetExport(library, "glEnable", out var enable)
                    && NativeLibrary.TryGetExport(library, "glStencilFunc", out var stencilFunc)
                    && NativeLibrary.TryGetExport(library, "glStencilOp", out var stencilOp))
                {
                    _enable = (delegate* unmanaged<uint, void>)enable;
                    _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)stencilFunc;
                    _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)stencilOp;
                }
                return;
            }
        }
    }
}
