using System;
using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Engine.UI;

/// <summary>Conversions between screen points (pixels, y upwards), world points and rectangles.</summary>
public static class RectUtility
{
    /// <summary>
    /// Where a screen point falls in the plane of <paramref name="rect"/>, in its local units.
    /// Pass the canvas's camera for a camera canvas and null for an overlay canvas (whose world
    /// units are screen pixels). False, with <paramref name="localPoint"/> zero, when the plane is
    /// seen edge-on or lies behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        Vector3 origin, direction;
        if (camera == null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            (origin, direction) = camera.ScreenPointToRay(screenPoint);
        }
        var t = rect.Transform;
        var normal = t.Forward;
        var denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var distance = Vector3.Dot(t.Position - origin, normal) / denom;
        if (camera != null && distance < 0f)
            return false;
        var local = t.InverseTransformPoint(origin + direction * distance);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when a screen point falls inside <paramref name="rect"/> (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point (pixels, y upwards) of a world point seen by <paramref name="camera"/>; null takes the point's x and y as pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
