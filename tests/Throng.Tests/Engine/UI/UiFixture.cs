using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Xunit;

namespace Throng.Tests.Engine.UI;

/// <summary>Small builders for UI trees in tests: an overlay canvas with one canvas unit per pixel unless asked otherwise.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(World world, Vector2 screen, int sortOrder = 0, string name = "canvas")
    {
        world.UI.ScreenSize = screen;
        var canvas = world.CreateNode(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = screen;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child rectangle with both anchors at <paramref name="anchor"/> (default the centre), centred pivot.</summary>
    public static RectTransform Rect(Node parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var node = parent.CreateChild(name);
        var rect = node.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rect.Set(a, a, new Vector2(0.5f, 0.5f), size, position);
        return rect;
    }

    /// <summary>
    /// A canvas at an 800 x 600 screen, one unit per pixel, given a camera posed at
    /// <paramref name="position"/> with Euler angles <paramref name="euler"/> and drawn in <paramref name="mode"/>.
    /// </summary>
    public static (Canvas Canvas, Camera Camera) CameraCanvas(World world, Vector3 position, Vector3 euler, CanvasRenderMode mode)
    {
        var screen = new Vector2(800, 600);
        world.UI.ScreenSize = screen;
        var camNode = world.CreateNode("camera");
        camNode.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(euler));
        var camera = camNode.AddComponent<Camera>();
        camera.ScreenSize = screen;
        var canvas = world.CreateNode("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = screen;
        canvas.WorldCamera = camera;
        canvas.RenderMode = mode;
        return (canvas, camera);
    }

    /// <summary>A child rectangle stretched over the whole parent.</summary>
    public static RectTransform Stretched(Node parent, string name)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.StretchToParent();
        return rect;
    }

    /// <summary>A button with an image for its looks, centred at <paramref name="position"/>.</summary>
    public static Button Button(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = Rect(parent, name, position, size).Node;
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public static void Near(Vector2 expected, Vector2 actual, string what, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");
}
