using Raylib_cs;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>
/// Keeps the window's frame-rate cap and vsync in line with what is asked of them: the command
/// line first, then the player's local settings (the settings panel), then the game's
/// <see cref="FramePacing"/>. Call once per frame; raylib is only told about changes.
/// </summary>
internal sealed class WindowPacing
{
    private readonly HostOptions _options;
    private readonly LocalSettings _settings;
    private int _appliedFps = -1;
    private bool? _appliedVSync;

    public WindowPacing(HostOptions options, LocalSettings settings)
    {
        _options = options;
        _settings = settings;
    }

    /// <summary>The cap (0: none) and vsync the window should run with.</summary>
    public static (int Fps, bool VSync) Resolve(FramePacing game, HostOptions options, LocalSettings settings)
    {
        var fps = options.FpsCap ?? settings.FrameRateCap ?? game.TargetFrameRate;
        return (fps > 0 ? fps : 0, options.VSync ?? settings.VSync ?? game.VSyncCount > 0);
    }

    public void Apply(FramePacing game)
    {
        var (fps, vsync) = Resolve(game, _options, _settings);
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
