/*
 * Runs HeadlessHost with small scenes and with the real game scene, and checks how runs start,
 * advance and end. A test passes options and a manual quit request to the host, whose Run builds
 * the scene, steps it until the frames run out or a quit is asked, and returns an exit code.
 * Components added during the build act from inside the run, by asking for a quit, ending a match
 * or counting visible renderers, and keep what they saw for the assertions afterwards. The
 * TestWorld made first in each test supplies the log sink that the assertions read.
 */
using Pooling;
using Profile;
using Throng.Desktop.Hosting;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Hosting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// GameRandom, PlayerProfile, the signal hub and PoolingExt are reached through static members, so
/// two runs at once would disturb each other.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HeadlessHostTests
{
    /// <summary>
    /// Records what the host hands to a scene. OnBuild runs last, so the world and options are
    /// already kept when a test's own step throws.
    /// </summary>
    private sealed class RecordingScene : IScene
    {
        public int Builds { get; private set; }
        public LaunchOptions? Options { get; private set; }
        public World? World { get; private set; }
        public float FirstRandom { get; private set; }
        public List<bool> PauseEvents { get; } = [];
        public Action<World>? OnBuild { get; init; }

        public string Name => "Recording";

        public void Build(World world, LaunchOptions options)
        {
            Builds++;
            Options = options;
            World = world;
            // Drawn during the build, so it shows whether the random generator was seeded before
            // the scene was built.
            FirstRandom = GameRandom.Value;
            // Subscribing here catches each pause change from the build onwards, including the one
            // the host raises as it ends.
            world.Platform.Application.PauseChanged += PauseEvents.Add;
            OnBuild?.Invoke(world);
        }
    }

    /// <summary>
    /// Asks for a quit from within the run once the clock reaches Frames. Quit must be set in the
    /// object initializer, before the component is added, because the routine uses it without a
    /// null check.
    /// </summary>
    private sealed class StopAfter : Throng.Engine.Scene.Component
    {
        public QuitRequest? Quit { get; set; }
        public int Frames { get; set; }

        protected override void OnEnable() => StartRoutine(Count());

        private System.Collections.IEnumerator Count()
        {
            while (Clock.FrameCount < Frames)
                yield return null;
            Quit!.Request();
        }
    }

    [Fact]
    public void A_run_builds_the_scene_once_ticks_the_asked_frames_of_a_sixtieth_and_announces_the_quit()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        var scene = new RecordingScene();
        var dataFolder = Path.Combine(Path.GetTempPath(), "throng-test-" + Guid.NewGuid().ToString("N"));
        // Finds out which value seed 99 gives first. Drawing it moves the generator on, so the
        // scene can see the same value only if the host seeds again.
        GameRandom.Seed(99);
        var expectedFirst = GameRandom.Value;

        var code = new HeadlessHost(new HostOptions { Headless = true, Frames = 120, Seed = 99, DataDirectory = dataFolder }, quit).Run(scene);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal(1, scene.Builds);
        Assert.Equal(new LaunchOptions(Headless: true, Seed: 99), scene.Options);
        Assert.Equal(dataFolder, scene.World!.Platform.DataFolder);
        Assert.Equal(expectedFirst, scene.FirstRandom);
        Assert.Equal(120, scene.World.Clock.FrameCount);
        // 120 frames of a sixtieth of a second make 2 seconds of game time, however long the run
        // really took.
        Assert.Equal(2f, scene.World.Clock.RealTime, 3);
        // The end of the run reaches the scene as a single pause event with the value true.
        Assert.Equal([true], scene.PauseEvents);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_quit_request_ends_an_unlimited_run_cleanly()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        // Without a frame limit the run would go on for ever if the request were ignored, so this
        // component is the only thing that ends it.
        var scene = new RecordingScene { OnBuild = w => w.CreateNode("stopper").AddComponent(new StopAfter { Quit = quit, Frames = 30 }) };

        var code = new HeadlessHost(new HostOptions { Headless = true }, quit).Run(scene);

        Assert.Equal(ExitCodes.Success, code);
        // The request is made during frame 30, and no further frame starts after it.
        Assert.Equal(30, scene.World!.Clock.FrameCount);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_one_logged_error_and_a_failure_exit()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        var scene = new RecordingScene { OnBuild = _ => throw new InvalidOperationException("no level file") };

        var code = new HeadlessHost(new HostOptions { Headless = true, Frames = 10 }, quit).Run(scene);

        Assert.Equal(ExitCodes.Failure, code);
        // Both counts are needed: one error in total, and that error carries the reason, so the
        // failure is not logged a second time in another form.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Error));
        Assert.Equal(1, tw.LogSink.CountContaining("no level file", LogLevel.Error));
        // The world exists, as the scene kept it before throwing, but no frame may run on a
        // half-built scene.
        Assert.Equal(0, scene.World!.Clock.FrameCount);
    }

    /// <summary>Stands in for the game's scene: loads the profile as the game's start-up does, then changes it.</summary>
    private sealed class ProfileScene : IScene
    {
        public Action<World>? OnBuild { get; init; }

        public string Name => "Profile";

        public void Build(World world, LaunchOptions options)
        {
            PlayerProfile.Init(world);
            // Changes the profile in memory after loading it, so finding 77 on disk later shows
            // that a save took place.
            PlayerProfile.SoftCurrency = 77;
            OnBuild?.Invoke(world);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_run_saves_the_profile_whether_the_frames_ran_out_or_a_quit_was_asked(bool byQuitRequest)
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        var dataFolder = Path.Combine(tw.DataFolder, "run");
        var scene = new ProfileScene
        {
            OnBuild = byQuitRequest ? w => w.CreateNode("stopper").AddComponent(new StopAfter { Quit = quit, Frames = 20 }) : null,
        };
        // Exactly one ending applies in each case: with a quit request there is no frame limit,
        // and without one the run stops after 20 frames.
        var options = new HostOptions { Headless = true, Frames = byQuitRequest ? null : 20, DataDirectory = dataFolder };
        var profileFolder = Path.Combine(dataFolder, PlayerProfile.DirName);

        var code = new HeadlessHost(options, quit).Run(scene);

        Assert.Equal(ExitCodes.Success, code);
        // Loads through a new store, so the value comes from the file and not from the profile
        // still held in memory.
        var saved = new PlayerDataStore(profileFolder, new PlayerDataSerializer(new ColorSerializationSurrogate())).Load();
        Assert.NotNull(saved);
        Assert.Equal(77, saved.SoftCurrency);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning) + tw.LogSink.Count(LogLevel.Error));
    }

    /// <summary>At frame 10 changes the profile and ends the match as <see cref="Result"/> says, then reads what is on disk two frames later.</summary>
    private sealed class MatchEnding : Throng.Engine.Scene.Component
    {
        public string Result { get; init; } = "";
        public string ProfileFolder { get; init; } = "";
        /// <summary>
        /// Stays null when no profile could be loaded at the time of reading, which is what the
        /// case without a match ending expects.
        /// </summary>
        public int? SavedCurrency { get; private set; }

        protected override void OnEnable() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            while (Clock.FrameCount < 10)
                yield return null;
            PlayerProfile.SoftCurrency = 123;
            // A result that is none of these three fires no signal, which gives the test its case
            // of a run where no match ends.
            switch (Result)
            {
                case "win": SignalsFramework.Hub.TrackLevelWin.Fire(); break;
                case "fail": SignalsFramework.Hub.TrackLevelFail.Fire(); break;
                case "leave": SignalsFramework.Hub.TrackLevelLeave.Fire(); break;
            }
            // Leaves two frames for the save to happen before the file is read.
            yield return null;
            yield return null;
            SavedCurrency = new PlayerDataStore(ProfileFolder, new PlayerDataSerializer(new ColorSerializationSurrogate())).Load()?.SoftCurrency;
        }
    }

    [Theory]
    [InlineData("win", 123)]
    [InlineData("fail", 123)]
    [InlineData("leave", 123)]
    [InlineData("none", null)] // no match ended: nothing is saved before the run ends
    public void A_headless_run_saves_the_profile_as_soon_as_a_match_ends(string result, int? savedDuringRun)
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        var dataFolder = Path.Combine(tw.DataFolder, "run");
        MatchEnding? ending = null;
        var scene = new ProfileScene
        {
            OnBuild = w => ending = w.CreateNode("ending").AddComponent(new MatchEnding { Result = result, ProfileFolder = Path.Combine(dataFolder, PlayerProfile.DirName) }),
        };

        // The 30 frames reach well past frame 12, when the component reads the file, so the value
        // comes from during the run and not from the save at its end.
        var code = new HeadlessHost(new HostOptions { Headless = true, Frames = 30, DataDirectory = dataFolder }, quit).Run(scene);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal(savedDuringRun, ending!.SavedCurrency);
    }

    /// <summary>Counts, every frame, how many renderers the main camera saw after the previous frame, those whose visibility the game reads apart.</summary>
    private sealed class VisibilityProbe : Throng.Engine.Scene.Component
    {
        public int Total { get; private set; }
        public int Read { get; private set; }
        public int Visible { get; private set; }
        public int VisibleUnread { get; private set; }

        /// <summary>
        /// Runs in the late update phase, and the counts are of what the camera saw after the frame
        /// before.
        /// </summary>
        protected override void OnEnable() => StartRoutine(Watch(), Throng.Engine.Timing.UpdatePhase.LateUpdate);

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                var renderers = World.Rendering.Renderers;
                Total = renderers.Count;
                // Starting again from zero each frame means the figures left at the end describe
                // the last frame alone and not a sum over the run.
                Read = Visible = VisibleUnread = 0;
                for (var i = 0; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    Read += r.VisibilityRead ? 1 : 0;
                    Visible += r.VisibilityRead && r.IsVisible ? 1 : 0;
                    VisibleUnread += !r.VisibilityRead && r.IsVisible ? 1 : 0;
                }
                yield return null;
            }
        }
    }

    [Fact]
    public void The_game_scene_runs_headless_with_its_camera_seeing_the_leaders_and_nothing_else_worked_out()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        VisibilityProbe? probe = null;
        var scene = new RecordingScene
        {
            OnBuild = w =>
            {
                // The game is built inside the recording scene so that the probe can be added to
                // the same world once the level's own nodes exist.
                new GameScene().Build(w, new LaunchOptions(true, 1));
                probe = w.CreateNode("probe").AddComponent<VisibilityProbe>();
            },
        };

        var code = new HeadlessHost(new HostOptions { Headless = true, Frames = 60 }, quit).Run(scene);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        Assert.True(probe!.Total > 5, $"the level should hold its ground and obstacles, has {probe.Total} renderers");
        // Nothing is drawn: only the leaders (and their copies), which the crowd markers ask about, are worked out.
        Assert.Equal(0, probe.VisibleUnread);
        // The upper bound of Read - 1 demands at least one watched renderer out of sight; without
        // it, a camera that reported everything as visible would pass.
        Assert.InRange(probe.Visible, 1, probe.Read - 1); // the leaders ahead, not the copies beyond the far edges
    }

    [Fact]
    public void An_autoplay_run_steers_the_users_crowd_through_the_input_and_ends_with_its_summary()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();

        // 300 frames are 5 seconds of game time, too short for this match to end, hence the result
        // "running" below.
        var code = new HeadlessHost(new HostOptions { Headless = true, Autoplay = true, Level = 0, Frames = 300, Seed = 3 }, quit).Run(new GameScene());

        Assert.Equal(ExitCodes.Success, code);
        // The summary has to be the very last entry, so anything logged after it at the end of a
        // run breaks this test.
        var last = tw.LogSink.Entries[^1];
        Assert.Equal(LogLevel.Info, last.Level);
        Assert.StartsWith("frames=300 ", last.Message, StringComparison.Ordinal);
        var figures = KeyValueLine.Parse(last.Message);
        Assert.Equal(("Level01", "running", "1", "0"), (figures["level"], figures["result"], figures["matches"], figures["errors"]));
        // Four seconds of dragging from the lobby's end: the pointer reached the tap panel and the crowd walked.
        Assert.True(int.Parse(figures["user_travelled"], System.Globalization.CultureInfo.InvariantCulture) > 10, last.Message);
    }

    [Fact]
    public void A_quit_request_during_a_long_load_stops_the_pools_filling_and_the_run_ends()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        using var content = new ContentCopy();
        content.Edit("pooling/prewarm.json", "\"count\": 1200", "\"count\": 100000"); // the most content may ask for: a long fill

        // The session is stepped by hand instead of through the host, so the quit can be placed
        // exactly between the start and the first frame, without threads or timing.
        using var session = SceneSession.Start(new GameScene(content.Folder), new HostOptions { Headless = true, Frames = 10 }, stop: quit.Token)!;
        quit.Request(); // as SIGTERM arriving while the first frame fills the pools
        session.Step(HeadlessHost.FrameSeconds, drawn: false);

        Assert.Equal(1, tw.LogSink.CountContaining("was asked to stop while the scene 'Game' was loading", LogLevel.Info));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        // The limit lies below both the 100000 asked for here and the 1200 it replaced, so even
        // one completed fill of that entry would fail the test.
        Assert.True(PoolingExt.GenericPooler!.GetTotalObjectCount() < 1000, $"{PoolingExt.GenericPooler.GetTotalObjectCount()} pooled: the fill went on");
        session.Step(HeadlessHost.FrameSeconds, drawn: false); // later frames run as usual until the host ends the run
    }

    [Fact]
    public void A_broken_content_file_ends_the_run_with_one_message_naming_the_file_and_the_field()
    {
        using var tw = TestWorld.Create();
        using var quit = QuitRequest.Manual();
        using var content = new ContentCopy();
        // The file stays valid JSON and only the type of one field is wrong, so the message can
        // name the field and the value it found.
        content.Edit("levels/data/Level02.json", "\"position\": [0, 0, 18]", "\"position\": \"north\"");

        var code = new HeadlessHost(new HostOptions { Headless = true, Frames = 10 }, quit).Run(new GameScene(content.Folder));

        Assert.Equal(ExitCodes.Failure, code);
        // Single fails on a second error as well as on none, which holds the run to one message
        // for one broken file.
        var error = Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("The scene 'Game' could not be built: content/levels/data/Level02.json: field 'elements[5].position': expected [x, y, z], got \"north\"",
            error.Message);
    }
}
