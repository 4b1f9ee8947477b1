using System;
using System.Numerics;
using Raylib_cs;
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>
/// The game's raylib window, as the player left it. <see cref="Open"/> reads the stored window of
/// the local settings (the command line's size and <c>--fullscreen</c> win over it for the run),
/// places it on a monitor that exists (<see cref="WindowPlacement"/>), at the monitor's scale
/// factor, and shows it; <see cref="Update"/> runs once a frame: F11 and the settings' window mode
/// switch between a window and a borderless full-screen window, the windowed place and size are
/// followed, and a change of scale factor (the window dragged to another monitor) resizes the
/// window so it keeps its size in points. <see cref="Remember"/> writes the window back into the
/// settings for the host to save. Main thread only; a frame allocates nothing.
/// <para>
/// HiDPI: the window is not given raylib's high-DPI flag, so on X11 and Windows its pixels are
/// the framebuffer's and the mouse's; the game draws at that size and the UI canvases scale with
/// it. <see cref="PixelsPerPoint"/> (the monitor's scale factor) sizes the window and the desktop's
/// own overlay. On macOS the window then has one pixel per point and the system scales the picture.
/// </para>
/// </summary>
internal sealed class DesktopWindow
{
    private const string _title = "Throng";

    /// <summary>The smallest window, in points.</summary>
    private const int _minWidth = 320;

    private const int _minHeight = 240;

    private readonly LocalSettings _settings;

    // The last windowed place and size, in pixels: what is stored while the window is full screen.
    private int _x;
    private int _y;
    private int _width;
    private int _height;

    private DesktopWindow(LocalSettings settings, float pixelsPerPoint)
    {
        _settings = settings;
        PixelsPerPoint = pixelsPerPoint;
    }

    /// <summary>The monitor's scale factor: pixels per point, 1 on an ordinary screen and 2 on a typical HiDPI one.</summary>
    public float PixelsPerPoint { get; private set; }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Opens the window hidden, places it and shows it; null when raylib could not open one.</summary>
    public static DesktopWindow? Open(HostOptions options, LocalSettings settings)
    {
        var stored = settings.Window;
        stored = stored with { Width = options.Width ?? stored.Width, Height = options.Height ?? stored.Height };
        if (options.Fullscreen)
            stored = stored with { Mode = WindowMode.Fullscreen };
        settings.Window = stored;

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        // PERF: a software renderer is not asked for a multisampled screen unless the command line says so.
        if (Rendering.Multisampling.Requested(options.Msaa, options.Msaa == null && X11Display.OpenGlInSoftware()))
            flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync != false)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(stored.Width, stored.Height, _title);
        if (!Raylib.IsWindowReady())
            return null;

        var window = new DesktopWindow(settings, ReadScale());
        var monitors = Monitors();
        var placed = WindowPlacement.Place(stored, monitors, window.PixelsPerPoint);
        window.SetMinSize();
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        (window._x, window._y, window._width, window._height) = (placed.X, placed.Y, placed.Width, placed.Height);
        var monitor = monitors.Length > 0 ? $"monitor {placed.Monitor} '{monitors[placed.Monitor].Name}'" : "no monitor reported";
        Log.Info($"Window: {placed.Width}x{placed.Height} at ({placed.X}, {placed.Y}) on {monitor}, scale {window.PixelsPerPoint:0.##}"
            + $"{(stored.Mode == WindowMode.Fullscreen ? ", full screen" : "")}.");
        if (stored.Mode == WindowMode.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        return window;
    }

    /// <summary>Once a frame, before the input is read: F11, the settings' window mode, the windowed geometry, the scale factor.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            _settings.Window = _settings.Window with { Mode = IsFullscreen ? WindowMode.Windowed : WindowMode.Fullscreen };
        var wanted = _settings.Window.Mode == WindowMode.Fullscreen;
        if (wanted != IsFullscreen)
        {
            // raylib keeps the windowed place and size while full screen and puts them back.
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (IsFullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized())
            return;
        var scale = ReadScale();
        if (scale != PixelsPerPoint)
        {
            var ratio = scale / PixelsPerPoint;
            PixelsPerPoint = scale;
            SetMinSize();
            Raylib.SetWindowSize((int)MathF.Round(Raylib.GetScreenWidth() * ratio), (int)MathF.Round(Raylib.GetScreenHeight() * ratio));
            return;
        }
        var position = Raylib.GetWindowPosition();
        _x = (int)position.X;
        _y = (int)position.Y;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
    }

    /// <summary>Writes the window's mode, its last windowed place and size and its monitor into the settings.</summary>
    public void Remember()
    {
        var mode = _settings.Window.Mode;
        _settings.Window = WindowPlacement.Remember(mode, _x, _y, _width, _height, Monitors(), PixelsPerPoint);
    }

    private void SetMinSize() => Raylib.SetWindowMinSize((int)(_minWidth * PixelsPerPoint), (int)(_minHeight * PixelsPerPoint));

    private static float ReadScale()
    {
        if (OperatingSystem.IsMacOS())
            return 1f;
        var dpi = Raylib.GetWindowScaleDPI();
        return float.IsFinite(dpi.X) && dpi.X > 0f ? dpi.X : 1f;
    }

    private static MonitorArea[] Monitors()
    {
        var count = Raylib.GetMonitorCount();
        var monitors = new MonitorArea[Math.Max(0, count)];
        for (var i = 0; i < monitors.Length; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea(Raylib.GetMonitorName_(i) ?? $"monitor {i}", (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }
}
