/*
 * Checks which clicks a newly opened screen accepts, for the win, fail, pause and lobby screens.
 * Case gives the theories a screen, its button, a way to open it and a test of whether the button
 * acted; Game holds the world and counts match starts and lobby requests for that test. StartMatch
 * has to run before a case is opened, since the screens are opened from a running match. One
 * theory holds a press across the opening, the other clicks before and after the guard time ends,
 * and the last test clicks quickly through the win screen into the lobby.
 */
using System.Numerics;
using Data.Gameplay;
using Data.Matchmaking;
using SignalsFramework;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// Clicks do not fall through from one screen onto the next: a press begun before a screen
/// opened does not press its buttons, and a screen that has just opened takes no press at all
/// for a moment, so clicking on through a screen does not press what lies under its button.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenOpeningTests
{
    private sealed class Game : IDisposable
    {
        public Game()
        {
            Tw = TestWorld.WithGame(1);
            Tw.Frames(2);
            Hub.GameStarted.Subscribe(() => Starts++);
            Hub.RequestLobbyTransition.Subscribe(() => LobbyRequests++);
        }

        public TestWorld Tw { get; }
        public int Starts { get; private set; }
        public int LobbyRequests { get; private set; }
        public LobbyScreen Lobby => Tw.World.FindFirst<LobbyScreen>()!;
        public WinScreen Win => Tw.World.FindFirst<WinScreen>()!;
        public FailScreen Fail => Tw.World.FindFirst<FailScreen>()!;
        public PauseWindow Pause => Tw.World.FindFirst<PauseWindow>()!;

        /// <summary>
        /// The click itself raises Starts, so the count is set back to 0; after that, Starts &gt; 0
        /// means that a button on the tested screen began a match.
        /// </summary>
        public void StartMatch()
        {
            ScreenInput.Click(Tw, Lobby.StartButton!);
            Starts = 0;
        }

        /// <summary>
        /// Reports one pointer change and runs one frame. Press and release are separate calls, so
        /// a test can open a screen between them.
        /// </summary>
        public void Pointer(Vector2 at, bool down)
        {
            var input = Tw.World.Input;
            input.BeginFrame();
            if (down)
                input.PressPointer(at);
            else
                input.ReleasePointer(at);
            Tw.World.UI.EventSystem.Feed(input);
            Tw.Step();
        }

        public void Dispose() => Tw.Dispose();
    }

    private static Vector2 At(Component control) => ScreenInput.CentreOf(control.GetComponent<RectTransform>()!);

    /// <summary>Each screen: how it opens during a match, its button, and whether that button did anything.</summary>
    public static TheoryData<string> Screens => new() { "win", "fail", "pause", "lobby" };

    /// <summary>
    /// Pressed reads the counters when it is called, not when the case is made. The lobby case
    /// looks at Starts because its Open fires the lobby request itself, which already raises
    /// LobbyRequests.
    /// </summary>
    private static (Screen Screen, Component Button, Action Open, Func<bool> Pressed) Case(Game game, string name) => name switch
    {
        "win" => (game.Win, game.Win.LobbyButton!, () => Hub.DebugCheatLevelWin.Fire(), () => game.LobbyRequests > 0),
        "fail" => (game.Fail, game.Fail.RestartButton!, () => Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed }), () => game.Starts > 0),
        "pause" => (game.Pause, game.Pause.ContinueButton!, () => ScreenInput.Press(game.Tw, Key.Escape), () => !game.Pause.IsShown),
        _ => (game.Lobby, game.Lobby.StartButton!, () => Hub.RequestLobbyTransition.Fire(), () => game.Starts > 0),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_begun_before_a_screen_opened_does_not_press_its_button(string name)
    {
        using var game = new Game();
        game.StartMatch();
        var (screen, button, open, pressed) = Case(game, name);
        // Taken while the screen is still closed, so the press lands where the button will appear.
        var at = At(button);

        game.Pointer(at, down: true); // on the board, steering, where the button will be
        open();
        // Up to 200 frames, about 3.3 s, which covers the win screen's 2.5 s delay; the loop ends
        // as soon as the screen is shown.
        for (var i = 0; i < 200 && !screen.IsShown; i++)
            game.Tw.Step();
        Assert.True(screen.IsShown, $"the {name} screen opened");
        // Without this wait the opening guard alone could swallow the release, and the test would
        // pass without proving anything about old presses.
        game.Tw.Frames(40); // long past the moment it refuses presses
        game.Pointer(at, down: false);
        Assert.False(pressed(), "the release of a press from before the opening pressed the button");

        // Proves that the point does hit the button, so the refusal above was not a miss.
        ScreenInput.Tap(game.Tw, at); // a click of its own does
        Assert.True(pressed(), "a click made on the open screen presses the button");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_that_has_just_opened_takes_no_click_for_a_moment(string name)
    {
        using var game = new Game();
        game.StartMatch();
        var (screen, button, open, pressed) = Case(game, name);
        open();
        for (var i = 0; i < 200 && !screen.IsShown; i++)
            game.Tw.Step();

        ScreenInput.Tap(game.Tw, At(button));
        Assert.False(pressed(), "clicked in the frame the screen opened");
        // With the guard as N frames at 60 a second, the test waits N - 4 and then 4 more, to
        // click on both sides of its end. A guard of 0.5 s would give 26 and 4.
        game.Tw.Frames((int)(Screen.OpeningGuardSeconds * 60f) - 4);
        ScreenInput.Tap(game.Tw, At(button));
        Assert.False(pressed(), "clicked just before the moment ran out");
        game.Tw.Frames(4);
        ScreenInput.Tap(game.Tw, At(button));
        Assert.True(pressed(), "clicked once the moment ran out");
    }

    [Fact]
    public void Three_quick_clicks_on_continue_open_the_lobby_and_do_not_press_play_under_it()
    {
        using var game = new Game();
        game.StartMatch();
        Hub.DebugCheatLevelWin.Fire();
        // About 3.3 s, past the win screen's 2.5 s delay.
        game.Tw.Frames(200);
        var at = At(game.Win.LobbyButton!);
        // A start button without width could not be hit, and the zero starts below would prove
        // nothing.
        Assert.True(game.Lobby.StartButton!.GetComponent<RectTransform>()!.Rect.Width > 0);

        // The first click leaves the win screen; the later ones land on the freshly opened lobby,
        // which has to refuse them.
        for (var click = 0; click < 3; click++)
        {
            ScreenInput.Tap(game.Tw, at);
            game.Tw.Frames(11); // about 0.2 s apart
        }

        Assert.True(game.Lobby.IsShown, "the lobby stays");
        Assert.Equal(0, game.Starts);
    }
}
