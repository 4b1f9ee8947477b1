using System.Diagnostics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Game;

namespace Throng.Desktop.Hosting;

/// <summary>
/// Runs a scene without a window, OpenGL or sound: fixed 1/60 s frames, as fast as the machine
/// goes, until the frame limit or a quit request. The cameras see a screen of the options' size.
/// Each frame's input goes to the UI as in the window; it stays empty unless a caller reports
/// events into the world's input between frames, or the options ask for autoplay, where a
/// <see cref="MatchRunner"/> plays and the run's last line is its summary.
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
        string? summary;
        using (var session = SceneSession.Start(scene, _options, stop: _quit.Token))
        {
            if (session == null)
                return _quit.IsRequested ? ExitCodes.Success : ExitCodes.Failure;
            if (_options.Frames == null)
                Log.Info("Headless: running until Ctrl+C (give --frames N to stop on its own).");
            using var runner = Autoplay.Start(session, _options);
            var bench = CrowdBench.Start(_options);
            var world = session.World;
            var (width, height) = _options.HeadlessScreen;
            var clock = Stopwatch.StartNew();
            while (!session.FrameLimitReached && !_quit.IsRequested)
            {
                world.Input.BeginFrame();
                runner?.BeforeFrame();
                session.SetScreenSize(width, height);
                world.UI.EventSystem.Feed(world.Input);
                bench?.BeginWork();
                session.Step(FrameSeconds, drawn: bench != null);
                bench?.EndWork();
                runner?.AfterFrame();
                bench?.EndFrame(CrowdBench.Visible(world));
            }
            Log.Info($"Headless: {session.FramesRun} frames in {clock.Elapsed.TotalMilliseconds:F0} ms.");
            summary = runner?.Summary() ?? bench?.Summary();
        }
        if (summary != null)
            Log.Info(summary);
        return ExitCodes.Success;
    }
}
