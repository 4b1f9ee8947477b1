using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using Throng.Desktop.Text;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.UI;

/// <summary>
/// The UI labels' font: DejaVu Sans Bold rasterised at a few pixel sizes, so that small and large
/// labels alike are drawn from the atlas just above their size (scaled down bilinearly). The
/// largest atlas, for the big titles of a 4K window, is made the first time a label asks for it.
/// A missing font file falls back to raylib's built-in font after one warning. Created after the
/// window opens; owns the font textures.
/// </summary>
public sealed class UiFonts : IDisposable
{
    private static readonly int[] _sizes = [24, 48, 96];
    private const int _largeSize = 192;

    private readonly List<Font> _fonts = [];
    private readonly bool _ownsFonts;
    private readonly string? _path;

    public UiFonts(string fontDirectory)
    {
        var path = Path.Combine(fontDirectory, FontSet.BoldFile);
        if (!File.Exists(path))
        {
            Log.Warning($"UiFonts: {FontSet.BoldFile} is missing in '{fontDirectory}'; labels use raylib's built-in font.");
            _fonts.Add(Raylib.GetFontDefault());
            return;
        }
        var codepoints = FontSet.Codepoints();
        foreach (var size in _sizes)
            _fonts.Add(FontSet.Load(path, size, codepoints));
        _ownsFonts = true;
        _path = path;
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> tall, or the largest one.</summary>
    public Font For(float pixelSize)
    {
        if (pixelSize > _fonts[^1].BaseSize && _path != null && _fonts[^1].BaseSize < _largeSize)
            _fonts.Add(FontSet.Load(_path, _largeSize, FontSet.Codepoints()));
        for (var i = 0; i < _fonts.Count; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize)
                return _fonts[i];
        }
        return _fonts[^1];
    }

    public void Dispose()
    {
        if (!_ownsFonts)
            return;
        foreach (var font in _fonts)
            Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
