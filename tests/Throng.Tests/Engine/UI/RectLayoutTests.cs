/*
 * Verifies how a RectTransform gets its size and place from anchors, pivot, size delta and
 * anchored position, and how a Canvas turns screen size into a scale. Expected numbers are worked
 * out by hand for overlay canvases, where world x and y equal screen pixels. Layout results are
 * read straight after a change, without stepping a frame, so the layout must be current when it is
 * read. The last test instead counts scheduler routines while components are switched off and on.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.Timing;
using Throng.Engine.UI;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.UI;

[Collection(SceneCollection.Name)]
public sealed class RectLayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta, and the local rect starts at
    /// minus pivot times size. With the margin on 800 x 600 that is 800 - 40 = 760 by 600 - 20 =
    /// 580, starting at (-380, -290). The pivot lands at its anchor point plus the anchored
    /// position: (800 - 10, 600 - 20) = (790, 580) for the upper-right corner.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected local rect, expected screen position of the pivot
        { "centred fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(-50, -25, 100, 50), new(410, 320) },
        { "lower-left corner, pivot at its corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), new(0, 0, 100, 50), new(10, 20) },
        { "upper-right corner, pivot at its corner", Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -20), new(-100, -50, 100, 50), new(790, 580) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -20), Vector2.Zero, new(-380, -290, 760, 580), new(400, 300) },
        { "stretched along the top edge, pivot on top", new(0, 1), Vector2.One, new(0.5f, 1), new(0, 80), Vector2.Zero, new(-400, -80, 800, 80), new(400, 600) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangle_follows_anchors_pivot_size_and_position(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchored, Rect expectedRect, Vector2 expectedScreen)
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var rect = canvas.Node.CreateChild(name).AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, sizeDelta, anchored);

        Assert.Equal(expectedRect, rect.Rect);
        UiFixture.Near(expectedScreen, UiFixture.Xy(rect.Transform.Position), $"{name}: pivot on screen");
        UiFixture.Near(anchored, rect.AnchoredPosition, $"{name}: anchored position reads back");
    }

    [Fact]
    public void Resized_screen_keeps_anchored_positions_and_moving_the_transform_moves_the_anchored_position()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        // The fixture set the reference to 800 x 600, against which the later 1000 x 500 has
        // ratios 1.25 and 0.83; zero keeps the scale at 1, so the pixels expected below are plain
        // offsets.
        canvas.ReferenceResolution = Vector2.Zero; // one unit per pixel whatever the screen
        var corner = UiFixture.Rect(canvas.Node, "corner", new Vector2(30, 40), new Vector2(20, 20), anchor: Vector2.Zero);
        var bar = canvas.Node.CreateChild("bar").AddComponent<RectTransform>();
        bar.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 50), Vector2.Zero);
        // Anchored to the middle of the bar's right end: once the bar is 1000 wide with its top at
        // 500, that is (1000, 475), and the offset of -5 gives x = 995.
        var onBar = UiFixture.Rect(bar.Node, "onBar", new Vector2(-5, 0), new Vector2(10, 10), anchor: new Vector2(1, 0.5f));

        tw.World.UI.ScreenSize = new Vector2(1000, 500);

        UiFixture.Near(new Vector2(30, 40), UiFixture.Xy(corner.Transform.Position), "a lower-left element stays by the lower-left corner");
        Assert.Equal(1000f, bar.Rect.Width);
        UiFixture.Near(new Vector2(500, 500), UiFixture.Xy(bar.Transform.Position), "the top bar stays on top");
        UiFixture.Near(new Vector2(995, 475), UiFixture.Xy(onBar.Transform.Position), "a grandchild follows its stretched parent");

        // The lower-left anchor is (-500, -250) from the centre of the 1000 x 500 canvas, so
        // (-400, -200) lies (100, 50) from it.
        corner.Transform.LocalPosition = new Vector3(-400, -200, 0); // canvas centre is the local origin
        UiFixture.Near(new Vector2(100, 50), corner.AnchoredPosition, "anchored position derives from the transform");
    }

    /// <summary>
    /// The expected values fit the width ratio to the power 1 - match times the height ratio to the
    /// power match. 1920 / 1920 = 1 and 540 / 1080 = 0.5, so a match of 0.5 gives the square root
    /// of 0.5, about 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 1920, 1080, 0.5f, 0.5f)]
    [InlineData(1920, 540, 1920, 1080, 0f, 1f)] // follows the width
    [InlineData(1920, 540, 1920, 1080, 1f, 0.5f)] // follows the height
    [InlineData(1920, 540, 1920, 1080, 0.5f, 0.70710677f)] // geometric blend of 1 and 0.5
    [InlineData(1280, 720, 0, 0, 0.5f, 1f)] // no reference: one unit per pixel
    public void Canvas_scale_blends_width_and_height_ratios(float sw, float sh, float rw, float rh, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(sw, sh), new Vector2(rw, rh), match), 4);
    }

    [Fact]
    public void Scaled_canvas_covers_the_screen_in_canvas_units()
    {
        using var tw = TestWorld.Create();
        tw.World.UI.ScreenSize = new Vector2(960, 540);
        var canvas = tw.World.CreateNode("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        var full = UiFixture.Stretched(canvas.Node, "full");

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(-960, -540, 1920, 1080), full.Rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        full.GetWorldCorners(corners);
        UiFixture.Near(Vector2.Zero, UiFixture.Xy(corners[0]), "lower-left corner on screen");
        UiFixture.Near(new Vector2(960, 540), UiFixture.Xy(corners[2]), "upper-right corner on screen");
    }

    [Fact]
    public void Switching_a_canvas_or_a_row_layout_off_stops_its_late_phase_work()
    {
        using var tw = TestWorld.Create();
        var scheduler = tw.World.Scheduler;
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var layout = UiFixture.Rect(canvas.Node, "row", Vector2.Zero, new Vector2(400, 50)).Node.AddComponent<HorizontalLayout>();
        Component[] switched = [canvas, layout];
        // One routine each for the canvas and the row. Each pass below expects 1 while its
        // component is off, because the other keeps running, even the row under a switched-off
        // canvas.
        Assert.Equal(2, scheduler.Count(UpdatePhase.LateUpdate));

        foreach (var component in switched)
        {
            component.Enabled = false;
            Assert.True(scheduler.Count(UpdatePhase.LateUpdate) == 1, $"{component.GetType().Name}: no routine while switched off");
            // Repeated toggling that ends switched off would expose a routine added twice or left
            // behind: the count after the final switch-on would exceed 2.
            for (var i = 0; i < 3; i++)
            {
                component.Enabled = true;
                component.Enabled = false;
            }
            component.Enabled = true;
            Assert.True(scheduler.Count(UpdatePhase.LateUpdate) == 2, $"{component.GetType().Name}: one routine after being switched on again");
        }
    }
}
