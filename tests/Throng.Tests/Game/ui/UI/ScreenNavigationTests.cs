using Profile;
using SignalsFramework;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Engine.Platform;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using UI.Input;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// The screens in the real game scene used with the keyboard and a gamepad: keys and buttons go
/// through the world's input and the event system, frame by frame, as the desktop reports them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenNavigationTests
{
    private sealed class Game : IDisposable
    {
        public Game()
        {
            Tw = TestWorld.Create(1, localSettingsFile: true);
            Scene.Build(Tw.World, new LaunchOptions(Headless: true, Seed: 1));
            Tw.Frames(2);
        }

        public TestWorld Tw { get; }
        public GameScene Scene { get; } = new();
        public T Find<T>() where T : Component => Tw.World.FindFirst<T>()!;
        public ScreenNavigator Navigator => Find<ScreenNavigator>();
        public SettingsScreen Settings => Find<SettingsScreen>();
        public PauseWindow Pause => Find<PauseWindow>();
        public LobbyScreen Lobby => Find<LobbyScreen>();

        /// <summary>The focused control by name (a stepper's buttons with their row's name), and whether the ring frames it.</summary>
        public string Focus()
        {
            var focus = Navigator.Focused;
            if (focus == null)
                return "none";
            var ring = Navigator.ShowsFocus && Navigator.Ring is { Node.ActiveInHierarchy: true } r && ReferenceEquals(r.Transform.Parent, focus.Transform);
            return Name(focus) + (ring ? "" : " (no ring)");
        }

        public static string Name(Component c) =>
            c.Node.Parent?.GetComponent<StepperControl>() is { } stepper ? stepper.Node.Name.Replace(" Stepper", "") + " " + c.Node.Name : c.Node.Name;

        public void Key(Key key, bool shift = false) => ScreenInput.Press(Tw, key, shift: shift);

        public void Pad(PadButton button)
        {
            Frame(i => i.PressButton(button));
            Frame(i => i.ReleaseButton(button));
        }

        public void Frame(Action<InputState>? report = null)
        {
            var input = Tw.World.Input;
            input.BeginFrame();
            report?.Invoke(input);
            Tw.World.UI.EventSystem.Feed(input);
            Tw.Step();
        }

        /// <summary>The focus after each of <paramref name="count"/> presses of <paramref name="key"/>.</summary>
        public List<string> Walk(Key key, int count, bool shift = false)
        {
            var seen = new List<string>();
            for (var i = 0; i < count; i++)
            {
                Key(key, shift);
                seen.Add(Focus());
            }
            return seen;
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void Tab_walks_each_screens_controls_in_reading_order_round_to_the_first_with_the_ring_on_each()
    {
        using var game = new Game();
        Assert.Equal("Play (no ring)", game.Focus()); // the lobby opens on its start button; the ring waits for a key

        // The first Tab only shows the focus; the bigger start is skipped while the balance is short.
        Assert.Equal(["Play", "Name", "Replays", "Settings", "Vibration", "Play"], game.Walk(Key.Tab, 6));
        Assert.Equal(["Vibration", "Settings"], game.Walk(Key.Tab, 2, shift: true));

        game.Key(Key.Enter); // the gear opens the settings panel, its focus on its done button
        Assert.Same(game.Lobby, game.Settings.OpenedFrom);
        Assert.Equal("Done", game.Focus());
        Assert.Equal(
            ["Sound Button", "Music volume Down", "Music volume Up", "Effects volume Down", "Effects volume Up", "Vibration Button",
             "Window Button", "Frame-rate cap Down", "Frame-rate cap Up", "Vertical sync Button", "Done", "Sound Button"],
            game.Walk(Key.Tab, 12));

        game.Key(Key.Escape); // back to the lobby, on the control that opened the panel
        Assert.Equal((false, "Settings"), (game.Settings.IsShown, game.Focus()));

        game.Key(Key.Tab);
        game.Key(Key.Tab); // on Play
        game.Key(Key.Space); // starts the match: no screen with controls, the keys steer
        Assert.Equal((null, false), (game.Navigator.ActiveScreen, game.Find<VirtualStick>().Suspended));

        game.Key(Key.Escape);
        Assert.Same(game.Pause, game.Navigator.ActiveScreen);
        Assert.True(game.Find<VirtualStick>().Suspended, "the stick is off under the pause window");
        Assert.Equal("Continue", game.Focus()); // the focus stays shown from screen to screen once keys are used
        Assert.Equal(["Settings", "Lobby", "Continue"], game.Walk(Key.Tab, 3));
        game.Key(Key.Escape);

        var fail = game.Find<FailScreen>();
        fail.Toggle(true);
        game.Frame();
        Assert.Equal(["Lobby", "Retry"], game.Walk(Key.Tab, 2));
        fail.Toggle(false);

        var win = game.Find<WinScreen>();
        win.Toggle(true);
        game.Frame();
        Assert.Equal(["Continue", "Continue"], game.Walk(Key.Tab, 2));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("gamepad south")]
    public void Without_any_navigation_enter_space_and_the_south_button_press_the_lobbys_start_button(string how)
    {
        using var game = new Game();
        var starts = 0;
        Hub.GameStarted.Subscribe(() => starts++);

        if (how == "gamepad south")
            game.Pad(PadButton.South);
        else
            game.Key(how == "Enter" ? Key.Enter : Key.Space);

        Assert.Equal(1, starts);
        Assert.False(game.Lobby.IsShown);
    }

    [Fact]
    public void The_arrows_and_the_d_pad_move_the_focus_to_the_nearest_control_that_way_and_stop_at_the_edge()
    {
        using var game = new Game();
        game.Settings.Open(game.Lobby);
        game.Frame();
        game.Key(Key.Up); // shows the focus on Done

        var path = new List<string> { game.Focus() };
        foreach (var key in new[] { Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Down })
        {
            game.Key(key);
            path.Add(game.Focus());
        }

        Assert.Equal(
        [
            "Done", "Vertical sync Button", "Frame-rate cap Down", "Window Button", "Vibration Button", "Effects volume Down", "Music volume Down",
            "Sound Button", "Sound Button", // nothing above the top row
            "Music volume Up", // nothing beside the toggle in its row: the nearest control that way, a row down
            "Music volume Up", // nothing right of the row's last button
            "Effects volume Up", "Effects volume Down", "Effects volume Down", "Vibration Button",
        ], path);

        game.Pad(PadButton.DPadRight);
        Assert.Equal("Effects volume Up", game.Focus());
        game.Frame(i => i.SetLeftStick(new System.Numerics.Vector2(0f, 0.9f))); // a flick of the stick moves once
        game.Frame();
        game.Frame(i => i.SetLeftStick(System.Numerics.Vector2.Zero));
        Assert.Equal("Music volume Up", game.Focus());
    }

    [Fact]
    public void Settings_change_with_the_keys_and_the_gamepad_and_are_kept_in_the_local_settings_file_when_the_panel_closes()
    {
        using var game = new Game();
        var local = game.Tw.Platform.LocalSettings;
        var groups = game.Scene.Content!.Audio!.Groups;
        var designed = groups.ToDictionary(g => g.Key, g => g.Value.Volume);
        game.Key(Key.Enter); // start
        game.Pad(PadButton.Start); // pause
        Assert.True(game.Pause.IsShown);
        game.Pad(PadButton.DPadDown); // shows the focus on Continue
        game.Pad(PadButton.DPadDown);
        game.Pad(PadButton.South); // Settings
        Assert.Same(game.Pause, game.Settings.OpenedFrom);

        void Press(string control)
        {
            var target = game.Settings.Controls.Single(c => Game.Name(c) == control);
            for (var i = 0; i < 20 && !ReferenceEquals(game.Navigator.Focused, target); i++)
                game.Key(Key.Tab);
            game.Key(Key.Enter);
        }

        Press("Sound Button");
        Press("Vibration Button");
        Press("Music volume Down");
        Press("Music volume Down");
        Press("Music volume Down");
        Press("Effects volume Down");
        Press("Window Button");
        Press("Frame-rate cap Up");
        Press("Vertical sync Button");
        game.Frame();

        Assert.Equal((true, true), (PlayerProfile.SoundDisabled, PlayerProfile.VibrationDisabled));
        Assert.Equal((false, false), (game.Settings.SoundButton!.State, game.Settings.VibrationButton!.State));
        Assert.Equal(("70%", 0.7f), (game.Settings.Music!.ValueText, game.Settings.Music.Fill), new ToleranceComparer());
        Assert.Equal(0.9f, local.EffectsVolume, 4);
        // The mix follows at once, under the pause window: music at its own level times 0.7, the rest times 0.9.
        Assert.Equal(designed["Music"] * 0.7f, groups["Music"].Volume, 4);
        Assert.Equal(designed["Effects"] * 0.9f, groups["Effects"].Volume, 4);
        Assert.Equal(designed["Interface"] * 0.9f, groups["Interface"].Volume, 4);
        Assert.Equal(WindowMode.Fullscreen, local.Window.Mode);
        Assert.Equal(("90 fps", (int?)90), (game.Settings.FrameRate!.ValueText, local.FrameRateCap)); // the game paces at 60
        Assert.Equal((bool?)true, local.VSync); // the game runs without vsync
        Assert.Equal(0f, game.Tw.World.Clock.TimeScale);

        game.Pad(PadButton.East); // back: the panel closes and the pause window stays
        Assert.Equal((false, true, 0f), (game.Settings.IsShown, game.Pause.IsShown, game.Tw.World.Clock.TimeScale));
        var saved = LocalSettings.Load(game.Tw.DataFolder);
        Assert.Equal((0.7f, 0.9f, WindowMode.Fullscreen, (int?)90, (bool?)true),
            (MathF.Round(saved.MusicVolume, 3), MathF.Round(saved.EffectsVolume, 3), saved.Window.Mode, saved.FrameRateCap, saved.VSync));
        game.Pad(PadButton.East);
        Assert.Equal((false, 1f), (game.Pause.IsShown, game.Tw.World.Clock.TimeScale));
    }

    [Fact]
    public void A_text_field_takes_the_keys_while_it_is_edited_and_the_enter_that_ends_the_edit_does_not_start_another()
    {
        using var game = new Game();
        game.Key(Key.Tab);
        game.Key(Key.Tab); // on the name field
        Assert.Equal("Name", game.Focus());
        var events = game.Tw.World.UI.EventSystem;
        var field = game.Lobby.NameField!;

        game.Key(Key.Enter);
        Assert.Same(field, events.Focused);
        ScreenInput.Type(game.Tw, "Zed ");
        game.Key(Key.Left); // moves the caret, not the focus
        game.Key(Key.Space); // a typed space reaches the field, not the navigator
        Assert.Equal(("Name", field), (game.Focus(), events.Focused));

        game.Key(Key.Enter);
        Assert.Null(events.Focused);
        Assert.Equal("Zed", PlayerProfile.Name.Trim());
        game.Key(Key.Enter); // a new press on the focused field edits again
        Assert.Same(field, events.Focused);

        game.Key(Key.Tab); // leaves the field: its edit ends and the focus moves on
        Assert.Null(events.Focused);
        Assert.Equal("Replays", game.Focus());

        game.Frame(i => i.PressPointer(new System.Numerics.Vector2(10, 10)));
        game.Frame(i => i.ReleasePointer(new System.Numerics.Vector2(10, 10)));
        Assert.Equal("Replays (no ring)", game.Focus()); // the mouse hides the ring
    }

    [Theory]
    [InlineData(0f, 1, 0.1f)]
    [InlineData(0.35f, 1, 0.4f)]
    [InlineData(0.35f, -1, 0.3f)]
    [InlineData(0.7f, -1, 0.6f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(0f, -1, 0f)]
    public void A_volume_steps_on_the_grid_of_tenths_and_stays_within_0_and_1(float volume, int direction, float expected) =>
        Assert.Equal(expected, SettingsScreen.Step(volume, direction), 4);

    [Theory]
    [InlineData(60, 1, 90, "60 fps")]
    [InlineData(60, -1, 30, "60 fps")]
    [InlineData(75, 1, 90, "75")] // not offered (a hand-edited file): to its neighbours, shown as it is
    [InlineData(75, -1, 60, "75")]
    [InlineData(240, 1, 0, "240 fps")] // the step above the highest cap is no cap
    [InlineData(0, 1, 0, "Unlimited")]
    [InlineData(0, -1, 240, "Unlimited")]
    [InlineData(30, -1, 30, "30 fps")]
    [InlineData(500, 1, 0, "500")]
    [InlineData(500, -1, 240, "500")]
    public void The_frame_rate_cap_steps_through_the_offered_caps_with_no_cap_above_them(int cap, int direction, int next, string text) =>
        Assert.Equal((next, text), (SettingsScreen.NextCap(cap, direction), SettingsScreen.CapText(cap)));

    private sealed class ToleranceComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-3f;

        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }
}
