using System;
using System.IO;
using Raylib_cs;
using RuntimeSettings;
using Throng.Desktop.Platform;
using Throng.Desktop.Rendering;
using Throng.Desktop.Text;
using Throng.Desktop.Tools;
using Throng.Desktop.UI;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Game;

namespace Throng.Desktop.Hosting;

/// <summary>
/// Runs a scene in a raylib window at the display's pace. The window opens as the player's local
/// settings left it (<see cref="DesktopWindow"/>), and its place, size and mode are saved into them
/// when it loses focus and when the run ends. Each frame F11 and the settings' window mode are
/// applied, the window's focus and minimised state go to the application events, the game's
/// frame pacing to the window, the input into the debug panel (when shown) and into the world and
/// on to its UI, less what the panel takes; the world ticks by the real frame time, visibility is
/// refreshed, and the sky, the meshes (through the haptic camera shake), the collider outlines
/// while F3 is held, the UI canvases and, while the debug panel is shown, the screen text of frame
/// figures and the panel are drawn. The world's sound goes to the sound device when one opens.
/// Ends on window close, Ctrl+Q, a quit request or the frame limit (the quit is announced to the
/// game first, so the profile is saved); the last frame's picture is saved when asked for.
/// </summary>
public sealed class DesktopHost : IHost
{
    /// <summary>Frames left out of the allocation figure at exit: first-use buffers, pools and JIT settle in them.</summary>
    private const int _allocationWarmUpFrames = 60;

    private readonly HostOptions _options;
    private readonly QuitRequest _quit;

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

        NativeHeap.KeepFreedMemory();
        RaylibLog.Install(_options.Verbose);
        var settings = _options.DataDirectory != null ? LocalSettings.Load(_options.DataDirectory) : new LocalSettings();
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
            window.Remember();
            settings.Save();
            Raylib.CloseWindow();
        }
    }

    private int RunWindow(IScene scene, DesktopWindow window, LocalSettings settings)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        var audio = !_options.Mute && OpenAudio();
        try
        {
            return RunFrames(scene, window, settings, audio);
        }
        finally
        {
            if (audio)
                Raylib.CloseAudioDevice();
        }
    }

    private int RunFrames(IScene scene, DesktopWindow window, LocalSettings settings, bool audio)
    {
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
        using var panel = DebugPanel.TryCreate(DebugOptionCatalog.For(DebugOptions.Current), world.Platform.DataFolder, FontSet.DefaultDirectory, _options.DebugPanel, window.PixelsPerPoint);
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
        var application = world.Platform.Application;
        var panelDrawCalls = 0;
        var exit = ExitCodes.Success;
        using var runner = Autoplay.Start(session, _options);
        var bench = CrowdBench.Start(_options);

        while (true)
        {
            var quit = Raylib.WindowShouldClose() || CtrlQ() || _quit.IsRequested;
            if (!quit)
            {
                window.Update();
                if (panel != null && Raylib.IsKeyPressed(KeyboardKey.F1))
                    panel.Visible = !panel.Visible;
                var nowFocused = Raylib.IsWindowFocused();
                if (focused && !nowFocused)
                {
                    // Kept as the profile is, in case the game does not get to close on its own.
                    window.Remember();
                    settings.Save();
                }
                focused = nowFocused;
                application.RaiseFocusChanged(nowFocused);
                application.RaisePauseChanged(Raylib.IsWindowMinimized());
                pacing.Apply(world.Platform.FramePacing);
                input.ReadTypedCharacters();
                panel?.BeginFrame(Raylib.GetFrameTime(), input.TypedCharacters);
                world.Input.BeginFrame();
                input.Poll(world.Input, panel?.WantsMouse ?? false, panel?.WantsKeyboard ?? false);
                session.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                runner?.BeforeFrame();
                world.UI.EventSystem.Feed(world.Input);
                bench?.BeginWork();
                session.Step(runner != null || bench != null ? MatchRunner.FrameSeconds : Raylib.GetFrameTime(), drawn: true);
                bench?.EndWork();
                runner?.AfterFrame();
            }
            var last = quit || session.FrameLimitReached;

            var width = Raylib.GetRenderWidth();
            var height = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            Rlgl.ClearColor(0, 0, 0, 255);
            if (!OpenGl.ClearAll())
                Raylib.ClearBackground(Color.Black);
            var viewOffset = shake.ViewOffset();
            var stats = renderer.Draw(world, width, height, viewOffset);
            if (Raylib.IsKeyDown(KeyboardKey.F3))
                outlines.Draw(world, viewOffset);
            ui.Draw(world);
            // The frame figures are for testers: they come and go with the debug panel, off the player's screens.
            frameRate.Add(Raylib.GetFrameTime());
            if (panel is { Visible: true })
                overlay.Draw(width, height, frameRate.Fps, frameRate.FrameSeconds, session.FramesRun, stats, session.Seed, world.Input.Pointer);
            var figures = new FrameFigures(
                frameRate.Fps, frameRate.FrameSeconds, world.Clock.FixedStepsThisFrame, allocations.LastFrameBytes,
                world.Rendering.Renderers.Count, stats.Instances, stats.DrawCalls, panelDrawCalls);
            panelDrawCalls = panel?.Draw(figures) ?? 0;
            if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, width, height))
                exit = ExitCodes.Failure;
            Raylib.EndDrawing();
            allocations.EndFrame();
            bench?.EndFrame(stats);
            if (last)
                break;
        }
        if (runner != null)
            Log.Info(runner.Summary());
        if (sound != null)
            Log.Info($"Audio: {world.Audio.SoundsPlayed} sounds started, {sound.BuffersStreamed} buffers streamed to the device.");
        if (allocations.MeasuredFrames > 0)
            Log.Info($"Desktop: {session.FramesRun} frames; after the first {_allocationWarmUpFrames}, {allocations.MeasuredBytes} managed bytes allocated in {allocations.MeasuredFrames} frames.");
        if (bench != null)
            Log.Info(bench.Summary());
        return exit;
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
