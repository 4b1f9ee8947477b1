/*
 * Plays whole passages of the game in the real scene and checks what the screens show and what
 * they do to the profile, the clock and the match. Each test makes its own Game, which builds a
 * seeded world, runs two frames and offers the screens along with actions such as Start, Leave and
 * PressBoard. Input passes through the world's input and event system; results, rewards and
 * battles are brought on by firing Hub signals. Signal counts start at the Subscribe call, so its
 * place before or after Start decides what is counted. Delays are checked by running frames, 60 to
 * a second.
 */
using System.Numerics;
using Crowds;
using Data.Gameplay;
using Data.Matchmaking;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// The screens in the real game scene, driven as a player drives them: clicks on the buttons'
/// centres, keys and typed text go through the world's input and the event system; the match's
/// own signals come from the matchmaker, or are fired in the order it fires them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenSceneTests
{
    /// <summary>
    /// The properties search the world on every access, so they return what exists now, even after
    /// a level was rebuilt.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(int seed = 1)
        {
            Tw = TestWorld.WithGame(seed);
            Tw.Frames(2);
        }

        public TestWorld Tw { get; }
        public LobbyScreen Lobby => Tw.World.FindFirst<LobbyScreen>()!;
        public InGameScreen InGame => Tw.World.FindFirst<InGameScreen>()!;
        public BattleScreen Battle => Tw.World.FindFirst<BattleScreen>()!;
        public WinScreen Win => Tw.World.FindFirst<WinScreen>()!;
        public FailScreen Fail => Tw.World.FindFirst<FailScreen>()!;
        public PauseWindow Pause => Tw.World.FindFirst<PauseWindow>()!;
        public LeaderboardUI Leaderboard => Tw.World.FindFirst<LeaderboardUI>()!;
        /// <summary>
        /// The player's living crowd. Single throws when there is none or more than one, so this
        /// also checks that a rebuilt level left no second one behind.
        /// </summary>
        public Crowd User => Tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Single(c => c.IsControlledByPlayer && c.CanBeConsumed);

        /// <summary>
        /// Names the open screens in this fixed order, not in the order they opened, for example
        /// "in-game win"; with none open the text is empty. Comparing the whole text also proves
        /// that the other listed screens are closed. The leave question is not in the list.
        /// </summary>
        public string Shown() => string.Join(" ", new (string Name, bool Up)[]
        {
            ("lobby", Lobby.IsShown), ("in-game", InGame.IsShown), ("leaderboard", Leaderboard.IsShown), ("battle", Battle.IsShown),
            ("win", Win.IsShown), ("fail", Fail.IsShown), ("pause", Pause.IsShown),
        }.Where(s => s.Up).Select(s => s.Name));

        public void Click(Throng.Engine.Scene.Component target) => ScreenInput.Click(Tw, target);

        public void Start() => Click(Lobby.StartButton!);

        /// <summary>The in-game home button, and LEAVE when it asks.</summary>
        public void Leave()
        {
            // The question comes up during play but not once the match has its result, so the
            // second click depends on whether it is shown.
            Click(InGame.LobbyButton!);
            var question = Tw.World.FindFirst<LeaveMatchWindow>()!;
            if (question.IsShown)
                Click(question.LeaveButton!);
        }

        /// <summary>A click on the middle of the board, where no control is.</summary>
        public void PressBoard()
        {
            // Press and release are reported within a single frame. Feed has to come after both
            // and before Step, so that the event system sees them in this frame.
            var input = Tw.World.Input;
            input.BeginFrame();
            input.PressPointer(new Vector2(640f, 360f));
            input.ReleasePointer(new Vector2(640f, 360f));
            Tw.World.UI.EventSystem.Feed(input);
            Tw.Step();
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void Play_starts_the_match_once_from_the_lobby_and_the_lobby_button_comes_back_to_a_new_level()
    {
        using var game = new Game();
        var starts = 0;
        Hub.GameStarted.Subscribe(() => starts++);
        Assert.Equal("lobby", game.Shown());
        Assert.False(game.InGame.JoystickShown);

        game.PressBoard(); // beside the lobby's controls: starts nothing
        Assert.Equal(0, starts);

        game.Start();
        Assert.Equal(1, starts);
        Assert.Equal("in-game leaderboard", game.Shown());
        Assert.True(game.InGame.JoystickShown);
        Assert.Equal(1, PlayerProfile.TotalSessionsPlayed);
        // Kept to compare after the return: a crowd from a rebuilt level has a higher id, while a
        // reused one would keep this number.
        var firstUserId = game.User.Id;

        game.Leave();
        Assert.Equal(1, starts);
        Assert.Equal("lobby", game.Shown());
        Assert.True(game.User.Id > firstUserId, "the level was built anew, with a new roster");
        // Covers the whole round trip, from building the scene to the rebuilt level.
        Assert.Equal(0, game.Tw.LogSink.Count(LogLevel.Error));
    }

    /// <summary>
    /// The bigger start costs 100 coins and adds 5 to the crowd's mass. It is sold once until a
    /// match has started, even if the balance would pay again.
    /// </summary>
    [Fact]
    public void Start_bigger_is_sold_only_for_enough_coins_once_per_start()
    {
        using var game = new Game();
        var button = game.Lobby.StartBiggerButton!;
        var bought = 0;
        Hub.StartBigger.Subscribe(() => bought++);
        // Look and clickability are separate flags on the button and have to agree with each
        // other.
        void Expect(bool available, string because)
        {
            Assert.True(available == button.State, $"{because}: look");
            Assert.True(available == button.Interactable, $"{because}: interactable");
        }

        // The button is not touched between these steps; setting the balance alone has to update
        // it, at 99 just below the price and at 250 above it.
        PlayerProfile.SoftCurrency = 99;
        Expect(false, "99 does not pay 100");
        PlayerProfile.SoftCurrency = 250; // a reward, announced by the profile
        Expect(true, "250 pays 100");

        // Read before the purchase, because User is looked up again afterwards and then has the
        // new mass.
        var mass = game.User.Mass;
        game.Click(button.Button);
        // 250 - 100 leaves 150, and the purchase is noted in the profile until the match starts.
        Assert.Equal((150, true, 1), (PlayerProfile.SoftCurrency, PlayerProfile.ShouldStartBigger, bought));
        Assert.Equal(mass + 5, game.User.Mass);
        Expect(false, "bought already, though 150 would pay again");
        game.Click(button.Button); // not interactable: the press is swallowed
        Assert.Equal((150, 1), (PlayerProfile.SoftCurrency, bought));

        // Starting uses up the purchase, so the flag is cleared and the next lobby can offer it
        // again.
        game.Start();
        Assert.False(PlayerProfile.ShouldStartBigger);
        game.Leave();
        Expect(true, "the next lobby sells it again");
    }

    [Fact]
    public void The_vibration_button_switches_haptics_and_shows_the_state_it_leaves()
    {
        using var game = new Game();
        var button = game.Lobby.VibrationButton!;
        var haptics = game.Tw.Platform.Haptics;
        // The same setting lives in three places: the button's look, the platform's haptics and
        // the profile, where it is stored inverted as VibrationDisabled.
        Assert.True(button.State && haptics.Enabled && !PlayerProfile.VibrationDisabled);

        game.Click(button.Button);
        // Fails if any of the three still says that vibration is on.
        Assert.False(button.State || haptics.Enabled || !PlayerProfile.VibrationDisabled);
        game.Click(button.Button);
        Assert.True(button.State && haptics.Enabled && !PlayerProfile.VibrationDisabled);
    }

    [Fact]
    public void The_name_field_stores_a_real_name_up_to_the_limit_and_reverts_blanks()
    {
        using var game = new Game();
        var field = game.Lobby.NameField!;
        var names = new List<string>();
        // Collects each announced name, so a blank that was passed on for a moment would be caught
        // even though the stored name is right in the end.
        Hub.PlayerNameChanged.Subscribe(names.Add);

        game.Click(field); // the focus selects the name: typing replaces it
        ScreenInput.Type(game.Tw, "   ");
        ScreenInput.Press(game.Tw, Key.Enter);
        Assert.Equal(("Player", "Player"), (PlayerProfile.Name, field.Text));
        // Passes with no announcement at all as well as with repeated ones of the old name; a
        // blank among them fails.
        Assert.All(names, name => Assert.Equal("Player", name)); // the focus loss after the revert keeps the stored name

        game.Click(field);
        ScreenInput.Type(game.Tw, "Bob");
        ScreenInput.Press(game.Tw, Key.Enter);
        Assert.Equal("Bob", PlayerProfile.Name);
        Assert.Equal("Bob", game.User.Name); // the matchmaker renames the waiting crowd

        // End drops the selection made by the click, so the paste is added to "Bob" instead of
        // replacing it. Three characters are there, so seven more fit: "Barthol".
        game.Tw.Platform.Clipboard.Text = "Bartholomew\tthe\nGreat";
        game.Click(field);
        ScreenInput.Press(game.Tw, Key.End);
        ScreenInput.Press(game.Tw, Key.V, control: true);
        game.PressBoard(); // a press elsewhere takes the focus
        Assert.Equal("BobBarthol", PlayerProfile.Name); // losing the focus accepts it, cut to ten characters
        Assert.Equal(PlayerProfile.MaxNameLength, PlayerProfile.Name.Length);
    }

    [Fact]
    public void A_won_level_of_visual_index_4_opens_the_win_screen_after_its_delay_with_level_5_and_the_reward()
    {
        using var game = new Game();
        // The index counts from zero, so 4 is shown as "Level 5"; the win then moves the stored
        // index on to 5.
        PlayerProfile.VisualLevelIndex = 4;
        PlayerProfile.SoftCurrency = 30;
        game.Start();
        // The reward is worked out by the matchmaker, so it is captured here and the expected
        // texts are built from it.
        var reward = -1;
        Hub.PlayerRewardCalculated.Subscribe(r => reward = r);

        Hub.DebugCheatLevelWin.Fire(); // the matchmaker wins the running match as it would on the last removal
        Assert.Equal("Level 5", game.Win.LevelText);
        Assert.Equal($"+{reward}", game.Win.RewardText);
        Assert.Equal("30", game.Win.BalanceText); // the count starts from the balance before the reward
        Assert.Equal("in-game", game.Shown()); // the leaderboard goes, the win screen waits its delay
        // 145 frames are about 2.42 s and the 10 after them make 2.58 s, so the two checks enclose
        // the delay of 2.5 s.
        game.Tw.Frames(145);
        Assert.False(game.Win.IsShown, "before 2.5 s");
        game.Tw.Frames(10);
        Assert.Equal("in-game win", game.Shown());
        // Leaves more time for a larger reward, in whole seconds: a reward of 120 gives 120 / 50 =
        // 2, plus 2, so 4 s or 240 frames.
        game.Tw.Frames(60 * (reward / 50 + 2));
        Assert.Equal((30 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Win.BalanceText);

        game.Click(game.Win.LobbyButton!);
        Assert.Equal("lobby", game.Shown());
        Assert.Equal(5, PlayerProfile.VisualLevelIndex);
    }

    /// <summary>
    /// Runs for both results, since the win and fail screens have different delays and each could
    /// still open over the lobby or over the next match.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_for_the_lobby_while_a_result_screen_waits_its_delay_drops_it(bool won)
    {
        using var game = new Game();
        game.Start();
        if (won)
            Hub.DebugCheatLevelWin.Fire();
        else
            Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed });
        // Half a second, shorter than both delays, so the result screen is still waiting when the
        // home button is clicked.
        game.Tw.Frames(30);

        game.Click(game.InGame.LobbyButton!);
        game.Tw.Frames(200); // past both delays
        Assert.Equal("lobby", game.Shown());

        game.Start(); // the next match is not covered by the last one's result
        // A result left over from the first match would show up here, in the middle of the second.
        game.Tw.Frames(200);
        Assert.Equal("in-game leaderboard", game.Shown());

        // The next result waits its whole delay, not what the dropped one had left.
        var screen = won ? (ResultScreen)game.Win : game.Fail;
        if (won)
            Hub.DebugCheatLevelWin.Fire();
        else
            Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed });
        // Stops 5 frames short of the delay, then goes 5 past it: 55 and 65 frames for a delay of
        // 1 s. A screen that kept the 30 frames already waited would open too early and fail the
        // first check.
        game.Tw.Frames((int)(screen.OpeningDelay * 60f) - 5);
        Assert.False(screen.IsShown);
        game.Tw.Frames(10);
        Assert.True(screen.IsShown);
    }

    [Fact]
    public void A_fail_with_reward_12_on_30_coins_shows_plus_12_and_counts_30_to_42_then_retry_restarts_without_the_lobby()
    {
        using var game = new Game();
        PlayerProfile.SoftCurrency = 30;
        game.Start();
        // Subscribed after the first start, so the count shows the retry alone.
        var starts = 0;
        Hub.GameStarted.Subscribe(() => starts++);

        // The matchmaker's order: the fail, the reward, then the reward paid in.
        Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed });
        // The signals are fired by hand so that the reward is a known 12. The balance is already
        // 42 when the texts are checked, yet the screen has to show 30, the balance from before
        // the payment.
        Hub.PlayerRewardCalculated.Fire(12);
        PlayerProfile.SoftCurrency += 12;
        Assert.Equal(("+12", "30"), (game.Fail.RewardText, game.Fail.BalanceText));
        game.Tw.Frames(55);
        Assert.False(game.Fail.IsShown, "before 1 s");
        game.Tw.Frames(10);
        Assert.Equal("in-game fail", game.Shown());
        Assert.Equal("30", game.Fail.BalanceText); // half a second after the screen opens the count begins
        // Notes the balance text whenever it differs from the last one noted. The 60 frames take
        // in both the half second before the count and the count itself.
        var counted = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            game.Tw.Step();
            if (counted.Count == 0 || counted[^1] != game.Fail.BalanceText)
                counted.Add(game.Fail.BalanceText);
        }
        // Thirteen values, 30 to 42: the count has to show every coin, without skipping one or
        // stepping back.
        Assert.Equal(Enumerable.Range(30, 13).Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)), counted);

        game.Click(game.Fail.RestartButton!);
        Assert.Equal(1, starts);
        Assert.Equal("in-game leaderboard", game.Shown());
    }

    /// <summary>
    /// The signals are fired by hand, so no crowds have to meet. One battle screen stays open while
    /// its two panels take turns.
    /// </summary>
    [Fact]
    public void The_battle_screen_shows_the_prepare_then_the_fight_panel_and_goes_with_the_result()
    {
        using var game = new Game();
        game.Start();
        Hub.RequestToStartBattle.Fire();
        Assert.True(game.Battle.IsShown && game.Battle.PreparePanelShown && !game.Battle.BattlePanelShown);
        // The joystick goes during a battle although the in-game screen around it stays open.
        Assert.False(game.InGame.JoystickShown);
        Assert.True(game.InGame.IsShown);
        Hub.BattleStarted.Fire(Vector3.Zero);
        Assert.True(game.Battle.IsShown && !game.Battle.PreparePanelShown && game.Battle.BattlePanelShown);
        Hub.LevelWin.Fire(0);
        Assert.False(game.Battle.IsShown);
    }

    [Fact]
    public void Pause_stops_game_time_while_open_and_either_button_or_escape_lets_it_run_again()
    {
        using var game = new Game();
        var clock = game.Tw.World.Clock;
        ScreenInput.Press(game.Tw, Key.Escape);
        Assert.False(game.Pause.IsShown, "no pause in the lobby");

        game.Start();
        ScreenInput.Press(game.Tw, Key.Escape);
        Assert.True(game.Pause.IsShown);
        Assert.Equal(0f, clock.TimeScale);
        // Frames still run while game time stands still, so the buttons and keys of the pause
        // window have to work at time scale 0.
        var time = clock.Time;
        game.Tw.Frames(30);
        Assert.Equal(time, clock.Time);
        game.Click(game.Pause.ContinueButton!);
        Assert.Equal((false, 1f), (game.Pause.IsShown, clock.TimeScale));

        // P opens the window too, and Escape, which opened it before, now closes it.
        ScreenInput.Press(game.Tw, Key.P);
        Assert.True(game.Pause.IsShown);
        ScreenInput.Press(game.Tw, Key.Escape);
        Assert.Equal((false, 1f), (game.Pause.IsShown, clock.TimeScale));

        game.Tw.Platform.Application.RaiseFocusChanged(false); // the window loses focus mid-match
        Assert.True(game.Pause.IsShown);
        // Getting the focus back does not resume the match: the window is still open for the click
        // on its lobby button.
        game.Tw.Platform.Application.RaiseFocusChanged(true);
        game.Click(game.Pause.LobbyButton!);
        Assert.Equal((false, 1f), (game.Pause.IsShown, clock.TimeScale));
        Assert.Equal("lobby", game.Shown());
    }
    /// <summary>PLAY, however it is pressed, starts one match and opens the in-game screen once (its log line traces the screens).</summary>
    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("Tab, then Enter")]
    [InlineData("gamepad A")]
    public void Play_pressed_any_way_starts_one_match_and_opens_the_in_game_screen_once(string how)
    {
        using var game = new Game();
        var tw = game.Tw;
        // Fixes the layout size before any input, so a click meets the same layout on each run.
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        var starts = 0;
        Hub.GameStarted.Subscribe(() => starts++);
        switch (how)
        {
            case "click":
                game.Start();
                break;
            case "Enter":
                ScreenInput.Press(tw, Key.Enter);
                break;
            case "Space":
                ScreenInput.Press(tw, Key.Space);
                break;
            // The first Tab merely shows the focus, which already rests on the start button, so
            // Enter presses that button and not the next control.
            case "Tab, then Enter":
                ScreenInput.Press(tw, Key.Tab);
                ScreenInput.Press(tw, Key.Enter);
                break;
            default:
                // Press and release need a frame each: BeginFrame opens it, Feed hands the input
                // to the event system and Step runs the world.
                var input = tw.World.Input;
                input.BeginFrame();
                input.PressButton(PadButton.South);
                tw.World.UI.EventSystem.Feed(input);
                tw.Step();
                input.BeginFrame();
                input.ReleaseButton(PadButton.South);
                tw.World.UI.EventSystem.Feed(input);
                tw.Step();
                break;
        }
        // A second of play, so that a late second start or opening would still be counted below.
        tw.Frames(60);

        Assert.Equal(1, starts);
        // Shown tells just the final state; a screen that opened twice would look the same there,
        // so the log lines are counted.
        Assert.Equal(1, tw.LogSink.CountContaining("InGameScreen:: opened"));
        Assert.Equal("in-game leaderboard", game.Shown());
    }
}
