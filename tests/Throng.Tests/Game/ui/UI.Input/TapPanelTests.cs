/*
 * Checks how TapPanel turns pointer events into the Hub's TapDown, TapHeld and TapUp signals. Down
 * and up are told as the pointer event arrives, while held is told by the per-frame update, once
 * for each Step. The fixture writes the signals as text into one list, so the tests compare order
 * and positions together. UpdateSystem.IsUpdating shows whether the panel still takes part in the
 * frame pass.
 */
using System.Numerics;
using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.Input;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI.Input;

[Collection(SceneCollection.Name)]
public sealed class TapPanelTests
{
    /// <summary>A screen with the tap panel under a button, and every tap signal written down in order.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld Tw = TestWorld.Create();
        public readonly List<string> Taps = [];
        public readonly TapPanel Panel;
        public readonly Button Button;

        public Fixture()
        {
            UpdateSystem.Init(Tw.World);
            var canvas = UiFixture.Canvas(Tw.World, new Vector2(800, 600));
            Panel = UiFixture.Stretched(canvas.Node, "TapPanel").Node.AddComponent<TapPanel>();
            // Added after the panel, so it lies above it and gets a press first. The position
            // counts from the canvas centre: (400, 300) + (350, 250) puts its middle at (750,
            // 550).
            Button = UiFixture.Button(canvas.Node, "Pause", new Vector2(350, 250), new Vector2(100, 100));
            Hub.TapDown.Subscribe(p => Taps.Add($"down {p}"));
            Hub.TapHeld.Subscribe(p => Taps.Add($"held {p}"));
            Hub.TapUp.Subscribe(p => Taps.Add($"up {p}"));
        }

        public EventSystem Events => Tw.World.UI.EventSystem;

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void Presses_nobody_else_takes_become_taps_held_every_frame_at_the_live_position()
    {
        using var f = new Fixture();
        var clicks = 0;
        f.Button.OnClick.AddListener(() => clicks++);

        f.Events.PointerDown(0, new Vector2(750, 550)); // on the button
        f.Tw.Step();
        f.Events.PointerUp(0, new Vector2(750, 550));
        Assert.Equal(1, clicks);
        // A press the button takes must not reach the panel at all, not even as a down.
        Assert.Empty(f.Taps);

        f.Events.PointerDown(0, new Vector2(100, 200));
        f.Tw.Step();
        f.Tw.Step(); // resting finger: held again at the same place
        f.Events.PointerMove(0, new Vector2(130, 180));
        f.Tw.Step();
        // No Step runs between move and release, so (140, 170) shows up only in the up signal; the
        // two Steps after it add nothing.
        f.Events.PointerUp(0, new Vector2(140, 170));
        f.Tw.Step();
        f.Tw.Step();

        Assert.Equal(["down <100, 200>", "held <100, 200>", "held <100, 200>", "held <130, 180>", "up <140, 170>"], f.Taps);
        Assert.False(UpdateSystem.IsUpdating(f.Panel), "the panel leaves the per-frame pass after the release");
    }

    [Fact]
    public void Each_new_finger_takes_over_and_the_first_release_ends_the_hold()
    {
        using var f = new Fixture();
        f.Events.PointerDown(1, new Vector2(100, 100));
        f.Tw.Step();
        f.Events.PointerDown(2, new Vector2(400, 300));
        f.Events.PointerMove(1, new Vector2(110, 100)); // the first finger no longer drives the hold
        f.Events.PointerMove(2, new Vector2(420, 300));
        f.Tw.Step();
        // The first finger no longer steers, yet its release ends the hold: the Step after it adds
        // no held, though finger 2 is still down.
        f.Events.PointerUp(1, new Vector2(110, 100));
        f.Tw.Step();
        f.Events.PointerUp(2, new Vector2(420, 300)); // its press went to the panel too, so its release is told as well

        Assert.Equal(["down <100, 100>", "held <100, 100>", "down <400, 300>", "held <420, 300>", "up <110, 100>", "up <420, 300>"], f.Taps);
    }

    [Fact]
    public void Disabled_panel_stops_the_held_taps()
    {
        using var f = new Fixture();
        f.Events.PointerDown(0, new Vector2(100, 100));
        f.Tw.Step();
        // Disabling ends the hold silently: no up is told, and the two Steps that follow add
        // nothing.
        f.Panel.Enabled = false;
        f.Tw.Step();
        f.Tw.Step();
        Assert.Equal(["down <100, 100>", "held <100, 100>"], f.Taps);
        Assert.False(UpdateSystem.IsUpdating(f.Panel));
    }
}
