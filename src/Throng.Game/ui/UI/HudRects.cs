using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>Where the UI draws: the screen rectangle (pixels, y up) that the drawn graphics under a node cover.</summary>
public static class HudRects
{
    /// <summary>A graphic that puts pixels on the screen: enabled, in an active node, not fully transparent, a label with text.</summary>
    public static bool IsDrawn(Graphic graphic) =>
        graphic.IsActiveAndEnabled && graphic.Color.A > 0.01f && (graphic is not Label label || label.Text.Length > 0);

    /// <summary>
    /// The axis-aligned screen rectangle around every drawn graphic on <paramref name="node"/> and
    /// below it (turned ones by their corners), through <paramref name="canvas"/>'s conversion;
    /// false when nothing there is drawn. Allocates nothing.
    /// </summary>
    public static bool TryFootprint(Node node, Canvas canvas, out Rect footprint)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Accumulate(node, canvas, ref min, ref max);
        footprint = min.X <= max.X ? new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y) : default;
        return min.X <= max.X;
    }

    /// <summary>The two rectangles share some area (touching edges do not count).</summary>
    public static bool Overlap(in Rect a, in Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void Accumulate(Node node, Canvas canvas, ref Vector2 min, ref Vector2 max)
    {
        if (!node.ActiveSelf)
            return;
        var components = node.Components;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !IsDrawn(graphic))
                continue;
            graphic.RectTransform.GetWorldCorners(corners);
            for (var c = 0; c < 4; c++)
            {
                var p = canvas.WorldToScreen(corners[c]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Accumulate(children[i].Node, canvas, ref min, ref max);
    }
}
