/*
 * Checks that VirtualStick turns keys, d-pad and left stick into a virtual finger on the tap
 * panel, so that they steer the crowd through the same tap signals as a real drag. The finger goes
 * down at an anchor in the middle of the screen's width and is held at an offset from it in the
 * steered direction. The fixture wires panel, stick and crowd together and runs whole frames, and
 * most tests compare the list of taps with the crowd's direction. The last test does the same in
 * the full game scene, from the lobby into a running match.
 */
using System.Numerics;
using Crowds;
using Matchmaking;
using PlayerControl;
using SignalsFramework;
using Spawners;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Game;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.Input;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI.Input;

[Collection(SceneCollection.Name)]
public sealed class VirtualStickTests
{
    /// <summary>A direction no steering input gives, so "unchanged" cannot pass by luck.</summary>
    private static readonly Vector3 _untouched = Vector3.Normalize(new Vector3(0.3f, 0f, -0.7f));

    /// <summary>What one frame of input holds: keys, gamepad buttons, the left stick.</summary>
    public sealed record Held(Key[] Keys, PadButton[] Buttons, Vector2 Stick)
    {
        public static Held Of(params Key[] keys) => new(keys, [], Vector2.Zero);
        public static Held Pad(params PadButton[] buttons) => new([], buttons, Vector2.Zero);
        public static Held AtStick(float x, float y) => new([], [], new Vector2(x, y));

        /// <summary>
        /// Only presses and never releases, so it suits a single frame on fresh input. The stick is
        /// set in each case, to zero where it plays no part.
        /// </summary>
        public void Apply(InputState input)
        {
            foreach (var key in Keys)
                input.PressKey(key);
            foreach (var button in Buttons)
                input.PressButton(button);
            input.SetLeftStick(Stick);
        }
    }

    /// <summary>
    /// A null leaves the crowd as it was. Stick pushes are judged by length: (0.2, 0.14) is about
    /// 0.24 long and does nothing, a push of 0.3 steers, and one of exactly DeadZone counts as
    /// steering. Past that only the direction matters, so (0, -0.3) gives a full (0, 0, -1).
    /// </summary>
    public static TheoryData<string, Held, Vector3?> Inputs => new()
    {
        // Screen right is world +x and screen up is world +z, as for a drag; null: no steering.
        { "D", Held.Of(Key.D), new(1, 0, 0) },
        { "right arrow", Held.Of(Key.Right), new(1, 0, 0) },
        { "A", Held.Of(Key.A), new(-1, 0, 0) },
        { "W", Held.Of(Key.W), new(0, 0, 1) },
        { "down arrow", Held.Of(Key.Down), new(0, 0, -1) },
        { "W and D: the diagonal", Held.Of(Key.W, Key.D), Vector3.Normalize(new(1, 0, 1)) },
        { "up and left arrows", Held.Of(Key.Up, Key.Left), Vector3.Normalize(new(-1, 0, 1)) },
        { "S and right arrow", Held.Of(Key.S, Key.Right), Vector3.Normalize(new(1, 0, -1)) },
        { "A and D cancel", Held.Of(Key.A, Key.D), null },
        { "D and right arrow count once", Held.Of(Key.D, Key.Right, Key.W), Vector3.Normalize(new(1, 0, 1)) },
        { "d-pad left", Held.Pad(PadButton.DPadLeft), new(-1, 0, 0) },
        { "d-pad down and right", Held.Pad(PadButton.DPadDown, PadButton.DPadRight), Vector3.Normalize(new(1, 0, -1)) },
        { "stick a 3-4-5 push", Held.AtStick(0.6f, 0.8f), new(0.6f, 0, 0.8f) },
        { "stick pulled down", Held.AtStick(0f, -0.3f), new(0, 0, -1) },
        { "stick at the dead zone's edge", Held.AtStick(VirtualStick.DeadZone, 0f), new(1, 0, 0) },
        { "stick inside the dead zone", Held.AtStick(0.2f, 0.14f), null },
        { "stick resting off-centre by noise", Held.AtStick(-0.05f, 0.08f), null },
        { "keys win over the stick", new Held([Key.A], [], new Vector2(0f, 1f)), new(-1, 0, 0) },
        { "nothing held", Held.Of(), null },
    };

    /// <summary>A 1280 x 720 screen with the tap panel and the stick on it, and a user's crowd with its drag control.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld Tw = TestWorld.Create();
        public readonly Crowd Crowd;
        public readonly VirtualStick Stick;
        public readonly List<string> Taps = [];

        public Fixture(bool recordTaps = true)
        {
            UpdateSystem.Init(Tw.World);
            var canvas = UiFixture.Canvas(Tw.World, new Vector2(1280, 720));
            var area = UiFixture.Stretched(canvas.Node, "Tap Area");
            area.Node.AddComponent<TapPanel>();
            Stick = area.Node.AddComponent<VirtualStick>();
            var node = Tw.World.CreateNode("Player");
            Crowd = node.AddComponent<Crowd>();
            // Set before any input, so a test can tell "not steered" from "steered to the
            // default".
            Crowd.MovementDirection = _untouched;
            node.AddComponent<PlayerCrowdControl>();
            // The handlers below build a string for each tap, which would spoil a measurement of
            // allocations.
            if (!recordTaps)
                return;
            Hub.TapDown.Subscribe(p => Taps.Add($"down {p}"));
            Hub.TapHeld.Subscribe(p => Taps.Add($"held {p}"));
            Hub.TapUp.Subscribe(p => Taps.Add($"up {p}"));
        }

        public InputState Input => Tw.World.Input;

        /// <summary>One frame: the input as the host reports it, fed to the UI, then the tick.</summary>
        public void Frame(Action<InputState>? report = null)
        {
            // BeginFrame opens the new frame and has to come before the report, or the presses
            // would belong to the frame before.
            Input.BeginFrame();
            report?.Invoke(Input);
            Tw.World.UI.EventSystem.Feed(Input);
            Tw.Step();
        }

        public void Dispose() => Tw.Dispose();
    }

    /// <summary>
    /// Normalised directions carry float rounding, so they are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keys_the_d_pad_and_the_stick_steer_the_crowd_as_a_drag_the_same_way_would(string name, Held held, Vector3? expected)
    {
        using var f = new Fixture();

        f.Frame(held.Apply);

        Assert.Equal(expected != null, f.Crowd.IsMovementStarted);
        Near(expected ?? _untouched, f.Crowd.MovementDirection, name);
        Assert.Equal(expected == null ? 0 : 2, f.Taps.Count); // a touch-down and a hold, or nothing at all
    }

    [Fact]
    public void A_key_puts_the_virtual_finger_down_once_holds_it_every_frame_and_lifts_it_on_release()
    {
        using var f = new Fixture();
        // Halfway across the 1280 pixels; height and reach are both shares of the 720 pixel screen
        // height.
        var anchor = new Vector2(640f, 720f * VirtualStick.AnchorHeight);
        var reach = 720f * VirtualStick.Reach;

        // Traced frame by frame: down and held to the right, held again, held at the corner with
        // both keys, held straight up once D is gone, up, nothing. The corner is (reach, reach),
        // so a diagonal lies farther from the anchor than a single key.
        f.Frame(i => i.PressKey(Key.D));
        f.Frame();
        f.Frame(i => i.PressKey(Key.W));
        f.Frame(i => i.ReleaseKey(Key.D));
        f.Frame(i => i.ReleaseKey(Key.W));
        f.Frame();

        Assert.Equal(
        [
            $"down {anchor}", $"held {anchor + new Vector2(reach, 0)}",
            $"held {anchor + new Vector2(reach, 0)}",
            $"held {anchor + new Vector2(reach, reach)}",
            $"held {anchor + new Vector2(0, reach)}",
            $"up {anchor + new Vector2(0, reach)}",
        ], f.Taps);
        Assert.True(f.Crowd.IsMovementStarted, "letting go does not stop the crowd");
        Near(new Vector3(0, 0, 1), f.Crowd.MovementDirection, "the last direction stays");
        Assert.False(f.Stick.IsHolding);
    }

    [Fact]
    public void Steering_with_held_keys_and_the_stick_allocates_nothing_per_frame()
    {
        using var f = new Fixture(recordTaps: false);
        // Two frames put the finger down and steer once before measuring, so first-time
        // allocations are left out.
        f.Frame(i => i.PressKey(Key.D));
        f.Frame(i => i.PressKey(Key.W));

        // The frame is written out here instead of calling Frame, because a lambda that captures n
        // would allocate by itself.
        var allocated = Allocations.OfSteady(() =>
        {
            var input = f.Input;
            for (var n = 0; n < 120; n++)
            {
                input.BeginFrame();
                // D is down in frames 20 to 39, 60 to 79 and 100 to 119. The stick's rest at 30
                // and 60 therefore falls under a held key, and the finger lifts at 0 and 90.
                if (n % 40 == 0)
                {
                    input.ReleaseKey(Key.D);
                    input.ReleaseKey(Key.W);
                }
                if (n % 40 == 20)
                    input.PressKey(Key.D);
                // The stick steers while no key is held; at rest in the dead zone every 30 frames, so the finger lifts and comes down again.
                input.SetLeftStick(n % 30 == 0 ? Vector2.Zero : new Vector2(MathF.Sin(n * 0.1f), MathF.Cos(n * 0.1f)));
                f.Tw.World.UI.EventSystem.Feed(input);
                f.Tw.Step();
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(f.Crowd.IsMovementStarted);
    }

    [Fact]
    public void A_held_pointer_wins_over_the_keys_and_the_keys_take_over_again_when_it_is_up()
    {
        using var f = new Fixture();
        f.Frame(i => i.PressKey(Key.D));
        Near(new Vector3(1, 0, 0), f.Crowd.MovementDirection, "keys first");

        f.Frame(i => i.PressPointer(new Vector2(900, 500)));
        // A hundred pixels straight down from the pointer's own press, so the direction is -z.
        // Measured from the virtual finger's anchor it would have had a sideways part.
        f.Frame(i => i.MovePointer(new Vector2(900, 400)));
        Near(new Vector3(0, 0, -1), f.Crowd.MovementDirection, "the drag, measured from its own touch-down, while D is still held");
        Assert.False(f.Stick.IsHolding, "the virtual finger stood aside");

        // D was never released, so the key steers again within the very frame of the release.
        f.Frame(i => i.ReleasePointer(new Vector2(900, 400)));
        Near(new Vector3(1, 0, 0), f.Crowd.MovementDirection, "the still-held key steers again at the release, from a new touch-down");
        // The pointer's taps are picked out by their x of 900, as the virtual finger goes down at
        // 640. It does so twice: at the first key press and again after the drag.
        Assert.Equal(["down <900, 500>", "up <900, 400>"], f.Taps.Where(t => !t.StartsWith("held") && t.Contains("900")).ToList());
        Assert.Equal(2, f.Taps.Count(t => t.StartsWith("down") && !t.Contains("900")));
    }

    [Fact]
    public void A_resize_during_a_hold_puts_the_finger_down_again_at_the_new_screens_point_and_keeps_the_direction()
    {
        using var f = new Fixture();
        f.Frame(i => i.PressKey(Key.W));
        // Drops the down and held of the first frame, so the list shows only what the resize
        // causes.
        f.Taps.Clear();

        f.Tw.World.UI.ScreenSize = new Vector2(800, 600);
        f.Frame();

        var before = new Vector2(640f, 720f * VirtualStick.AnchorHeight);
        var anchor = new Vector2(400f, 600f * VirtualStick.AnchorHeight);
        // One frame tells all three: the old finger lifts where it was last held, then a new one
        // goes down and is held. The offset scales with the height, 72 of 720 and 60 of 600, which
        // is why the direction stays the same.
        Assert.Equal([$"up {before + new Vector2(0, 72)}", $"down {anchor}", $"held {anchor + new Vector2(0, 60)}"], f.Taps);
        Near(new Vector3(0, 0, 1), f.Crowd.MovementDirection, "the same direction");
    }

    /// <summary>
    /// Run once with Enabled turned off and once with Suspended turned on; both have to end the
    /// hold alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_or_suspending_the_stick_mid_hold_lifts_its_finger_so_the_joystick_does_not_stay_up(bool disable)
    {
        using var f = new Fixture();
        f.Frame(i => i.PressKey(Key.A));
        if (disable)
            f.Stick.Enabled = false;
        else
            f.Stick.Suspended = true;
        f.Frame();
        f.Frame(); // the key is still held: no new touch-down while it stands aside

        Assert.Equal("up", f.Taps[^1][..2]);
        // Down, held and up. A fourth entry would mean that the held key had put the finger down
        // again.
        Assert.Equal(3, f.Taps.Count);
        Assert.False(f.Stick.IsHolding);
    }

    [Fact]
    public void In_the_game_scene_keys_steer_only_once_the_match_runs_and_the_first_press_starts_the_crowd()
    {
        using var tw = TestWorld.WithGame(7);
        tw.Frames(3);
        // Single also requires that exactly one of the spawned crowds is the player's.
        var crowd = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds.Single(c => c.IsControlledByPlayer);
        var started = 0;
        Hub.GameStarted.Subscribe(() => started++);
        var input = tw.World.Input;
        // Runs the same frame as the fixture's Frame, but on the whole game instead of a bare
        // panel and crowd.
        void Frame(Action<InputState>? report = null)
        {
            input.BeginFrame();
            report?.Invoke(input);
            tw.World.UI.EventSystem.Feed(input);
            tw.Step();
        }

        Frame(i => i.PressKey(Key.D)); // in the lobby the keys are the screen's
        Frame(i => i.ReleaseKey(Key.D));
        // In the lobby a steering key must neither start the match nor move the crowd.
        Assert.Equal((0, false), (started, crowd.IsMovementStarted));

        // Press and release take a frame each, and one empty frame follows before the start is
        // checked.
        Frame(i => i.PressKey(Key.Enter)); // the lobby's start button
        Frame(i => i.ReleaseKey(Key.Enter));
        Frame();
        Assert.Equal(1, started);
        Assert.False(crowd.IsMovementStarted, "the match runs, the crowd waits for its first steer");

        var from = crowd.Position;
        Frame(i => i.PressKey(Key.Right));
        Assert.True(crowd.IsMovementStarted, "the first key press starts the crowd");
        for (var n = 0; n < 60; n++)
            Frame();
        var east = crowd.Position - from;
        // Both changes fall into one frame, so no frame passes without a direction and the crowd
        // turns without a new touch-down.
        Frame(i =>
        {
            i.ReleaseKey(Key.Right);
            i.PressKey(Key.Up);
        });
        // Measured afresh from here, so the walk east is not counted in the northward one.
        from = crowd.Position;
        for (var n = 0; n < 90; n++)
            Frame();
        var north = crowd.Position - from;

        Assert.True(tw.World.FindFirst<Matchmaker>()!.MatchInProgress, "the match runs");
        // East allows a sideways drift of up to a quarter of the way walked. North only has to
        // outweigh the sideways part, which leaves room for the turn out of the eastward walk.
        Assert.True(east.X > 1f && MathF.Abs(east.Z) < 0.25f * east.X, $"right arrow walks east: {east}");
        Assert.True(north.Z > 1f && north.Z > MathF.Abs(north.X), $"then the up arrow turns it north: {north}");
    }
}
