using System;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Text;

/// <summary>
/// The screen fonts: DejaVu Sans from content/fonts, each rasterised at the size it is drawn at
/// (Latin-1 and a few punctuation marks): the sizes below in points, times the monitor's scale
/// factor. A missing or damaged font file (checked by <see cref="FontFile"/> before raylib reads
/// it) is one warning and raylib's built-in font instead. Created after
/// the window opens; owns the font textures.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int SmallSize = 16;
    public const int BodySize = 20;
    public const int TitleSize = 44;

    internal const string RegularFile = "DejaVuSans.ttf";
    internal const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _ownsFonts;

    /// <param name="scale">Pixels per point: the fonts are rasterised and drawn this much larger.</param>
    public FontSet(string fontDirectory, float scale = 1f)
    {
        Scale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        var regular = FontFile.Open(Path.Combine(fontDirectory, RegularFile));
        var bold = FontFile.Open(Path.Combine(fontDirectory, BoldFile));
        if (regular == null || bold == null)
        {
            Small = Body = Title = Raylib.GetFontDefault();
            return;
        }
        var codepoints = Codepoints();
        Small = Load(regular, (int)MathF.Round(SmallPixels), codepoints);
        Body = Load(regular, (int)MathF.Round(BodyPixels), codepoints);
        Title = Load(bold, (int)MathF.Round(TitlePixels), codepoints);
        _ownsFonts = true;
    }

    /// <summary>Pixels per point.</summary>
    public float Scale { get; }

    public float SmallPixels => SmallSize * Scale;
    public float BodyPixels => BodySize * Scale;
    public float TitlePixels => TitleSize * Scale;

    public Font Small { get; }
    public Font Body { get; }
    public Font Title { get; }

    /// <summary>The fonts that ship next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/> (raylib pixels, y down).</summary>
    public static void Draw(Font font, Utf8Text text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = text)
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0f, color);
    }

    /// <summary>The size <paramref name="text"/> takes when drawn.</summary>
    public static Vector2 Measure(Font font, Utf8Text text, float size)
    {
        fixed (byte* p = text)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
    }

    public void Dispose()
    {
        if (!_ownsFonts)
            return;
        Raylib.UnloadFont(Small);
        Raylib.UnloadFont(Body);
        Raylib.UnloadFont(Title);
    }

    /// <summary>Rasterises a checked font at <paramref name="size"/> pixels, filtered bilinearly.</summary>
    internal static Font Load(FontFile file, int size, int[] codepoints)
    {
        Font font;
        fixed (byte* data = file.Bytes)
        fixed (int* points = codepoints)
        fixed (byte* type = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, file.Bytes.Length, size, points, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The characters the screen fonts hold: Latin-1 and a few punctuation marks.</summary>
    internal static int[] Codepoints()
    {
        ReadOnlySpan<int> extra = [0x2013, 0x2014, 0x2022, 0x2026, 0x20AC];
        var list = new int[(126 - 32 + 1) + (255 - 160 + 1) + extra.Length];
        var n = 0;
        for (var c = 32; c <= 126; c++)
            list[n++] = c;
        for (var c = 160; c <= 255; c++)
            list[n++] = c;
        foreach (var c in extra)
            list[n++] = c;
        return list;
    }
}
