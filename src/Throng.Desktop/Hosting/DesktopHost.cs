using System;
using System.Globalization;
using System.IO;
using Raylib_cs;
using RuntimeSettings;
using Throng.Automation;
using Throng.Desktop.Platform;
using Throng.Desktop.Rendering;
using Throng.Desktop.Text;
using Throng.Desktop.Tools;
using Throng.Desktop.UI;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Game;
using Throng.Game.Replays;
using System.Numerics;

namespace Throng.Desktop.Hosting;

/// <summary>
/// Runs a scene in a raylib window at the display's pace. The window opens as the player's local
/// settings left it (<see cref="DesktopWindow"/>), and its place, size and mode are saved into them
/// when it loses focus and when the run ends. Each frame F11 and the settings' window mode are
/// applied, the window's focus and minimised state go to the application events, the game's
/// frame pacing to the window, the input into the debug panel (when shown) and into the world and
/// on to its UI, less what the panel takes; the game ticks fixed 1/60 s frames at the pace of real
/// time (a debug scene by the real frame time), each recorded for the result screens' "Save
/// replay" (and into <c>--record</c>'s file), visibility is refreshed, and the sky, the meshes (through the haptic camera shake), the collider outlines
/// while F3 is held, the UI canvases and, while the debug panel is shown, the screen text of frame
/// figures and the panel are drawn. The world's sound goes to the sound device when one opens.
/// Ends on window close, Ctrl+Q, a quit request or the frame limit (the quit is announced to the
/// game first, so the profile is saved); the last frame's picture is saved when asked for. A
/// replay (<c>--replay</c>, or WATCH in the lobby's list) plays its recorded frames instead of
/// the player's input, at the viewer's speed (<see cref="ReplayViewer"/>).
/// </summary>
public sealed class DesktopHost : IHost
{
    /// <summary>Frames left out of the allocation figure at exit: first-use buffers, pools and JIT settle in them.</summary>
    private const int _allocationWarmUpFrames = 60;

    private readonly QuitRequest _quit;
    private HostOptions _options;
    private ReplayPlayback? _playback;

    public DesktopHost(HostOptions options, QuitRequest quit)
    {
        _options = options;
        _quit = quit;
    }

    /// <summary>Opens the window, runs <paramref name="scene"/> and closes the window; returns the process exit code.</summary>
    public int Run(IScene scene)
    {
        if (!HasDisplay())
        {
            Log.Error("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run Throng in a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.NoDisplay;
        }
        if (X11Display.Unreachable())
        {
            Log.Error($"No display: the X display '{DisplayName()}' (DISPLAY) cannot be opened. Run Throng in a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.NoDisplay;
        }

        // A replay is refused before any window opens; its run gets a data folder of its own, and
        // the player's window settings are read for it but never written.
        var settingsFolder = _options.DataDirectory;
        string? replayFolder = null;
        if (_options.ReplayPath != null)
        {
            if (ReplayHosting.PreparePlayback(_options) is not var (file, options, folder))
                return ExitCodes.Usage;
            (_options, _playback, replayFolder) = (options, new ReplayPlayback(file), folder);
        }
        try
        {
            return RunInWindow(scene, settingsFolder);
        }
        finally
        {
            if (replayFolder != null)
                ReplayHosting.RemoveFolder(replayFolder);
        }
    }

    private int RunInWindow(IScene scene, string? settingsFolder)
    {
        NativeHeap.KeepFreedMemory();
        RaylibLog.Install(_options.Verbose);
        var settings = settingsFolder != null ? LocalSettings.Load(settingsFolder) : new LocalSettings();
        var window = DesktopWindow.Open(_options, settings);
        if (window == null)
        {
            Log.Error($"Could not open a window with OpenGL 3.3 on display '{DisplayName()}'. Check the graphics driver (Mesa on Linux), or run with --headless.");
            return ExitCodes.NoDisplay;
        }

        Multisampling.Apply(_options.Msaa);
        GlfwInputEvents.TryInstall();
        try
        {
            return RunWindow(scene, window, settings);
        }
        finally
        {
            if (_playback == null)
            {
                window.Remember();
                settings.Save();
            }
            Raylib.CloseWindow();
        }
    }

    private int RunWindow(IScene scene, DesktopWindow window, LocalSettings settings)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        var audio = !_options.Mute && OpenAudio();
        try
        {
            while (true)
            {
                var code = RunFrames(scene, window, settings, audio, out var watch);
                if (watch == null || Raylib.WindowShouldClose() || _quit.IsRequested)
                    return code;
                // The lobby asked to watch a saved replay: the game's run ends (saved as on a quit),
                // the replay plays in its own data folder, and then a fresh game run starts in the lobby.
                var game = _options;
                if (ReplayHosting.PreparePlayback(game with { ReplayPath = watch, Width = null, Height = null }) is var (file, options, folder))
                {
                    (_options, _playback) = (options with { ScreenshotPath = null }, new ReplayPlayback(file, fromWatchFrame: true));
                    try
                    {
                        GameStatics.ResetAll();
                        RunFrames(scene, window, settings, audio, out _);
                    }
                    finally
                    {
                        ReplayHosting.RemoveFolder(folder);
                        (_options, _playback) = (game with { Frames = null }, null);
                    }
                }
                if (Raylib.WindowShouldClose() || _quit.IsRequested)
                    return code;
                GameStatics.ResetAll();
            }
        }
        finally
        {
            if (audio)
                Raylib.CloseAudioDevice();
        }
    }

    /// <param name="watch">The saved replay the lobby asked to watch when that ended the run; null otherwise.</param>
    private int RunFrames(IScene scene, DesktopWindow window, LocalSettings settings, bool audio, out string? watch)
    {
        watch = null;
        using var fonts = new FontSet(FontSet.DefaultDirectory, window.PixelsPerPoint);
        using var renderer = new SceneRenderer();
        var uiFonts = new UiFonts(FontSet.DefaultDirectory);
        using var ui = new UiRenderer(uiFonts, new UiSprites());
        using var session = SceneSession.Start(scene, _options, settings, _quit.Token);
        if (session == null)
            return _quit.IsRequested ? ExitCodes.Success : ExitCodes.Failure;
        var world = session.World;
        world.Platform.Clipboard.Attach(new RaylibClipboard());
        world.UI.CanDraw = uiFonts.CanDraw; // text fields take only what the labels can draw
        // The panel's edits would change the replayed game: a replay is watched without it.
        using var panel = _playback != null ? null : DebugPanel.TryCreate(DebugOptionCatalog.For(DebugOptions.Current), world.Platform.DataFolder, FontSet.DefaultDirectory, _options.DebugPanel, window.PixelsPerPoint);
        // Where ImGui cannot load, the panel's frame figures are drawn with the game's fonts instead.
        var figuresView = panel == null ? new FrameFiguresView() : null;
        var figuresShown = _options.DebugPanel;
        using var shake = new CameraShake(world.Platform.Haptics, world.Clock);
        using var sound = audio ? new RaylibAudioBackend() : null;
        if (sound != null)
        {
            world.Audio.Backend = sound;
            Log.Info($"Audio: device open; the mix streams at {RaylibAudioBackend.SampleRate} Hz in buffers of {RaylibAudioBackend.BufferFrames} frames.");
        }
        var overlay = new DebugOverlay(fonts, scene.Name);
        var outlines = new ColliderOutlines();
        var input = new DesktopInput();
        var pacing = new WindowPacing(_options, settings);
        var focused = true;
        var allocations = new AllocationMeter(_allocationWarmUpFrames);
        var frameRate = new FrameRateMeter();
        var frameTimes = new FrameTimeHistogram();
        var application = world.Platform.Application;
        var panelDrawCalls = 0;
        var exit = ExitCodes.Success;
        // Every run of the game is recorded, in memory at least, so a result screen can save it.
        var game = _options.Scene == null;
        using var runner = Autoplay.Start(session, _options, always: game);
        using var recording = ReplayHosting.StartRecording(session, _options, runner, inMemory: game);
        var viewer = _playback != null ? new ReplayViewer() : null;
        var bench = CrowdBench.Start(_options);
        var realTime = new FixedFrames();
        if (game && _playback == null)
            ReplayShelf.Attach(world.Platform.DataFolder, recording?.Writer, runner == null ? null : runner.Summary, ReplayHosting.ProgramVersion, ReplayHosting.Content);
        var inputOpen = false;

        try
        {
            while (true)
            {
                var quit = Raylib.WindowShouldClose() || CtrlQ() || _quit.IsRequested || (viewer?.WantsOut ?? false) || watch != null;
                if (!quit)
                {
                    window.Update();
                    if (Raylib.IsKeyPressed(KeyboardKey.F1))
                    {
                        if (panel != null)
                            panel.Visible = !panel.Visible;
                        else
                            figuresShown = !figuresShown;
                    }
                    var nowFocused = Raylib.IsWindowFocused();
                    if (focused && !nowFocused && _playback == null)
                    {
                        // Kept as the profile is, in case the game does not get to close on its own.
                        window.Remember();
                        settings.Save();
                    }
                    focused = nowFocused;
                    var minimised = Raylib.IsWindowMinimized();
                    pacing.Apply(world.Platform.FramePacing);
                    if (_playback != null)
                    {
                        // The recorded frames bring their own input, focus and screen.
                        // The frames before the watched match run unseen, a second of game time at a go.
                        var skipping = _playback.Frame < _playback.StartAt;
                        var frames = viewer!.FramesToRun(Raylib.GetFrameTime(), world.Rendering.MainCamera);
                        if (skipping)
                            frames = Math.Min(_playback.StartAt - _playback.Frame, 60);
                        for (var i = 0; i < frames && !session.FrameLimitReached; i++)
                            StepReplayed(session, runner, drawn: !skipping || i == frames - 1);
                    }
                    else
                    {
                        application.RaiseFocusChanged(nowFocused);
                        application.RaisePauseChanged(minimised);
                        input.ReadTypedCharacters();
                        panel?.BeginFrame(Raylib.GetFrameTime(), input.TypedCharacters);
                        // Input polled while no game frame runs waits for the next one: a click is never lost.
                        if (!inputOpen)
                            world.Input.BeginFrame();
                        input.Poll(world.Input, panel?.WantsMouse ?? false, panel?.WantsKeyboard ?? false);
                        inputOpen = true;
                        session.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                        // A scripted run (or a benchmark) takes one 1/60 s frame a picture, as before; a person's
                        // recorded game runs 1/60 s frames at the pace of real time; any other scene the real frame time.
                        var frames = bench != null || _options.Autoplay || runner == null ? 1 : realTime.Due(Raylib.GetFrameTime());
                        for (var i = 0; i < frames && !session.FrameLimitReached; i++)
                        {
                            if (i > 0)
                                world.Input.BeginFrame();
                            runner?.BeforeFrame();
                            recording?.Record(nowFocused, minimised);
                            world.UI.EventSystem.Feed(world.Input);
                            bench?.BeginWork();
                            session.Step(runner != null || bench != null ? MatchRunner.FrameSeconds : Raylib.GetFrameTime(), drawn: i == frames - 1);
                            bench?.EndWork();
                            runner?.AfterFrame();
                            inputOpen = false;
                        }
                    }
                }
                var last = quit || session.FrameLimitReached;

                var width = Raylib.GetRenderWidth();
                var height = Raylib.GetRenderHeight();
                Raylib.BeginDrawing();
                Rlgl.ClearColor(0, 0, 0, 255);
                if (!OpenGl.ClearAll())
                    Raylib.ClearBackground(Color.Black);
                var viewOffset = shake.ViewOffset() + (viewer?.ViewOffset(world.Rendering.MainCamera) ?? Vector3.Zero);
                renderer.Shadows = bench is { ComparesShadows: true } ? bench.ShadowsThisFrame : _options.Shadows != ShadowOption.Off;
                var stats = renderer.Draw(world, width, height, viewOffset);
                if (Raylib.IsKeyDown(KeyboardKey.F3))
                    outlines.Draw(world, viewOffset);
                ui.Draw(world);
                // The frame figures are for testers: they come and go with the debug panel, off the player's screens.
                frameRate.Add(Raylib.GetFrameTime());
                if (session.FramesRun > _allocationWarmUpFrames)
                    frameTimes.Add(Raylib.GetFrameTime());
                var testerView = panel?.Visible ?? figuresShown;
                if (testerView)
                    overlay.Draw(width, height, frameRate.Fps, frameRate.FrameSeconds, session.FramesRun, stats, session.Seed, world.Input.Pointer);
                var figures = new FrameFigures(
                    frameRate.Fps, frameRate.FrameSeconds, world.Clock.FixedStepsThisFrame, allocations.LastFrameBytes,
                    world.Rendering.Renderers.Count, stats.Instances, stats.DrawCalls, panelDrawCalls);
                panelDrawCalls = panel?.Draw(figures) ?? 0;
                if (figuresView != null && testerView)
                    figuresView.Draw(fonts, figures);
                if (viewer != null)
                    DrawReplayStatus(viewer.Status(session.FramesRun, _options.Frames ?? 0), width, height);
                if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, width, height))
                    exit = ExitCodes.Failure;
                Raylib.EndDrawing();
                allocations.EndFrame();
                bench?.EndFrame(stats);
                if (last)
                    break;
                if (_playback == null)
                    watch = ReplayShelf.TakeWatchRequest();
            }
        }
        catch (Exception)
        {
            ReplayHosting.FinishCrashed(runner, recording);
            throw;
        }
        var summary = runner?.Summary();
        ReplayHosting.FinishRecording(recording, session.FrameLimitReached ? ReplayEnd.Frames : ReplayEnd.Quit, summary ?? "");
        // A person's game prints no summary unless it was asked to be recorded.
        if (summary != null && (_options.Autoplay || _options.RecordPath != null || _playback != null))
            Log.Info(summary);
        if (_playback != null && summary != null && session.FrameLimitReached && !ReplayHosting.Verdict(_playback.File, summary))
            exit = ExitCodes.Failure;
        ReplayShelf.Reset();
        if (sound != null)
            Log.Info($"Audio: {world.Audio.SoundsPlayed} sounds started, {sound.BuffersStreamed} buffers streamed to the device.");
        if (allocations.MeasuredFrames > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Desktop: {session.FramesRun} frames; after the first {_allocationWarmUpFrames}, {allocations.MeasuredBytes} managed bytes allocated in {allocations.MeasuredFrames} frames, frame time median {frameTimes.Percentile(0.5):F1} ms, 95th percentile {frameTimes.Percentile(0.95):F1} ms."));
        if (bench?.ShadowComparison() is { } comparison)
            Log.Info(comparison);
        if (bench != null)
            Log.Info(bench.Summary());
        return exit;
    }

    /// <summary>One recorded frame: its focus and screen, the input as it was (over what the scripted player would do), the tick.</summary>
    private void StepReplayed(SceneSession session, MatchRunner? runner, bool drawn)
    {
        var world = session.World;
        if (!_playback!.Next(out var frame))
            return;
        world.Platform.Application.RaiseFocusChanged(frame.Focused);
        world.Platform.Application.RaisePauseChanged(frame.Minimised);
        session.SetScreenSize(frame.ScreenWidth, frame.ScreenHeight);
        world.Input.BeginFrame();
        runner?.BeforeFrame();
        frame.ApplyTo(world.Input);
        world.UI.EventSystem.Feed(world.Input);
        session.Step(MatchRunner.FrameSeconds, drawn);
        runner?.AfterFrame();
    }

    private static void DrawReplayStatus(string status, int width, int height)
    {
        var size = Math.Max(16, height / 36);
        var textWidth = Raylib.MeasureText(status, size);
        Raylib.DrawRectangle(0, height - size * 2, width, size * 2, new Color(0, 0, 0, 170));
        Raylib.DrawText(status, Math.Max(8, (width - textWidth) / 2), height - size * 3 / 2, size, Color.White);
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static string DisplayName() =>
        Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

    private static bool CtrlQ() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q);

    private bool OpenAudio()
    {
        // raylib explains a missing device in several lines; the one warning below says it all.
        RaylibLog.Quiet(true, _options.Verbose);
        AlsaMessages.Silence(!_options.Verbose);
        Raylib.InitAudioDevice();
        AlsaMessages.Silence(false);
        RaylibLog.Quiet(false, _options.Verbose);
        if (Raylib.IsAudioDeviceReady())
            return true;
        Log.Warning("No audio device could be opened; the game runs silent.");
        return false;
    }

    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG; call before EndDrawing. False only when
    /// the picture cannot be encoded; a file that cannot be written (a full disk, a folder that
    /// cannot be made) is one warning and the run goes on.
    /// </summary>
    private static unsafe bool SaveScreenshot(string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        // The screen text is still in raylib's batch; flush it so the picture holds it.
        Rlgl.DrawRenderBatchActive();
        // The framebuffer as it is: raylib's own screen grab scales the size by the monitor's
        // scale factor, which a window without its high-DPI flag does not have.
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var png = PngEncoding.Encode(image);
        Raylib.UnloadImage(image);
        if (png == null)
        {
            Log.Error($"Screenshot: the picture could not be encoded as PNG for '{full}'.");
            return false;
        }
        KeepScreenshot(full, png, width, height);
        return true;
    }

    /// <summary>Writes an encoded picture to <paramref name="full"/>; a file that cannot be written is one warning and the run goes on.</summary>
    internal static void KeepScreenshot(string full, byte[] png, int width, int height)
    {
        try
        {
            SafeFile.WriteAll(full, png);
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"Screenshot: '{full}' cannot be written ({ex.Message}); no picture is kept.");
            return;
        }
        Log.Info($"Screenshot: {width}x{height} saved to {full}.");
    }
}
