using System.Diagnostics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Game;
using Throng.Game.Replays;
using System;

namespace Throng.Desktop.Hosting;

/// <summary>
/// Runs a scene without a window, OpenGL or sound: fixed 1/60 s frames, as fast as the machine
/// goes, until the frame limit or a quit request. The cameras see a screen of the options' size.
/// Each frame's input goes to the UI as in the window; it stays empty unless a caller reports
/// events into the world's input between frames, or the options ask for autoplay, where a
/// <see cref="Automation.MatchRunner"/> plays and the run's last line is its summary.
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
        if (_options.ReplayPath == null)
            return RunSession(scene, _options, null);
        if (ReplayHosting.PreparePlayback(_options) is not var (file, options, folder))
            return ExitCodes.Usage;
        try
        {
            return RunSession(scene, options, new ReplayPlayback(file));
        }
        finally
        {
            ReplayHosting.RemoveFolder(folder);
        }
    }

    private int RunSession(IScene scene, HostOptions options, ReplayPlayback? playback)
    {
        string? summary;
        var end = ReplayEnd.Frames;
        using (var session = SceneSession.Start(scene, options, stop: _quit.Token))
        {
            if (session == null)
                return _quit.IsRequested ? ExitCodes.Success : ExitCodes.Failure;
            if (options.Frames == null)
                Log.Info("Headless: running until Ctrl+C (give --frames N to stop on its own).");
            using var runner = Autoplay.Start(session, options);
            var bench = CrowdBench.Start(options);
            var world = session.World;
            var (width, height) = options.HeadlessScreen;
            session.SetScreenSize(width, height);
            using var recording = ReplayHosting.StartRecording(session, options, runner, inMemory: false);
            var clock = Stopwatch.StartNew();
            try
            {
                while (!session.FrameLimitReached && !_quit.IsRequested)
                {
                    // A replayed frame brings its focus and size first, as the window had them before its input.
                    ReplayInput? replayed = null;
                    if (playback != null && playback.Next(out var frame))
                    {
                        replayed = frame;
                        world.Platform.Application.RaiseFocusChanged(frame.Focused);
                        world.Platform.Application.RaisePauseChanged(frame.Minimised);
                        session.SetScreenSize(frame.ScreenWidth, frame.ScreenHeight);
                    }
                    else
                    {
                        session.SetScreenSize(width, height);
                    }
                    world.Input.BeginFrame();
                    runner?.BeforeFrame();
                    replayed?.ApplyTo(world.Input);
                    recording?.Record(focused: true, minimised: false);
                    world.UI.EventSystem.Feed(world.Input);
                    bench?.BeginWork();
                    session.Step(FrameSeconds, drawn: bench != null);
                    bench?.EndWork();
                    runner?.AfterFrame();
                    bench?.EndFrame(CrowdBench.Visible(world));
                }
            }
            catch (Exception)
            {
                ReplayHosting.FinishCrashed(runner, recording);
                throw;
            }
            if (!session.FrameLimitReached)
                end = ReplayEnd.Quit;
            Log.Info($"Headless: {session.FramesRun} frames in {clock.Elapsed.TotalMilliseconds:F0} ms.");
            summary = runner?.Summary() ?? bench?.Summary();
            if (runner != null)
                ReplayHosting.FinishRecording(recording, end, summary!);
        }
        if (summary != null)
            Log.Info(summary);
        if (playback != null && !ReplayHosting.Verdict(playback.File, summary!))
            return ExitCodes.Failure;
        return ExitCodes.Success;
    }
}
