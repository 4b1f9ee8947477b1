/*
 * Checks a StateButton placed on the same node as a plain button: SetState shows one of two child
 * nodes and hides the other, while clicks and interactability go through to that button.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

[Collection(SceneCollection.Name)]
public sealed class StateButtonTests
{
    [Fact]
    public void State_picks_one_of_the_two_looks_and_click_and_interactability_are_the_buttons()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var button = UiFixture.Button(canvas.Node, "Vibration", Vector2.Zero, new Vector2(120, 120));
        var node = button.Node;
        var on = node.CreateChild("On");
        var off = node.CreateChild("Off");
        var stateButton = node.AddComponent<StateButton>();
        stateButton.Setup(on, off);
        var clicks = 0;
        stateButton.OnClick.AddListener(() => clicks++);

        // Going from false to true makes both children flip, so a SetState that only switched one
        // of them would fail here.
        stateButton.SetState(false);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        stateButton.SetState(true);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        var events = tw.World.UI.EventSystem;
        // (400, 300) is the middle of the 800x600 canvas, where the 120x120 button sits.
        events.PointerDown(0, new Vector2(400, 300));
        events.PointerUp(0, new Vector2(400, 300));
        Assert.Equal(1, clicks);

        stateButton.Interactable = false;
        Assert.False(button.Interactable);
        // The same press as before, so the count staying at 1 comes from Interactable alone.
        events.PointerDown(0, new Vector2(400, 300));
        events.PointerUp(0, new Vector2(400, 300));
        Assert.Equal(1, clicks);
    }
}
