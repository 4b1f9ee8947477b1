using System.Numerics;
using Throng.Engine.Scene;
using Throng.Engine.UI;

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

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
