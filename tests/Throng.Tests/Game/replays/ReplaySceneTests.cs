/*
 * Plays one match in the game scene with made-up pointer and key input, records it, then feeds the
 * parsed recording to a second, freshly built scene and compares the two summaries. Scene builds a
 * world with its runner, Hand writes the input of one frame, and Step carries that input through
 * UI, tick and runner identically in both passes. Within a frame the order is BeginFrame, input,
 * Record (first pass only), Step. The second pass runs without sound effect settings, so equal
 * figures also show that the outcome does not hang on what was heard.
 */
using System.Numerics;
using RuntimeSettings;
using Throng.Automation;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Game.Replays;
using Throng.Tests.Game.Audio;
using Throng.Tests.Support;
using UI;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game.Replays;

/// <summary>A match played by hand in the game scene, recorded, and replayed in a fresh one.</summary>
[Collection(SceneCollection.Name)]
public sealed class ReplaySceneTests(ITestOutputHelper output)
{
    private const int _seed = 8;
    /// <summary>
    /// Has to stay above 1401, the last frame in which Hand does anything but move the pointer; it
    /// bounds both the recording loop and the runner.
    /// </summary>
    private const int _frames = 1800;

    /// <summary>A person's hand: PLAY clicked, a press and a slow circling drag on whole pixels, a let-go, a pause and its end with Esc.</summary>
    private static void Hand(int frame, InputState input, LobbyScreen lobby)
    {
        if (frame == 60)
        {
            var at = ScreenInput.CentreOf(lobby.StartButton!.GetComponent<RectTransform>()!);
            input.PressPointer(at);
            input.ReleasePointer(at);
        }
        else if (frame == 120 || frame == 1100)
        {
            input.PressPointer(new Vector2(640f, 360f));
        }
        else if (frame > 120 && frame != 1000)
        {
            // The angle is in radians and grows by 1/400 a frame. At frame 121 it is 0.3025,
            // giving (640 + 143, 360 + 45) = (783, 405). The moves go on from 1001 to 1099 while
            // the pointer is up.
            var t = frame / 400f;
            input.MovePointer(new Vector2(640f + MathF.Round(150f * MathF.Cos(t)), 360f + MathF.Round(150f * MathF.Sin(t))));
        }
        // The moves above skip frame 1000, so the pointer is let go exactly where frame 999 left
        // it.
        if (frame == 1000)
            input.ReleasePointer(input.Pointer.Position);
        if (frame is 1300 or 1400)
            input.PressKey(Key.Escape);
        if (frame is 1301 or 1401)
            input.ReleaseKey(Key.Escape);
    }

    private static (TestWorld Tw, MatchRunner Runner) Scene(int seed, ReplayHeader? from)
    {
        var tw = TestWorld.Create(seed);
        // The header is installed before Build, so the recorded data is already in the folder when
        // the scene is built over it.
        if (from != null)
            ReplayRecording.Install(from, tw.DataFolder);
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: seed));
        tw.World.Scenes.Load("Game"); // as a host announces it: the music starts
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        return (tw, new MatchRunner(tw.World, new MatchRunOptions(_frames, Seed: seed, Scripted: false)));
    }

    private static void Step(TestWorld tw, MatchRunner runner)
    {
        // The UI gets the input before the tick, so a press acts in its own frame; the runner
        // looks last, at the finished frame.
        tw.World.UI.EventSystem.Feed(tw.World.Input);
        tw.World.Tick(TestWorld.FrameTime);
        tw.World.Rendering.UpdateVisibility();
        runner.AfterFrame();
    }

    [Fact]
    public void A_match_steered_by_hand_replays_to_the_same_summary_in_a_fresh_scene_heard_or_silenced()
    {
        string recorded;
        byte[] bytes;
        long heard;
        var (tw, runner) = Scene(_seed, null);
        using (tw)
        using (runner)
        {
            var header = ReplayRecording.HeaderFor(tw.World, "test", ContentCopy.Shipped, _seed, null, null, runner.WarmUpFrames);
            using var recording = new ReplayRecording(tw.World, header);
            // Tells the recording in which frame the match began, the number read back as
            // WatchFrom at the end.
            runner.MatchStarted += recording.MatchStartedAt;
            var lobby = tw.World.FindFirst<LobbyScreen>()!;
            for (var frame = 0; frame < _frames; frame++)
            {
                tw.World.Input.BeginFrame();
                Hand(frame, tw.World.Input, lobby);
                // Recorded after Hand and before Step, so the entry holds just the input this
                // frame is about to consume.
                recording.Record(focused: true, minimised: false);
                Step(tw, runner);
            }
            recorded = runner.Summary();
            heard = tw.World.Audio.SoundsPlayed;
            bytes = recording.Writer.ToArray(ReplayEnd.Frames, recorded, recording.Writer.WatchFrom);
        }

        var file = ReplayFormat.Parse(bytes, "by hand");
        string replayed;
        long silenced;
        (tw, runner) = Scene(file.Header.Seed, file.Header);
        using (tw)
        using (runner)
        {
            Settings.SFXSettings = null;
            var playback = new ReplayPlayback(file);
            // The file decides how many frames are replayed; only the input is taken from it, and
            // the world computes everything else anew.
            while (playback.Next(out var frame))
            {
                tw.World.Input.BeginFrame();
                frame.ApplyTo(tw.World.Input);
                Step(tw, runner);
            }
            replayed = runner.Summary();
            silenced = tw.World.Audio.SoundsPlayed;
        }
        output.WriteLine(recorded);
        output.WriteLine(replayed);
        output.WriteLine($"{bytes.Length} bytes");

        Assert.Contains("matches=1 ", recorded, StringComparison.Ordinal);
        // Without this, two matches in which the drag moved nobody would agree as well. The blank
        // after the 0 keeps a figure such as 0.5 from matching.
        Assert.DoesNotContain("user_travelled=0 ", recorded, StringComparison.Ordinal);
        Assert.True(heard > silenced + 5, $"the recorded run heard its meals ({heard} sounds), the replay only its music ({silenced})");
        Assert.Equal(SoundIndependenceTests.GameFigures(recorded), SoundIndependenceTests.GameFigures(replayed));
        Assert.Equal(60, file.WatchFrom); // PLAY was clicked in frame 60: a viewer skips the 60 before it
    }
}
