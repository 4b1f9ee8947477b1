using System.Numerics;
using SignalsFramework;
using Throng.Desktop.Platform;
using Throng.Engine.Input;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.Input;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Desktop.UI;

[Collection(SceneCollection.Name)]
public sealed class DesktopPointerTests
{
    /// <summary>One desktop frame as the host runs it: input state opened, the mouse applied as raylib reports it, the UI fed, the world ticked.</summary>
    private static void Frame(TestWorld tw, Vector2 windowPosition, bool pressed = false, bool released = false)
    {
        tw.World.Input.BeginFrame();
        DesktopInput.ApplyMouse(tw.World.Input, windowPosition, pressed, released, windowHeight: 600);
        tw.World.UI.EventSystem.Feed(tw.World.Input);
        tw.Step();
    }

    /// <summary>A frame of keyboard only: typed characters and keys going down.</summary>
    private static void Keys(TestWorld tw, string typed, params Key[] pressed)
    {
        var input = tw.World.Input;
        input.BeginFrame();
        foreach (var key in pressed)
        {
            input.ReleaseKey(key);
            input.PressKey(key);
        }
        foreach (var c in typed)
            input.TypeCharacter(c);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
    }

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

        // Raylib's coordinates: y counts down from the top edge of the 600-pixel-high window.
        Frame(tw, new Vector2(100, 150), pressed: true);
        Frame(tw, new Vector2(130, 100));
        Frame(tw, new Vector2(140, 90), released: true);
        Frame(tw, new Vector2(140, 90));

        Assert.Equal(["down <100, 450>", "held <100, 450>", "held <130, 500>", "up <140, 510>"], taps);
    }

    [Fact]
    public void Typed_text_and_editing_keys_reach_the_focused_field_and_a_lost_window_focus_releases_the_press()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var fieldNode = UiFixture.Rect(canvas.Node, "Name", new Vector2(0, 200), new Vector2(300, 60)).Node;
        fieldNode.AddComponent<Image>();
        var field = fieldNode.AddComponent<TextInput>();
        field.Text = "Bo";
        var button = UiFixture.Button(canvas.Node, "Start", new Vector2(0, -200), new Vector2(300, 100));
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Frame(tw, new Vector2(400, 100), pressed: true); // the field sits 200 px above the centre: window y 100
        Frame(tw, new Vector2(400, 100), released: true);
        Assert.True(field.IsFocused);
        Keys(tw, "", Key.End); // the focus selected the whole text
        Keys(tw, "bx", Key.Backspace); // typed first, then the key: "Bobx" loses its x
        Keys(tw, "", Key.Enter);
        Assert.Equal(["Bob"], ended);

        Frame(tw, new Vector2(400, 500), pressed: true);
        Assert.Equal(ButtonVisualState.Pressed, button.State);
        tw.World.Input.BeginFrame();
        tw.World.Input.ReleaseAll(); // what the desktop does when the window loses focus
        tw.World.UI.EventSystem.Feed(tw.World.Input);
        Assert.False(tw.World.UI.EventSystem.AnyPointerPressed);
        Assert.NotEqual(ButtonVisualState.Pressed, button.State);
    }
}
