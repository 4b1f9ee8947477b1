/*
 * Takes one scripted match from its result screen through saving, listing, refusing, starring,
 * pruning and watching, by clicking the game's own buttons and then checking the files on disk.
 * The runner steers and the recording collects input until a result screen shows; ReplayShelf,
 * attached to both beforehand, writes the file when a save is asked for. The steps build on each
 * other: the saved file's header is reused for a replay of another program version, and the
 * starred file has to outlive the later saves. Chosen replays are handed over through
 * ReplayShelf.TakeWatchRequest.
 */
using Throng.Automation;
using Throng.Engine.Hosting;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Game.Replays;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.Replays;

/// <summary>"Save replay" on a result screen and the lobby's list of replays, through the game's screens.</summary>
[Collection(SceneCollection.Name)]
public sealed class ReplayShelfTests
{
    /// <summary>
    /// Looks through inactive buttons too, and Single throws when no button or more than one bears
    /// the name.
    /// </summary>
    private static Button Named(TestWorld tw, string name)
    {
        var buttons = new List<Button>();
        tw.World.FindAll(buttons, includeInactive: true);
        return buttons.Single(b => b.Node.Name == name);
    }

    [Fact]
    public void A_match_is_saved_from_its_screen_listed_in_the_lobby_newest_first_watched_starred_and_pruned_to_twenty()
    {
        using var content = new ContentCopy();
        using var tw = TestWorld.WithGame(4, content.Folder);
        tw.World.UI.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(int.MaxValue, Level: 0, Seed: 4));
        using var recording = new ReplayRecording(tw.World, ReplayRecording.HeaderFor(tw.World, "test", content.Folder.Root, 4, 0, "", runner.WarmUpFrames));
        runner.MatchStarted += recording.MatchStartedAt;
        // Summary is passed as a method, not as its result, so it can be asked for at the time of
        // a save, after the match has ended.
        ReplayShelf.Attach(tw.DataFolder, recording.Writer, runner.Summary, "test", ContentHash.Compute(content.Folder.Root));
        var win = tw.World.FindFirst<WinScreen>()!;
        var fail = tw.World.FindFirst<FailScreen>()!;
        // Stays at -1 until the match starts, a value no frame number has, so a start that was
        // never reported fails the WatchFrom check below.
        var started = -1;
        runner.MatchStarted += frame => started = frame;
        // Gives up after 18000 frames if neither result screen has come up.
        for (var i = 0; i < 5 * 3600 && !win.IsShown && !fail.IsShown; i++)
        {
            tw.World.Input.BeginFrame();
            // The runner puts its scripted input in first; recorded any earlier, the frame would
            // lack it.
            runner.BeforeFrame();
            recording.Record(focused: true, minimised: false);
            tw.World.UI.EventSystem.Feed(tw.World.Input);
            tw.World.Tick(TestWorld.FrameTime);
            runner.AfterFrame();
        }
        // The loop also ends when its frames run out; this tells that apart from a result and
        // shows the summary.
        Assert.True(win.IsShown || fail.IsShown, runner.Summary());
        var result = win.IsShown ? "win" : "fail";
        ResultScreen screen = win.IsShown ? win : fail;

        // The scripted finger still holds the drag of the match; it lets go first, as a hand would.
        ScreenInput.Tap(tw, tw.World.Input.Pointer.Position);
        var buttons = new List<SaveReplayButton>();
        tw.World.FindAll(buttons);
        // Only one save button may be active at a time, the one on the screen that is showing.
        var save = Assert.Single(buttons, b => b.Node.ActiveInHierarchy);
        Assert.True(save.Button!.IsActiveAndEnabled && save.Button.Interactable);
        ScreenInput.Click(tw, save.Button);
        // Once saved, the button says so and takes no second click.
        Assert.Equal((SaveReplayButton.Saved, false), (save.Caption, save.Button.Interactable));
        var folder = Path.Combine(tw.DataFolder, ReplayShelf.FolderName);
        var path = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(@"^\d{8}-\d{6}_Level01_" + result + @"\.thrreplay$", Path.GetFileName(path));
        var file = ReplayFormat.Read(path);
        // Both numbers come from the runner's MatchStarted event: one was noted by this test, the
        // other travelled through the file.
        Assert.Equal((started, ReplayEnd.Frames), (file.WatchFrom, file.End));
        Assert.Contains($" result={result} ", file.Summary, StringComparison.Ordinal);

        // Back in the lobby: the list holds it, with a replay of another program below it (older).
        File.WriteAllBytes(Path.Combine(folder, "20000101-000000_Level09_fail.thrreplay"),
            new ReplayWriter(file.Header with { ProgramVersion = "0.0.1" }).ToArray(ReplayEnd.Frames, "", 0));
        ScreenInput.Click(tw, screen.LobbyButton!);
        ScreenInput.Click(tw, Named(tw, "Replays"));
        var list = tw.World.FindFirst<ReplaysScreen>()!;
        Assert.True(list.IsShown);
        // The names begin with date and time, so the one from 2000 sorts below a file saved now.
        Assert.Equal([Path.GetFileName(path), "20000101-000000_Level09_fail.thrreplay"], list.Replays.Select(r => Path.GetFileName(r.Path)));
        Assert.EndsWith("  Level01  " + result, list.Rows[0].Caption.Text, StringComparison.Ordinal);
        Assert.EndsWith("(cannot be played)", list.Rows[1].Caption.Text, StringComparison.Ordinal);
        ScreenInput.Click(tw, list.Rows[1].Watch);
        Assert.Contains("was recorded by Throng 0.0.1", list.Message, StringComparison.Ordinal);
        // A refused replay shows its message but leaves no request behind.
        Assert.Null(ReplayShelf.TakeWatchRequest());

        // A star keeps the saved one; twenty-one saves later only the newest twenty others are left.
        ScreenInput.Click(tw, list.Rows[0].Star);
        Assert.Equal("\u2605", list.Rows[0].StarText.Text);
        var starred = list.Replays[0].Path;
        Assert.EndsWith(".starred.thrreplay", starred, StringComparison.Ordinal);
        // The folder now holds the starred file, the one from 2000 and 21 new ones, 23 in all.
        // Pruning keeps the newest twenty without a star, so the one from 2000 and the oldest new
        // one go, which leaves 20 + 1 = 21.
        for (var i = 0; i < 21; i++)
            Assert.NotNull(ReplayShelf.Save());
        Assert.Equal(21, Directory.GetFiles(folder).Length);
        Assert.True(File.Exists(starred));
        var listed = ReplayShelf.List();
        Assert.Equal(21, listed.Count);
        // The star mark is taken out of the name before comparing, so starring a replay must not
        // move it in the list.
        Assert.Equal(listed.OrderByDescending(r => Path.GetFileName(r.Path).Replace(ReplayShelf.StarMark, "", StringComparison.Ordinal), StringComparer.Ordinal), listed);

        // The 21 saves went straight to the shelf, not through this screen, so it is toggled on
        // before its first row is matched against the fresh listing.
        list.Toggle(true);
        ScreenInput.Click(tw, list.Rows[0].Watch);
        Assert.Equal(listed[0].Path, ReplayShelf.TakeWatchRequest());
        Assert.False(list.IsShown);
    }
}
