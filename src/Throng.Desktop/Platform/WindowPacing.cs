using Raylib_cs;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>
/// Keeps the window's frame-rate cap and vsync in line with the game's <see cref="FramePacing"/>,
/// unless the command line fixed them. Call once per frame; raylib is only told about changes.
/// </summary>
internal sealed class WindowPacing
{
    private readonly HostOptions _options;
    private int _appliedFps = -1;
    private bool? _appliedVSync;

    public WindowPacing(HostOptions options) => _options = options;

    /// <summary>The cap (0: none) and vsync the window should run with.</summary>
    public static (int Fps, bool VSync) Resolve(FramePacing game, HostOptions options)
    {
        var fps = options.FpsCap ?? game.TargetFrameRate;
        return (fps > 0 ? fps : 0, options.VSync ?? game.VSyncCount > 0);
    }

    public void Apply(FramePacing game)
    {
        var (fps, vsync) = Resolve(game, _options);
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
        if (vsync != _appliedVSync)
        {
            if (vsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }
}
