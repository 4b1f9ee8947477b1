/*
 * Drives the lobby, the in-game screen and the leave question through simulated clicks and keys in
 * a full game world. Both tests begin with Match, which builds the world and clicks the lobby's
 * start button, and then compare the screens' IsShown flags with the clock's time scale and the
 * lobby requests sent through Hub. The first test answers the question in its different ways
 * during play; the second ends the match beforehand and expects no question.
 */
using Data.Gameplay;
using Data.Matchmaking;
using SignalsFramework;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>The in-game home button asks before it leaves a running match; the pause hint shows only while the match is played.</summary>
[Collection(SceneCollection.Name)]
public sealed class LeaveMatchTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The screens are looked up once,
    /// before the click, so the tests keep using the same instances across matches.
    /// </summary>
    private static TestWorld Match(out InGameScreen inGame, out LeaveMatchWindow question, out LobbyScreen lobby)
    {
        var tw = TestWorld.WithGame(1);
        tw.Frames(2);
        lobby = tw.World.FindFirst<LobbyScreen>()!;
        inGame = tw.World.FindFirst<InGameScreen>()!;
        question = tw.World.FindFirst<LeaveMatchWindow>()!;
        ScreenInput.Click(tw, lobby.StartButton!);
        return tw;
    }

    [Fact]
    public void Home_asks_first_and_only_leave_leaves_while_stay_and_escape_play_on()
    {
        using var tw = Match(out var inGame, out var question, out var lobby);
        var requests = 0;
        // Subscribed after the match has started, so the count holds just what the buttons below
        // cause.
        Hub.RequestLobbyTransition.Subscribe(() => requests++);

        ScreenInput.Click(tw, inGame.LobbyButton!);
        Assert.True(question.IsShown, "the question opens");
        // The open question holds game time at scale 0 and has sent no lobby request yet.
        Assert.Equal((0, 0f), (requests, tw.World.Clock.TimeScale));

        ScreenInput.Click(tw, question.StayButton!);
        Assert.Equal((false, 0, 1f, true), (question.IsShown, requests, tw.World.Clock.TimeScale, inGame.IsShown));

        ScreenInput.Click(tw, inGame.LobbyButton!);
        ScreenInput.Press(tw, Key.Escape);
        Assert.False(question.IsShown, "Esc answers stay");
        // Escape also opens the pause window during a match, so one key press must not be handled
        // by both windows.
        Assert.False(tw.World.FindFirst<PauseWindow>()!.IsShown, "and opens no pause window");
        Assert.Equal((0, 1f), (requests, tw.World.Clock.TimeScale));

        ScreenInput.Click(tw, inGame.LobbyButton!);
        ScreenInput.Click(tw, question.LeaveButton!);
        Assert.Equal((1, 1f, true, false), (requests, tw.World.Clock.TimeScale, lobby.IsShown, question.IsShown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_the_match_has_its_result_home_leaves_at_once_and_the_pause_hint_is_gone(bool won)
    {
        using var tw = Match(out var inGame, out var question, out var lobby);
        // Single throws unless exactly one direct child of the screen's root carries a MatchHint.
        var hint = inGame.Root!.Transform.Children.Single(c => c.Node.GetComponent<MatchHint>() != null).Node;
        Assert.True(hint.ActiveInHierarchy, "the pause hint shows during play");

        if (won)
            Hub.DebugCheatLevelWin.Fire();
        else
            Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed });
        // Ten frames are about 0.17 s, less than the delay of either result screen, so the home
        // button is still uncovered.
        tw.Frames(10);
        Assert.False(hint.ActiveInHierarchy, "no pause hint once the match has its result");

        ScreenInput.Click(tw, inGame.LobbyButton!); // while the result screen waits its delay
        Assert.False(question.IsShown, "nothing is left to lose: no question");
        Assert.True(lobby.IsShown);

        ScreenInput.Click(tw, lobby.StartButton!);
        Assert.True(hint.ActiveInHierarchy, "the next match shows it again");
    }
}
