using System;
using EngineColor = Throng.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Throng.Desktop.Rendering;

/// <summary>Engine colours (floats in [0, 1]) as the 8-bit channels raylib and the instance stream take.</summary>
internal static class RaylibColors
{
    /// <summary>One channel clamped to [0, 1] and rounded to the nearest of 0..255.</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static RColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>RGBA8 packed into one word, red in the lowest byte.</summary>
    public static uint ToRgba8(EngineColor c) =>
        ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);
}
