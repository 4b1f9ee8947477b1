/*
 * Drives an InputState by hand, event by event, and checks what it reports about the pointer,
 * keys, typed text, gamepad buttons and stick. Each test builds its own instance, opens a frame
 * with BeginFrame, feeds in events and then reads the state back. BeginFrame drops what belongs to
 * a single frame, such as press edges and typed text, while held state carries over. Where a test
 * places its BeginFrame calls therefore decides which edges its assertions can still see.
 */
using System.Numerics;
using Throng.Engine.Input;
using Xunit;

namespace Throng.Tests.Engine.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Pointer_goes_down_is_held_and_comes_up_over_frames()
    {
        var input = new InputState();
        var frames = new List<PointerState>();

        input.BeginFrame();
        input.PressPointer(new Vector2(10, 20));
        // The snapshots are compared only after the last frame, so the first entry must still say
        // WentDown then. This holds only if later events leave a PointerState already handed out
        // unchanged.
        frames.Add(input.Pointer);
        input.BeginFrame();
        input.MovePointer(new Vector2(15, 25));
        frames.Add(input.Pointer);
        input.BeginFrame();
        input.ReleasePointer(new Vector2(30, 40));
        frames.Add(input.Pointer);
        input.BeginFrame();
        frames.Add(input.Pointer);

        // The fourth frame receives no event: WentUp drops, but the position stays at (30, 40) and
        // DownPosition stays at (10, 20) even after the release.
        Assert.Equal(
        [
            new PointerState(new Vector2(10, 20), IsHeld: true, WentDown: true, WentUp: false, DownPosition: new Vector2(10, 20)),
            new PointerState(new Vector2(15, 25), IsHeld: true, WentDown: false, WentUp: false, DownPosition: new Vector2(10, 20)),
            new PointerState(new Vector2(30, 40), IsHeld: false, WentDown: false, WentUp: true, DownPosition: new Vector2(10, 20)),
            new PointerState(new Vector2(30, 40), IsHeld: false, WentDown: false, WentUp: false, DownPosition: new Vector2(10, 20)),
        ], frames);
    }

    [Fact]
    public void A_click_inside_one_frame_reports_both_edges_and_repeated_edges_are_ignored()
    {
        var input = new InputState();
        input.BeginFrame();
        input.ReleasePointer(new Vector2(1, 1));
        Assert.False(input.Pointer.WentUp, "a release without a press is no edge");

        input.PressPointer(new Vector2(5, 5));
        input.PressPointer(new Vector2(6, 6));
        input.ReleasePointer(new Vector2(7, 7));

        // The second press leaves DownPosition at (5, 5), while the position follows the release
        // to (7, 7). Both edges are set although IsHeld is already false, so code that polls once
        // per frame still sees the click.
        Assert.Equal(new PointerState(new Vector2(7, 7), IsHeld: false, WentDown: true, WentUp: true, DownPosition: new Vector2(5, 5)), input.Pointer);
    }

    [Fact]
    public void Keys_report_press_and_release_once_and_typed_text_is_per_frame_and_bounded()
    {
        var input = new InputState();
        input.BeginFrame();
        input.PressKey(Key.Enter);
        // Forty characters go in and 32 come out. They are all the same letter, so the check
        // proves the count, not which ones were dropped.
        foreach (var c in new string('x', 40))
            input.TypeCharacter(c);
        Assert.True(input.WasKeyPressed(Key.Enter) && input.IsKeyHeld(Key.Enter));
        Assert.Equal(new string('x', 32), input.TypedText.ToString());

        input.BeginFrame();
        input.PressKey(Key.Enter);
        Assert.False(input.WasKeyPressed(Key.Enter), "a key already held is not pressed again");
        Assert.True(input.IsKeyHeld(Key.Enter));
        Assert.Equal(0, input.TypedText.Length);

        input.BeginFrame();
        input.ReleaseKey(Key.Enter);
        Assert.True(input.WasKeyReleased(Key.Enter) && !input.IsKeyHeld(Key.Enter));
    }

    [Fact]
    public void Losing_focus_releases_the_pointer_every_held_key_and_button_and_centres_the_stick()
    {
        var input = new InputState();
        input.BeginFrame();
        input.PressPointer(new Vector2(3, 4));
        input.PressKey(Key.Left);
        input.PressButton(PadButton.South);
        input.SetLeftStick(new Vector2(0.5f, -0.9f));
        // This frame clears the press edges, so the releases asserted below can come only from
        // ReleaseAll acting on input held since the previous frame.
        input.BeginFrame();

        input.ReleaseAll();

        Assert.True(input.Pointer.WentUp && !input.Pointer.IsHeld);
        Assert.True(input.WasKeyReleased(Key.Left) && !input.IsKeyHeld(Key.Left));
        Assert.False(input.WasKeyReleased(Key.Right), "keys that were not held are not released");
        Assert.False(input.IsButtonHeld(PadButton.South));
        Assert.Equal(Vector2.Zero, input.LeftStick);
    }

    [Fact]
    public void A_gamepad_button_reports_its_press_once_while_held_and_the_stick_is_kept_within_a_full_deflection()
    {
        var input = new InputState();
        input.BeginFrame();
        input.PressButton(PadButton.South);
        Assert.True(input.WasButtonPressed(PadButton.South) && input.IsButtonHeld(PadButton.South));
        input.BeginFrame();
        input.PressButton(PadButton.South); // still down: the host reports it every frame
        Assert.False(input.WasButtonPressed(PadButton.South), "a held button is not pressed again");
        input.ReleaseButton(PadButton.South);
        input.BeginFrame();
        input.PressButton(PadButton.South);
        Assert.True(input.WasButtonPressed(PadButton.South), "pressed again after a release");

        // Each axis is brought into range separately: 1.7 becomes 1, and the NaN becomes 0 without
        // spreading to the other axis.
        input.SetLeftStick(new Vector2(1.7f, float.NaN));
        Assert.Equal(new Vector2(1f, 0f), input.LeftStick);
    }
}
