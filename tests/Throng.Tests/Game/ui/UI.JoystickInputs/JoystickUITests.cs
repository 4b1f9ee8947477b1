/*
 * Drives the on-screen joystick by firing the static Hub tap signals, then reads back where its
 * base and handle transforms ended up. Every scenario first builds a canvas and a joystick, then
 * fires TapDown, which sets the point that later TapHeld positions are measured from, and where
 * the gesture is followed to its end, TapUp. One test follows a whole gesture without a camera;
 * the other presses once per canvas mode and checks that the base is drawn under the finger.
 */
using System.Numerics;
using SignalsFramework;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.JoystickInputs;
using Xunit;

namespace Throng.Tests.Game.UI.UI.JoystickInputs;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the Hub
/// signals are static and shared by every joystick alive.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class JoystickUITests
{
    private const float _maxRadius = 100f;

    /// <summary>
    /// The base is taken as the joystick node's first child and the handle by its name among the
    /// base's children, so reordering or renaming them in JoystickArtwork breaks every test here.
    /// </summary>
    private static (JoystickUI Joystick, RectTransform Base, RectTransform Handle) Build(TestWorld tw, Canvas canvas, Camera? camera)
    {
        var area = UiFixture.Stretched(canvas.Node, "InGame");
        var joystick = JoystickArtwork.Build(area, canvas, camera, _maxRadius);
        var root = joystick.Node.Transform.GetChild(0).Node.GetComponent<RectTransform>()!;
        var handle = root.Node.Transform.Children.Select(c => c.Node).Single(n => n.Name == "Handle").GetComponent<RectTransform>()!;
        return (joystick, root, handle);
    }

    [Fact]
    public void Handle_sits_exactly_max_radius_towards_the_finger_and_at_the_centre_only_on_it()
    {
        using var tw = TestWorld.Create();
        tw.World.UI.ScreenSize = new Vector2(2560, 1440);
        var canvas = tw.World.CreateNode("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080); // half a pixel per canvas unit
        var (_, root, handle) = Build(tw, canvas, camera: null);
        // Read before the press moves the base, as the release has to bring it back here.
        var defaultBase = root.AnchoredPosition;
        Assert.False(root.Node.ActiveSelf, "hidden at creation");

        var down = new Vector2(2437.3f, 1341.9f); // far from the origin, where float noise is largest
        Hub.TapDown.Fire(down);
        Assert.True(root.Node.ActiveSelf, "shown on the press");
        UiFixture.Near(down, UiFixture.Xy(root.Transform.Position), "base under the finger");
        Assert.Equal(Vector2.Zero, UiFixture.Xy(handle.LocalPosition));

        // Lengths run from about 0.7 to 250 pixels, yet each must put the handle at the full
        // radius: only the direction of the drag counts.
        var drags = new[] { new Vector2(1, 0), new Vector2(0, -3), new Vector2(-200, 150), new Vector2(0.5f, 0.5f), new Vector2(40, 0) };
        foreach (var drag in drags)
        {
            Hub.TapHeld.Fire(down + drag);
            var local = UiFixture.Xy(handle.LocalPosition);
            Assert.True(MathF.Abs(local.Length() - _maxRadius) < 1e-3f, $"drag {drag}: handle {local.Length()} from the centre");
            // A dot product of unit vectors above 0.9999 allows less than one degree between
            // handle and drag.
            Assert.True(Vector2.Dot(Vector2.Normalize(local), Vector2.Normalize(drag)) > 0.9999f, $"drag {drag}: handle points at {local}");
        }

        // Back on the press point the drag has no direction, so the handle must rest at the centre
        // instead of at the radius.
        Hub.TapHeld.Fire(down);
        Assert.Equal(Vector2.Zero, UiFixture.Xy(handle.LocalPosition));

        Hub.TapUp.Fire(down);
        Assert.False(root.Node.ActiveSelf, "hidden on the release");
        UiFixture.Near(defaultBase, root.AnchoredPosition, "base back at its default place");
        UiFixture.Near(Vector2.Zero, handle.AnchoredPosition, "handle back at its default place");
    }

    [Theory]
    [InlineData(CanvasRenderMode.ScreenSpaceCamera)]
    [InlineData(CanvasRenderMode.ScreenSpaceOverlay)]
    public void Camera_is_used_for_the_conversion_only_off_an_overlay_canvas(CanvasRenderMode mode)
    {
        using var tw = TestWorld.Create();
        // An overlay canvas keeps the camera but must not use it.
        var (canvas, camera) = UiFixture.CameraCanvas(tw.World, new Vector3(0, 30, -40), new Vector3(35, 10, 0), mode);
        var (_, root, handle) = Build(tw, canvas, camera);

        var down = new Vector2(600, 150);
        Hub.TapDown.Fire(down);
        Assert.Equal(Vector2.Zero, UiFixture.Xy(handle.LocalPosition));

        // Projects the base back to pixels, so a camera wrongly used or wrongly left out in the
        // conversion shows as an offset from the finger.
        UiFixture.Near(down, canvas.WorldToScreen(root.Transform.Position), $"{mode}: base drawn under the finger");
        if (mode == CanvasRenderMode.ScreenSpaceOverlay)
            UiFixture.Near(down, UiFixture.Xy(root.Transform.Position), "overlay world units are pixels");
    }
}
