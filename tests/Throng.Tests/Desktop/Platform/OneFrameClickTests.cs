using System.Numerics;
using Crowds;
using Raylib_cs;
using SignalsFramework;
using Spawners;
using Throng.Desktop.Platform;
using Throng.Engine.Hosting;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

/// <summary>
/// A press and a release that the window system delivers between two frames (a touchpad's tap)
/// reach the game as one click where the press was: for a button, the name field and the board.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class OneFrameClickTests
{
    private const int _windowHeight = 720;

    /// <summary>One frame whose only mouse events are a press at <paramref name="press"/> and a release at <paramref name="release"/> (engine pixels).</summary>
    private static void QuickClick(TestWorld tw, Vector2 press, Vector2 release)
    {
        var input = tw.World.Input;
        input.BeginFrame();
        MouseButtonEvent[] events =
        [
            new(true, new Vector2(press.X, _windowHeight - press.Y)),
            new(false, new Vector2(release.X, _windowHeight - release.Y)),
        ];
        DesktopInput.ApplyMouse(input, events, events[1].WindowPosition, _windowHeight);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
    }

    public static TheoryData<string, bool> Targets => new()
    {
        { "play", false }, { "play", true }, { "name", false }, { "name", true }, { "board", false }, { "board", true },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_press_and_release_in_one_frame_click_where_the_press_was(string target, bool releasedElsewhere)
    {
        using var tw = TestWorld.WithGame(1);
        tw.Frames(30); // past the moment the lobby refuses presses after opening
        var lobby = tw.World.FindFirst<LobbyScreen>()!;
        var starts = 0;
        Hub.GameStarted.Subscribe(() => starts++);
        if (target == "board")
            lobby.StartButton!.Press();
        var user = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Single(c => c.IsControlledByPlayer);

        var at = target switch
        {
            "play" => ScreenInput.CentreOf(lobby.StartButton!.GetComponent<RectTransform>()!),
            "name" => ScreenInput.CentreOf(lobby.NameField!.GetComponent<RectTransform>()!),
            _ => new Vector2(640f, 300f),
        };
        // A release that the frame reports somewhere else still belongs to the press.
        QuickClick(tw, at, releasedElsewhere ? at + new Vector2(0f, 200f) : at);

        switch (target)
        {
            case "play":
                Assert.Equal(1, starts);
                break;
            case "name":
                Assert.True(lobby.NameField!.IsFocused, "the field takes typed text");
                break;
            default:
                Assert.True(user.IsMovementStarted, "the tap sets the crowd walking");
                Assert.False(tw.World.UI.EventSystem.AnyPointerPressed, "nothing stays held");
                break;
        }
    }

    [Fact]
    public void A_key_pressed_and_let_go_in_one_frame_counts_and_the_debug_panel_keeps_only_releases()
    {
        using var tw = TestWorld.WithGame(1);
        tw.Frames(30);
        tw.World.FindFirst<LobbyScreen>()!.StartButton!.Press();
        var pause = tw.World.FindFirst<PauseWindow>()!;
        var input = tw.World.Input;
        void Frame(bool captured, params KeyEvent[] keys)
        {
            input.BeginFrame();
            DesktopInput.ApplyKeys(input, keys, captured);
            tw.World.UI.EventSystem.Feed(input);
            tw.Step();
        }

        Frame(captured: true, new KeyEvent(KeyboardKey.Escape, true), new KeyEvent(KeyboardKey.Escape, false));
        Assert.False(pause.IsShown, "the debug panel had the keyboard");
        Frame(captured: false, new KeyEvent(KeyboardKey.Escape, true), new KeyEvent(KeyboardKey.Escape, false));
        Assert.True(pause.IsShown, "Esc tapped within a frame pauses");
        Assert.False(input.IsKeyHeld(Throng.Engine.Input.Key.Escape));
    }
}
