using System;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.UI;

/// <summary>
/// Paints a <see cref="VectorIcon"/> into pixels on the CPU, with no window or GPU: for pictures
/// made outside a running game, such as the program's own icon for a desktop's menus. Each pixel
/// is sampled on a grid of points and every shape is laid over the ones before it, in order, with
/// the share of the points it covers as its opacity; the shapes mean what they mean on the screen.
/// </summary>
public static class VectorIconRaster
{
    /// <summary>Samples per pixel along each axis.</summary>
    private const int _samples = 4;

    /// <summary>
    /// The icon as <paramref name="size"/> x <paramref name="size"/> pixels of 8-bit RGBA, rows
    /// from the top, straight (not premultiplied) alpha; where no shape lies the pixel is clear.
    /// </summary>
    public static byte[] Render(VectorIcon icon, int size)
    {
        ArgumentNullException.ThrowIfNull(icon);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 4096);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Premultiplied while composing.
                var r = 0f;
                var g = 0f;
                var b = 0f;
                var a = 0f;
                foreach (var shape in icon.Shapes)
                {
                    var inside = 0;
                    for (var sy = 0; sy < _samples; sy++)
                    {
                        for (var sx = 0; sx < _samples; sx++)
                        {
                            // Icon space has y upwards; pixel rows go down.
                            var p = new Vector2((x + (sx + 0.5f) / _samples) / size, 1f - (y + (sy + 0.5f) / _samples) / size);
                            if (Contains(shape, icon.Points, p))
                                inside++;
                        }
                    }
                    if (inside == 0)
                        continue;
                    var c = shape.Color;
                    var alpha = Math.Clamp(c.A, 0f, 1f) * inside / (_samples * _samples);
                    r = c.R * alpha + r * (1f - alpha);
                    g = c.G * alpha + g * (1f - alpha);
                    b = c.B * alpha + b * (1f - alpha);
                    a = alpha + a * (1f - alpha);
                }
                var i = (y * size + x) * 4;
                if (a > 0f)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                    pixels[i + 3] = ToByte(a);
                }
            }
        }
        return pixels;
    }

    /// <summary>Whether the icon-space point <paramref name="p"/> lies in <paramref name="shape"/>.</summary>
    internal static bool Contains(in IconShape shape, ReadOnlySpan<Vector2> points, Vector2 p)
    {
        switch (shape.Kind)
        {
            case IconShapeKind.Disc:
                return Vector2.DistanceSquared(p, shape.A) <= shape.Size.X * shape.Size.X;
            case IconShapeKind.Ring:
            {
                var d = Vector2.Distance(p, shape.A);
                if (d < shape.Size.X || d > shape.Size.Y)
                    return false;
                var span = shape.B.Y - shape.B.X;
                if (span >= 360f)
                    return true;
                var angle = MathF.Atan2(p.Y - shape.A.Y, p.X - shape.A.X) * (180f / MathF.PI);
                var from = (angle - shape.B.X) % 360f;
                if (from < 0f)
                    from += 360f;
                return from <= span;
            }
            case IconShapeKind.RoundedBox:
            {
                var half = shape.Size * 0.5f;
                var radius = Math.Clamp(shape.Radius, 0f, MathF.Min(half.X, half.Y));
                var q = Vector2.Abs(p - shape.A) - (half - new Vector2(radius));
                var outside = Vector2.Max(q, Vector2.Zero).Length();
                return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
            }
            case IconShapeKind.Stroke:
            {
                var ab = shape.B - shape.A;
                var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - shape.A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                var half = shape.Radius * 0.5f;
                return Vector2.DistanceSquared(p, shape.A + ab * t) <= half * half;
            }
            case IconShapeKind.Polygon:
            {
                var polygon = points.Slice(shape.First, shape.Count);
                var sign = 0;
                for (var i = 0; i < polygon.Length; i++)
                {
                    var a = polygon[i];
                    var b = polygon[(i + 1) % polygon.Length];
                    var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                    var side = cross > 0f ? 1 : cross < 0f ? -1 : 0;
                    if (side == 0)
                        continue;
                    if (sign == 0)
                        sign = side;
                    else if (side != sign)
                        return false;
                }
                return true;
            }
            default:
                return false;
        }
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
