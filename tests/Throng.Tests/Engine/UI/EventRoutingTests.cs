/*
 * Checks how pointer and keyboard input reaches UI nodes, and how buttons, text fields and row
 * layouts respond. Most tests send presses, moves and keys straight to the world's EventSystem;
 * the first goes through the Input object and Feed, as frames do. A press is given to the top-most
 * target under the pointer and its release to the same receiver, which the Receiver helper records
 * in a log. Screen points are in pixels on an 800 by 600 canvas, while rect positions count from
 * the centre of the parent, so the canvas centre is (400, 300).
 */
using System.Numerics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.UI;

[Collection(SceneCollection.Name)]
public sealed class EventRoutingTests
{
    /// <summary>A pointer receiver that logs what reaches it and keeps the record of its last press.</summary>
    private sealed class Receiver : Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log { get; } = [];
        public PointerEventData? Held { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            // Keeps the reference itself and not its values, so a test can see the record change
            // while the pointer moves.
            Held = eventData;
            Log.Add($"down {Node.Name} {eventData.Position}");
        }

        public void OnPointerUp(PointerEventData eventData) => Log.Add($"up {Node.Name} {eventData.Position}");
    }

    /// <summary>
    /// The position is relative to the centre of the parent, so nested receivers add up: child is
    /// at -100 - 50 = -150, which is x = 250 on screen.
    /// </summary>
    private static Receiver AddReceiver(Node parent, string name, Vector2 position, Vector2 size)
    {
        var rect = UiFixture.Rect(parent, name, position, size);
        return rect.Node.AddComponent<Receiver>();
    }

    [Fact]
    public void Presses_and_releases_inside_one_frame_reach_the_receiver_in_the_order_they_happened()
    {
        using var tw = TestWorld.Create();
        var screen = new Vector2(800, 600);
        var receiver = AddReceiver(UiFixture.Canvas(tw.World, screen).Node, "panel", Vector2.Zero, screen);
        var input = tw.World.Input;
        var at = new Vector2(400, 300);
        // One frame of input: begin it, report the events, then let the event system take them in.
        // Events reported within one call share a frame, which is what this test is about.
        void Frame(Action report)
        {
            input.BeginFrame();
            report();
            tw.World.UI.EventSystem.Feed(input);
        }

        // Press and release both fall between two reads of the input. Comparing only the state at
        // the end of the frame would show no press at all.
        Frame(() => { input.PressPointer(at); input.ReleasePointer(at); }); // a tap
        Assert.Equal([$"down panel {at}", $"up panel {at}"], receiver.Log);
        receiver.Log.Clear();

        Frame(() => input.PressPointer(at));
        // The pointer is held before and after this frame, yet the release and the new press must
        // both arrive, in that order.
        Frame(() => { input.ReleasePointer(at); input.PressPointer(at); }); // lifted and put down again
        // Moving a held pointer adds neither a press nor a release, so the log is the same as
        // after the frame before.
        Frame(() => input.MovePointer(at + new Vector2(10, 0)));
        Assert.Equal([$"down panel {at}", $"up panel {at}", $"down panel {at}"], receiver.Log);
        Assert.True(input.Pointer.IsHeld);

        Frame(() => input.ReleasePointer(at));
        // The index from the end picks the newest entry, which has to be this release.
        Assert.Equal($"up panel {at}", receiver.Log[^1]);
    }

    [Fact]
    public void Press_goes_to_the_top_most_receiver_by_canvas_order_then_draw_order()
    {
        using var tw = TestWorld.Create();
        var screen = new Vector2(800, 600);
        var back = UiFixture.Canvas(tw.World, screen, sortOrder: 0, name: "back");
        var front = UiFixture.Canvas(tw.World, screen, sortOrder: 5, name: "front");

        // Canvas centre is (400, 300). The front canvas is created later but also sorted higher.
        var full = AddReceiver(back.Node, "full", Vector2.Zero, screen);
        var first = AddReceiver(back.Node, "first", new Vector2(-100, 0), new Vector2(200, 200));
        var second = AddReceiver(back.Node, "second", new Vector2(0, 0), new Vector2(100, 100)); // later sibling, overlaps first
        var child = AddReceiver(first.Node, "child", new Vector2(-50, 0), new Vector2(40, 40)); // on top of its parent
        // An image with no pointer handler of its own. It covers x from 650 to 750 on the front
        // canvas and has to stop presses there.
        var blocker = UiFixture.Rect(front.Node, "blocker", new Vector2(300, 200), new Vector2(100, 100)).Node.AddComponent<Image>();
        UiFixture.Rect(front.Node, "label", new Vector2(-300, -200), new Vector2(100, 100)).Node.AddComponent<Label>();
        var hidden = AddReceiver(front.Node, "hidden", new Vector2(300, -200), new Vector2(100, 100));
        // Inactive nodes are left out of the search, so presses at (700, 100) go through to the
        // back canvas.
        hidden.Node.SetActive(false);
        front.SortOrder = 5;
        back.SortOrder = 0;

        // On screen, first covers x from 200 to 400, second from 350 to 450 and child from 230 to
        // 270, all around y = 300. At x = 360 first and second overlap and the later sibling wins;
        // at x = 340 only first is left above full. A null name means that no receiver gets the
        // press.
        var cases = new (Vector2 At, string? Expected)[]
        {
            (new Vector2(400, 300), "second"),    // second covers first at the centre
            (new Vector2(360, 300), "second"),    // still inside second (-50..50)
            (new Vector2(340, 300), "first"),     // left of second, inside first
            (new Vector2(250, 300), "child"),     // child sits over first
            (new Vector2(700, 500), null),        // the image on the front canvas swallows it
            (new Vector2(100, 100), "full"),      // a label does not block
            (new Vector2(700, 100), "full"),      // an inactive receiver does not count
        };
        var sys = tw.World.UI.EventSystem;
        foreach (var (at, expected) in cases)
        {
            // Logs are emptied before each case, since the comparison below is with the whole log.
            foreach (var r in new[] { full, first, second, child, hidden })
                r.Log.Clear();
            sys.PointerDown(1, at);
            sys.PointerUp(1, at);
            foreach (var r in new[] { full, first, second, child, hidden })
            {
                // The receiver named in the case must have one press and one release, the others
                // an empty log. With null no name matches, so all five have to be empty.
                var want = r.Node.Name == expected ? new[] { $"down {r.Node.Name} {at}", $"up {r.Node.Name} {at}" } : [];
                Assert.True(want.SequenceEqual(r.Log), $"press at {at}: {r.Node.Name} got [{string.Join(", ", r.Log)}], expected {expected ?? "nobody"}");
            }
        }
        // The image is what the ray hits even though it handles nothing, which is why the press
        // does not fall through to full. The label in the next check is passed over.
        Assert.Same(blocker.Node, sys.Raycast(new Vector2(700, 500))?.Node);
        Assert.Same(full.Node, sys.Raycast(new Vector2(100, 100))?.Node);
    }

    [Fact]
    public void Held_record_stays_live_and_release_goes_to_the_pressed_receiver_wherever_it_happens()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var small = AddReceiver(canvas.Node, "small", Vector2.Zero, new Vector2(50, 50));
        var other = AddReceiver(canvas.Node, "other", new Vector2(-300, 0), new Vector2(50, 50));
        var sys = tw.World.UI.EventSystem;

        sys.PointerDown(3, new Vector2(400, 300));
        // The receiver is not told of the move. The record it kept from the press changes under
        // it: Position follows the pointer, while PressPosition stays where the press began.
        sys.PointerMove(3, new Vector2(120, 310));
        Assert.Equal(new Vector2(120, 310), small.Held!.Position);
        Assert.Equal(new Vector2(400, 300), small.Held.PressPosition);
        Assert.True(small.Held.IsPressed);

        // The pointer is outside small, which reaches only from 375 to 425, but small took the
        // press and so it gets the release.
        sys.PointerUp(3, new Vector2(100, 300)); // over "other"
        Assert.Equal(["down small <400, 300>", "up small <100, 300>"], small.Log);
        Assert.Empty(other.Log);
        Assert.False(small.Held.IsPressed);

        sys.PointerUp(3, new Vector2(100, 300)); // a second release of the same pointer is ignored
        Assert.Equal(2, small.Log.Count);
    }

    [Fact]
    public void Button_clicks_on_a_release_over_itself_only_when_interactable_and_shows_its_looks()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var button = UiFixture.Button(canvas.Node, "button", Vector2.Zero, new Vector2(200, 100));
        var image = button.GetComponent<Image>()!;
        // Labels let the pointer through unless RaycastTarget is set, so it is switched on here to
        // make the caption, and not the button, the node that is hit.
        UiFixture.Rect(button.Node, "caption", Vector2.Zero, new Vector2(150, 50)).Node.AddComponent<Label>().RaycastTarget = true;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var sys = tw.World.UI.EventSystem;
        var looks = ButtonLooks.Default;

        // No press is needed for this look: a pointer over the button is enough.
        sys.PointerMove(0, new Vector2(400, 300));
        Assert.Equal(ButtonVisualState.Highlighted, button.State);
        sys.PointerDown(0, new Vector2(400, 300)); // on the caption: bubbles up to the button
        Assert.Equal(looks.Pressed.Color, image.Color);
        // Not the point of the press, but still over the button, which covers 300 to 500 by 250 to
        // 350. That is what makes it a click.
        sys.PointerUp(0, new Vector2(450, 320));
        Assert.Equal(1, clicks);

        sys.PointerDown(0, new Vector2(400, 300));
        sys.PointerUp(0, new Vector2(10, 10)); // dragged off before release
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // The look changes as soon as the property is set, with no pointer event or step between.
        Assert.Equal(looks.Disabled.Color, image.Color);
        sys.PointerDown(0, new Vector2(400, 300));
        sys.PointerUp(0, new Vector2(400, 300));
        Assert.Equal(1, clicks);

        button.Interactable = true;
        sys.PointerMove(0, new Vector2(400, 300));
        sys.PointerDown(0, new Vector2(400, 300));
        // Switching the button off and on drops the press it had begun. No release arrives in
        // between, and still the button must not come back looking pressed.
        button.Enabled = false; // the application went to the background mid-press
        button.Enabled = true;
        Assert.Equal(ButtonVisualState.Normal, button.State);
        Assert.Equal(looks.Normal.Color, image.Color);
    }

    [Fact]
    public void Text_input_takes_focus_edits_within_its_limit_and_reports_end_of_edit_and_focus_loss()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var node = UiFixture.Rect(canvas.Node, "field", Vector2.Zero, new Vector2(300, 60)).Node;
        node.AddComponent<Image>();
        var input = node.AddComponent<TextInput>();
        input.TextComponent = UiFixture.Rect(node, "text", Vector2.Zero, new Vector2(280, 50)).Node.AddComponent<Label>();
        // The limit holds for typed characters and for text set from code; both are checked below.
        input.CharacterLimit = 5;
        input.Text = "Bo";
        var events = new List<string>();
        input.OnEndEdit.AddListener(t => events.Add($"end {t}"));
        input.OnFocusLost.AddListener(t => events.Add($"lost {t}"));
        var sys = tw.World.UI.EventSystem;

        sys.TextInput('x'); // nobody focused: dropped
        sys.PointerDown(0, new Vector2(400, 300));
        sys.PointerUp(0, new Vector2(400, 300));
        Assert.True(input.IsFocused);
        sys.Key(TextEditKey.End); // the focus selects the whole text; End goes to its end
        // The line break is dropped without ending the edit, and "Bo" grows by b, b and y to five
        // characters. The last two y go over the limit and are ignored.
        foreach (var c in "b\nbyyy")
            sys.TextInput(c);
        Assert.Equal("Bobby", input.Text);
        Assert.Equal("Bobby", input.TextComponent.Text);
        // Backspace makes "Bobb", Home puts the caret in front, Delete leaves "obb" and the R
        // makes "Robb", with the caret just behind it at 1.
        sys.Key(TextEditKey.Backspace);
        sys.Key(TextEditKey.Home);
        sys.Key(TextEditKey.Delete);
        sys.TextInput('R');
        Assert.Equal("Robb", input.Text);
        Assert.Equal(1, input.CaretPosition);
        // Enter ends the edit and gives up the focus, and the listeners hear of it in that order.
        sys.Key(TextEditKey.Enter);
        Assert.Equal(["end Robb", "lost Robb"], events);
        Assert.False(sys.HasKeyboardFocus);

        events.Clear();
        sys.PointerDown(0, new Vector2(400, 300));
        sys.TextInput('!'); // typed over the whole text, which the focus selected
        // Leaving by a press elsewhere reports only the loss of focus. The end of an edit is not
        // reported, so a listener that must hear of both ways out needs OnFocusLost.
        sys.PointerDown(0, new Vector2(10, 10)); // a press elsewhere
        Assert.Equal(["lost !"], events);
        Assert.False(input.IsFocused);

        // Text set from code is cut to the limit as well, here to its first five characters.
        input.Text = "Elizabeth";
        Assert.Equal("Eliza", input.Text);
    }

    [Fact]
    public void Row_layout_places_children_by_their_slot_widths()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var row = UiFixture.Rect(canvas.Node, "row", Vector2.Zero, new Vector2(400, 50));
        var layout = row.Node.AddComponent<HorizontalLayout>();
        layout.Spacing = 10;
        var icon = UiFixture.Rect(row.Node, "icon", Vector2.Zero, new Vector2(40, 40));
        var text = UiFixture.Rect(row.Node, "text", Vector2.Zero, new Vector2(10, 40));
        var slot = text.Node.AddComponent<LayoutElement>();

        slot.MinWidth = 100; // row of 40 + 10 + 100 = 150 centred in 400: starts at -75
        // Positions are those of centres: the 40 wide icon starts at -75, so its centre is -55.
        // The text starts at -75 + 40 + 10 = -25 and is 100 wide, so its centre is 25.
        Assert.Equal(new Vector2(-55, 0), UiFixture.Xy(icon.Transform.LocalPosition));
        Assert.Equal(new Vector2(25, 0), UiFixture.Xy(text.Transform.LocalPosition));
        // The layout widens the rect itself, from the 10 it was created with to the minimum of its
        // slot.
        Assert.Equal(100f, text.Rect.Width);

        slot.MinWidth = 200; // 250 wide: starts at -125
        Assert.Equal(new Vector2(-105, 0), UiFixture.Xy(icon.Transform.LocalPosition));
        // Again 25, by different numbers: the text now starts at -125 + 40 + 10 = -75 and is 200
        // wide.
        Assert.Equal(new Vector2(25, 0), UiFixture.Xy(text.Transform.LocalPosition));

        // From the left edge of the row, at -200, the icon's centre is 20 further in. The
        // positions are right when read, without a step after the change.
        layout.Alignment = HorizontalAlignment.Left;
        Assert.Equal(new Vector2(-180, 0), UiFixture.Xy(icon.Transform.LocalPosition));
    }
}
