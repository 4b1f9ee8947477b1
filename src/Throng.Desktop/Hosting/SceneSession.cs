using System;
using Content;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Platform;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;

namespace Throng.Desktop.Hosting;

/// <summary>
/// One scene running in a fresh world: makes the platform services for the options' data folder
/// (a throw-away temp folder when none is given), seeds the shared random generator, builds the
/// scene and announces it as loaded, and steps it (tick, then visibility). Both hosts run their frames through it; it owns
/// the world. After a frame in which a match ended (won, lost or left) it saves the profile, so a
/// run that is killed later keeps every match it finished, in the window and headless alike.
/// </summary>
internal sealed class SceneSession : IDisposable
{
    private readonly int? _frameLimit;
    private readonly ISubscription[] _results;
    private bool _matchEnded;

    private SceneSession(World world, int seed, int? frameLimit)
    {
        World = world;
        Seed = seed;
        _frameLimit = frameLimit;
        void Ended() => _matchEnded = true;
        _results = [Hub.TrackLevelWin.Subscribe(Ended), Hub.TrackLevelFail.Subscribe(Ended), Hub.TrackLevelLeave.Subscribe(Ended)];
    }

    public World World { get; }
    public int Seed { get; }
    public int FramesRun { get; private set; }
    public bool FrameLimitReached => FramesRun >= _frameLimit;

    /// <summary>
    /// Builds <paramref name="scene"/>; null (after logging the error) when it throws. Broken
    /// content is the user's to fix, not a bug: its one message names the file and the field.
    /// </summary>
    /// <param name="localSettings">The player's settings the desktop loaded; none gives defaults that are not saved.</param>
    /// <param name="stop">A quit request: once raised, the build stops at its next long step and null is returned.</param>
    public static SceneSession? Start(IScene scene, HostOptions options, LocalSettings? localSettings = null, System.Threading.CancellationToken stop = default)
    {
        var seed = options.Seed ?? Environment.TickCount;
        GameRandom.Seed(seed);
        var world = new World(Services(options, localSettings));
        world.Platform.Analytics.Enabled = !options.NoAnalytics;
        Log.Info($"Throng: scene '{scene.Name}', seed {seed}{(options.Headless ? ", headless" : "")}.");
        try
        {
            // Until the first frame has run every start hook (the pools fill there).
            world.Loading = stop;
            scene.Build(world, new LaunchOptions(options.Headless, seed));
            world.Scenes.Load(scene.Name);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            StoppedWhileLoading(scene.Name);
            world.Dispose();
            return null;
        }
        catch (ContentException ex)
        {
            Log.Error($"The scene '{scene.Name}' could not be built: {ex.Message}");
            world.Dispose();
            return null;
        }
        catch (Exception ex)
        {
            Log.Error($"The scene '{scene.Name}' could not be built: {ex.Message} Stack: {ex.StackTrace}");
            world.Dispose();
            return null;
        }
        return new SceneSession(world, seed, options.Frames);
    }

    /// <summary>Ends the run in order: the quit is announced (as a pause, so what saves on pause saves now), then the world goes.</summary>
    public void Dispose()
    {
        foreach (var subscription in _results)
            subscription.Dispose();
        World.Platform.Application.RaiseQuit();
        World.Dispose();
    }

    /// <summary>
    /// Runs one engine frame of <paramref name="seconds"/> and refreshes what the main camera sees:
    /// every renderer when the frame is <paramref name="drawn"/> (or counted), else only those
    /// whose visibility the game reads.
    /// </summary>
    public void Step(float seconds, bool drawn)
    {
        try
        {
            World.Tick(seconds);
        }
        catch (OperationCanceledException) when (World.Loading.IsCancellationRequested)
        {
            // The host sees its quit request after this frame and ends the run.
            StoppedWhileLoading(World.Scenes.Current ?? "");
            World.Loading = default;
            return;
        }
        World.Loading = default;
        if (_matchEnded)
        {
            _matchEnded = false;
            PlayerProfile.SaveData();
        }
        if (drawn)
            World.Rendering.UpdateVisibility();
        else
            World.Rendering.UpdateReadVisibility();
        FramesRun++;
    }

    private static void StoppedWhileLoading(string scene) =>
        Log.Info($"The run was asked to stop while the scene '{scene}' was loading; it stops.");

    /// <summary>Gives every camera and the UI the size of the picture they draw into.</summary>
    public void SetScreenSize(int width, int height)
    {
        var size = new System.Numerics.Vector2(width, height);
        World.UI.ScreenSize = size;
        var cameras = World.Rendering.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            cameras[i].ScreenSize = size;
    }

    private static PlatformServices Services(HostOptions options, LocalSettings? localSettings)
    {
        if (options.DataDirectory == null)
            return PlatformServices.HeadlessInTempFolder();
        // A headless run reads the folder's remote configuration too: it plays the same tuning as the
        // window. The player's local settings are the window's: only the desktop loads and passes them.
        return PlatformServices.ForDataFolder(options.DataDirectory, localSettings);
    }
}
