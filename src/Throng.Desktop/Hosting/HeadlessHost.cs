using System.Diagnostics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;

namespace Throng.Desktop.Hosting;

/// <summary>
/// Runs a scene without a window, OpenGL or sound: fixed 1/60 s frames, as fast as the machine
/// goes, until the frame limit or a quit request. The cameras see a screen of the options' size.
/// Input stays empty unless a caller reports events into the world's input between frames.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float FrameSeconds = 1f / 60f;

    private readonly HostOptions _options;
    private readonly QuitRequest _quit;

    public HeadlessHost(HostOptions options, QuitRequest quit)
    {
        _options = options;
        _quit = quit;
    }

    /// <summary>Builds and runs <paramref name="scene"/>; returns the process exit code.</summary>
    public int Run(IScene scene)
    {
        using var session = SceneSession.Start(scene, _options);
        if (session == null)
            return ExitCodes.Failure;
        if (_options.Frames == null)
            Log.Info("Headless: running until Ctrl+C (give --frames N to stop on its own).");
        var clock = Stopwatch.StartNew();
        while (!session.FrameLimitReached && !_quit.IsRequested)
        {
            session.World.Input.BeginFrame();
            session.SetScreenSize(_options.Width, _options.Height);
            session.Step(FrameSeconds);
        }
        Log.Info($"Headless: {session.FramesRun} frames in {clock.Elapsed.TotalMilliseconds:F0} ms.");
        return ExitCodes.Success;
    }
}
