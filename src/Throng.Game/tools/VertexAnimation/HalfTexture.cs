using System;
using System.Numerics;

namespace VertexAnimation;

/// <summary>
/// A baked texture: <see cref="Width"/> x <see cref="Height"/> texels of four 16-bit floats
/// (red, green, blue, alpha), row after row; texel (x, y) starts at element 4 (y Width + x).
/// </summary>
public sealed class HalfTexture
{
    public HalfTexture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Texels = new Half[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Half[] Texels { get; }

    public Vector3 Rgb(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Vector3((float)Texels[i], (float)Texels[i + 1], (float)Texels[i + 2]);
    }

    public void SetRgb(int x, int y, Vector3 value, float alpha)
    {
        var i = (y * Width + x) * 4;
        Texels[i] = (Half)value.X;
        Texels[i + 1] = (Half)value.Y;
        Texels[i + 2] = (Half)value.Z;
        Texels[i + 3] = (Half)alpha;
    }
}
