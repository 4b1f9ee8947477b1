/*
 * Drives UiInput with hand-made mouse samples and checks what the engine's UI makes of them. The
 * first test follows a press, drag and release through the event system and a TapPanel to the Hub
 * signals. The second checks that a button press ends on a sample without the button held, and on
 * FocusLost.
 */
using System.Numerics;
using SignalsFramework;
using Throng.Desktop.UI;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.Input;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Desktop.UI;

/// <summary>
/// xUnit runs classes of one collection one after another, so tests listening to the Hub signals do
/// not overlap within it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class UiInputTests
{
    [Fact]
    public void Window_mouse_reaches_the_tap_signals_with_y_upwards()
    {
        using var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        UiFixture.Stretched(canvas.Node, "TapPanel").Node.AddComponent<TapPanel>();
        var taps = new List<string>();
        Hub.TapDown.Subscribe(p => taps.Add($"down {p}"));
        Hub.TapHeld.Subscribe(p => taps.Add($"held {p}"));
        Hub.TapUp.Subscribe(p => taps.Add($"up {p}"));
        var input = new UiInput();
        var events = tw.World.UI.EventSystem;

        // Raylib's frames: y counts down from the top edge of a 600-pixel-high window.
        input.Feed(events, new MouseSample(new Vector2(100, 150), WentDown: true, WentUp: false, IsHeld: true), 600);
        tw.Step();
        input.Feed(events, new MouseSample(new Vector2(130, 100), WentDown: false, WentUp: false, IsHeld: true), 600);
        tw.Step();
        input.Feed(events, new MouseSample(new Vector2(140, 90), WentDown: false, WentUp: true, IsHeld: false), 600);
        tw.Step();

        // The y values are 600 minus the window's y: 150 gives 450, 100 gives 500, 90 gives 510.
        // The press frame reports both down and held; the release frame reports only up.
        Assert.Equal(["down <100, 450>", "held <100, 450>", "held <130, 500>", "up <140, 510>"], taps);
    }

    [Fact]
    public void A_release_the_window_never_reported_and_a_lost_focus_both_end_the_press()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var button = UiFixture.Button(canvas.Node, "button", Vector2.Zero, new Vector2(800, 600));
        var input = new UiInput();
        var events = tw.World.UI.EventSystem;

        input.Feed(events, new MouseSample(new Vector2(400, 300), WentDown: true, WentUp: false, IsHeld: true), 600);
        Assert.Equal(ButtonVisualState.Pressed, button.State);
        // Neither edge flag is set here, so IsHeld being false must be enough to end the press.
        input.Feed(events, new MouseSample(new Vector2(400, 300), WentDown: false, WentUp: false, IsHeld: false), 600);
        Assert.False(events.AnyPointerPressed, "button up without a release event");

        input.Feed(events, new MouseSample(new Vector2(400, 300), WentDown: true, WentUp: false, IsHeld: true), 600);
        input.FocusLost(events);
        Assert.False(events.AnyPointerPressed, "focus lost");
        Assert.NotEqual(ButtonVisualState.Pressed, button.State);
    }
}
