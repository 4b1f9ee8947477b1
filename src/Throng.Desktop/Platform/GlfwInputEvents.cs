using System;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Platform;

/// <summary>One press or release of the left mouse button, where the pointer was then (window pixels, y down).</summary>
internal readonly record struct MouseButtonEvent(bool Pressed, Vector2 WindowPosition);

/// <summary>One press or release of a key (raylib's key codes are GLFW's).</summary>
internal readonly record struct KeyEvent(KeyboardKey Key, bool Pressed);

/// <summary>
/// Every press and release of the left mouse button and of the keys as the window system delivers
/// them. raylib only keeps their state at the end of each frame, so a click or a key stroke whose
/// press and release arrive between two frames (a touchpad's tap, a quick finger, a slow frame)
/// leaves no trace there; this listens to GLFW's button and key callbacks inside raylib's library,
/// ahead of raylib's own, which it still calls.
/// GLFW's functions are not exported by the library, so they are found in its full symbol table;
/// where that is impossible (another platform, a stripped library) <see cref="TryInstall"/> says so
/// once and the input falls back to raylib's per-frame state. The callback runs on the main thread
/// while raylib polls the window's events; <see cref="Drain"/> empties what it queued.
/// </summary>
internal static unsafe class GlfwInputEvents
{
    private const int _capacity = 64;
    private const int _leftButton = 0;
    private const int _release = 0;
    private const int _press = 1;

    private static readonly MouseButtonEvent[] _events = new MouseButtonEvent[_capacity];
    private static readonly KeyEvent[] _keyEvents = new KeyEvent[_capacity];
    private static int _count;
    private static int _keyCount;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> _getCursorPos;

    /// <summary>The callback is in place: <see cref="Drain"/> sees every press and release.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the button callback of raylib's window (call once, after the window opened); false, with one line logged, when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed)
            return true;
        var why = Install();
        if (why == null)
        {
            Installed = true;
            Log.Debug("Input: every press and release of the mouse and the keys is heard from the window system.");
            return true;
        }
        Log.Info($"Input: the mouse and the keys are read once a frame ({why}); a click or key stroke shorter than a frame may be missed.");
        return false;
    }

    /// <summary>Copies the events queued since the last call into <paramref name="into"/> (oldest first) and forgets them; returns how many.</summary>
    public static int Drain(Span<MouseButtonEvent> into)
    {
        var n = Math.Min(_count, into.Length);
        _events.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    /// <summary>Copies the key events queued since the last call into <paramref name="into"/> (oldest first) and forgets them; returns how many.</summary>
    public static int DrainKeys(Span<KeyEvent> into)
    {
        var n = Math.Min(_keyCount, into.Length);
        _keyEvents.AsSpan(0, n).CopyTo(into);
        _keyCount = 0;
        return n;
    }

    private static string? Install()
    {
        if (!OperatingSystem.IsLinux())
            return "the window system's callbacks are reached on Linux only";
        var path = LoadedLibraryPath("libraylib.so");
        if (path == null)
            return "raylib's library is not among the mapped files";
        try
        {
            var symbols = ElfSymbols.Find(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetCurrentContext", "glfwGetCursorPos"]);
            if (symbols.Count < 5)
                return "its symbol table lacks GLFW's functions";
            var handle = NativeLibrary.Load(path);
            var baseAddress = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            _getCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)(baseAddress + (nint)symbols["glfwGetCursorPos"]);
            var window = getContext();
            if (window == 0)
                return "no window is current";
            var setKeyCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)
                (baseAddress + (nint)symbols["glfwSetKeyCallback"]);
            _previous = setCallback(window, &OnButton);
            _previousKey = setKeyCallback(window, &OnKey);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == _leftButton && action is _press or _release && _count < _capacity)
        {
            double x = 0, y = 0;
            _getCursorPos(window, &x, &y);
            _events[_count++] = new MouseButtonEvent(action == _press, new Vector2((float)x, (float)y));
        }
        if (_previous != null)
            _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is _press or _release && _keyCount < _capacity)
            _keyEvents[_keyCount++] = new KeyEvent((KeyboardKey)key, action == _press);
        if (_previousKey != null)
            _previousKey(window, key, scancode, action, mods);
    }

    /// <summary>The full path of the mapped file whose name is <paramref name="fileName"/>, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
                    return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
