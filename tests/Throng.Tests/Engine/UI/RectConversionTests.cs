/*
 * Checks the conversion between screen pixels and a rectangle's local plane, once for an overlay
 * canvas and once for a canvas drawn through a camera. Each test builds its own world and UI tree,
 * then compares RectUtility's answers with positions worked out by hand from offsets and scale.
 * The camera argument picks the route: null takes the pixel as a point of the overlay, a camera
 * sends it through that camera's view. Only the camera test steps frames, because the canvas
 * catches up with a moved camera during a step.
 */
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.UI;

[Collection(SceneCollection.Name)]
public sealed class RectConversionTests
{
    [Fact]
    public void Overlay_conversion_takes_screen_pixels_into_the_local_plane_of_a_nested_scaled_rectangle()
    {
        using var tw = TestWorld.Create();
        tw.World.UI.ScreenSize = new Vector2(960, 540);
        var canvas = tw.World.CreateNode("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080); // half a pixel per unit
        var panel = UiFixture.Rect(canvas.Node, "panel", new Vector2(200, 100), new Vector2(400, 300));
        var inner = UiFixture.Rect(panel.Node, "inner", new Vector2(50, 0), new Vector2(100, 100));

        // The inner pivot sits at canvas (250, 100) from the centre: screen (480 + 125, 270 + 50).
        var cases = new (Vector2 Screen, Vector2 Local)[]
        {
            (new Vector2(605, 320), Vector2.Zero),
            (new Vector2(615, 300), new Vector2(20, -40)),
            (new Vector2(0, 0), new Vector2(-1210, -640)),
        };
        // The scale is 960 / 1920 = 0.5, so pixel offsets from the pivot double: (615, 300) is
        // (10, -20) px away and gives (20, -40). (0, 0) lies far outside the rectangle and still
        // converts, since the whole plane counts.
        foreach (var (screen, local) in cases)
        {
            Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(inner, screen, null, out var got), $"{screen} converts");
            UiFixture.Near(local, got, $"screen {screen}");
            UiFixture.Near(screen, UiFixture.Xy(inner.TransformPoint(got)), $"back to the screen from {got}");
        }
        // Half of the inner size is 50 units, or 25 px, so the corner is (605 + 25, 320 + 25), and
        // the edge itself counts as inside.
        Assert.True(RectUtility.RectangleContainsScreenPoint(inner, new Vector2(630, 345), null), "upper-right corner is inside");
        Assert.False(RectUtility.RectangleContainsScreenPoint(inner, new Vector2(631, 345), null), "a pixel past it is not");
    }

    [Fact]
    public void Camera_canvas_conversion_goes_through_the_camera_and_fails_behind_it()
    {
        using var tw = TestWorld.Create();
        var (canvas, cam) = UiFixture.CameraCanvas(tw.World, new Vector3(3, 10, -20), new Vector3(20, 30, 0), CanvasRenderMode.ScreenSpaceCamera);
        canvas.PlaneDistance = 50;
        var camNode = cam.Node;
        var rect = UiFixture.Rect(canvas.Node, "rect", new Vector2(-100, 50), new Vector2(80, 80));

        // The canvas fills the view: a canvas unit is a pixel, so the rectangle's pivot is 100 px left of and 50 px above the centre.
        UiFixture.Near(new Vector2(300, 350), canvas.WorldToScreen(rect.Transform.Position), "pivot projects where the canvas layout puts it");
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(310, 330), cam, out var local));
        UiFixture.Near(new Vector2(10, -20), local, "screen point in the rectangle's plane through the camera");

        var version = canvas.Transform.Version;
        tw.Frames(3);
        Assert.Equal(version, canvas.Transform.Version); // a still camera leaves the canvas pose alone
        camNode.Transform.Position += new Vector3(7, -2, 4);
        // The step lets the canvas pose itself anew before the pivot is measured; the pixel stays
        // (300, 350) because canvas and camera have moved together.
        tw.Step();
        UiFixture.Near(new Vector2(300, 350), canvas.WorldToScreen(rect.Transform.Position), "the canvas follows a moved camera by the late phase");

        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(310, 330), null, out var flat));
        Assert.True(Vector2.Distance(local, flat) > 1f, "without the camera the same point lands elsewhere");

        var behind = UiFixture.Rect(tw.World.CreateNode("loose").AddComponent<RectTransform>().Node, "behind", Vector2.Zero, new Vector2(10, 10));
        // The parent sits 5 units behind the camera with the same rotation, so a ray going forward
        // from the camera cannot meet the plane. A miss returns false and hands back zero.
        behind.Transform.Parent!.Position = camNode.Transform.Position - camNode.Transform.Forward * 5;
        behind.Transform.Parent!.Rotation = camNode.Transform.Rotation;
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(behind, new Vector2(400, 300), cam, out var none), "a plane behind the camera is missed");
        Assert.Equal(Vector2.Zero, none);
    }
}
