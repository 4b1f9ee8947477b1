using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.UI;

/// <summary>
/// The UI's TrueType font, rasterised once at a few pixel sizes so that both small and large
/// labels are drawn from a glyph atlas close to their size (downscaled with bilinear filtering).
/// Latin-1 and Latin Extended-A are included for players' and bots' names. A missing font file
/// falls back to raylib's built-in font after one warning. Needs an open window.
/// </summary>
public sealed class UiFonts : IDisposable
{
    public const string DefaultFontFile = "content/fonts/DejaVuSans-Bold.ttf";

    private static readonly int[] _sizes = [24, 48, 96];

    private readonly List<Font> _fonts = [];
    private readonly bool _loaded;

    public UiFonts(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, DefaultFontFile);
        if (!File.Exists(path))
        {
            Log.Warning($"UiFonts:: font file '{path}' not found; labels use the built-in font.");
            _fonts.Add(Raylib.GetFontDefault());
            return;
        }
        var codepoints = Codepoints();
        foreach (var size in _sizes)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts.Add(font);
        }
        _loaded = true;
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> tall, or the largest one.</summary>
    public Font For(float pixelSize)
    {
        for (var i = 0; i < _fonts.Count; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize)
                return _fonts[i];
        }
        return _fonts[^1];
    }

    public void Dispose()
    {
        if (!_loaded)
            return;
        foreach (var font in _fonts)
            Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 383; c++)
            list.Add(c);
        return [.. list];
    }
}
