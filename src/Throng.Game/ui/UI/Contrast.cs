using System;
using Throng.Engine.Mathematics;

namespace UI;

/// <summary>
/// How well text reads on what lies behind it, measured as WCAG 2 does: the ratio of the two
/// colours' relative luminances (each plus 0.05), from 1 (the same) to 21 (black on white). Text
/// the HUD writes in a crowd's colour is lifted toward white (or, on light ground, darkened toward
/// black) until it reaches <see cref="Minimum"/> on its background.
/// </summary>
public static class Contrast
{
    /// <summary>The ratio every text of the HUD reaches on its background.</summary>
    public const float Minimum = 4.5f;

    /// <summary>The relative luminance of an sRGB colour (alpha ignored).</summary>
    public static float Luminance(Color c) => c.Luminance;

    public static float Ratio(Color a, Color b) => Color.ContrastRatio(a, b);

    /// <summary><paramref name="top"/> laid over the opaque <paramref name="bottom"/> by its alpha.</summary>
    public static Color Over(Color top, Color bottom) => new(
        bottom.R + (top.R - bottom.R) * top.A, bottom.G + (top.G - bottom.G) * top.A, bottom.B + (top.B - bottom.B) * top.A);

    /// <summary>The one layer that looks as <paramref name="top"/> laid over <paramref name="bottom"/>, both translucent.</summary>
    public static Color Stack(Color top, Color bottom)
    {
        var a = 1f - (1f - top.A) * (1f - bottom.A);
        if (a <= 0f)
            return default;
        var k = bottom.A * (1f - top.A);
        return new Color((top.R * top.A + bottom.R * k) / a, (top.G * top.A + bottom.G * k) / a, (top.B * top.A + bottom.B * k) / a, a);
    }

    /// <summary>The lower of the ratios of <paramref name="text"/> on <paramref name="panel"/> laid over black and over white: its worst case over any ground.</summary>
    public static float WorstRatio(Color text, Color panel) =>
        MathF.Min(Ratio(text, Over(panel, Color.Black)), Ratio(text, Over(panel, Color.White)));

    /// <summary>
    /// <paramref name="text"/> itself when it reaches <see cref="Minimum"/> on <paramref name="panel"/>
    /// over any ground, else the nearest mix of it with white, or failing that with black, that does
    /// (opaque, so a white or black text of the HUD's always does).
    /// </summary>
    public static Color Readable(Color text, Color panel)
    {
        text = text with { A = 1f };
        if (WorstRatio(text, panel) >= Minimum)
            return text;
        for (var step = 1; step <= 20; step++)
        {
            var lighter = Color.Lerp(text, Color.White, step / 20f);
            if (WorstRatio(lighter, panel) >= Minimum)
                return lighter;
        }
        for (var step = 1; step <= 20; step++)
        {
            var darker = Color.Lerp(text, Color.Black, step / 20f);
            if (WorstRatio(darker, panel) >= Minimum)
                return darker;
        }
        return Luminance(Over(panel, Color.Black)) < 0.18f ? Color.White : Color.Black;
    }

    /// <summary>Black or white, whichever reads better on the opaque <paramref name="background"/>.</summary>
    public static Color BlackOrWhiteOn(Color background) =>
        Ratio(Color.Black, background) >= Ratio(Color.White, background) ? Color.Black : Color.White;

}
