using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Raylib_cs;
using Throng.Desktop.Text;

namespace Throng.Desktop.UI;

/// <summary>
/// The UI labels' font: a chain of fonts, DejaVu Sans Bold (Latin, Greek, Cyrillic and more) and
/// then Droid Sans Fallback (Chinese, Japanese, Korean), merged into one atlas per pixel size, so
/// that small and large labels alike are drawn from the atlas just above their size (scaled down
/// bilinearly). Each atlas holds Latin-1 from the start and, from then on, every character a
/// label has asked for (<see cref="Require"/>) that some font of the chain has, each from the first
/// font that has it; a new one rebuilds the atlases before they are next used. The largest atlas,
/// for the big titles of a 4K window, is made the first time a label asks for it. Fonts that are
/// missing or damaged are left out of the chain after one warning (<see cref="FontFile"/>), and
/// with none left the labels use raylib's built-in font. Created after the window opens; owns the
/// font textures.
/// </summary>
public sealed unsafe class UiFonts : IDisposable
{
    internal const string FallbackFile = "DroidSansFallback.ttf";

    private static readonly int[] _sizes = [24, 48, 96];
    private const int _largeSize = 192;
    private const int _padding = 4;

    private readonly FontFile[] _chain;
    private readonly List<Font> _fonts = [];
    private readonly HashSet<int> _inAtlas = [];
    private readonly List<int> _codepoints = [];
    private bool _stale;

    public UiFonts(string fontDirectory)
    {
        var chain = new List<FontFile>();
        foreach (var file in new[] { FontSet.BoldFile, FallbackFile })
        {
            var font = FontFile.Open(Path.Combine(fontDirectory, file));
            if (font != null)
                chain.Add(font);
        }
        _chain = [.. chain];
        if (_chain.Length == 0)
        {
            _fonts.Add(Raylib.GetFontDefault());
            return;
        }
        foreach (var c in FontSet.Codepoints())
            Add(c);
        foreach (var size in _sizes)
            _fonts.Add(Build(size));
    }

    /// <summary>Some font of the chain draws <paramref name="codepoint"/> (with none, raylib's built-in font: ASCII).</summary>
    public bool CanDraw(int codepoint) =>
        _chain.Length == 0 ? codepoint is >= 32 and < 127 : _inAtlas.Contains(codepoint) || Owner(codepoint) >= 0;

    /// <summary>Puts every character of <paramref name="text"/> that the chain can draw into the atlases (before they are next used).</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!_inAtlas.Contains(rune.Value) && Owner(rune.Value) >= 0)
            {
                Add(rune.Value);
                _stale = true;
            }
        }
    }

    /// <summary><paramref name="text"/> less the characters no font of the chain draws (raylib would draw them as '?').</summary>
    public string Drawable(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!CanDraw(rune.Value))
                return Strip(text);
        }
        return text;
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> tall, or the largest one.</summary>
    public Font For(float pixelSize)
    {
        if (_stale)
            Rebuild();
        if (pixelSize > _fonts[^1].BaseSize && _chain.Length > 0 && _fonts[^1].BaseSize < _largeSize)
            _fonts.Add(Build(_largeSize));
        for (var i = 0; i < _fonts.Count; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize)
                return _fonts[i];
        }
        return _fonts[^1];
    }

    public void Dispose()
    {
        if (_chain.Length == 0)
            return;
        foreach (var font in _fonts)
            Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private string Strip(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (CanDraw(rune.Value))
                kept.Append(rune.ToString());
        }
        return kept.ToString();
    }

    private void Add(int codepoint)
    {
        if (Owner(codepoint) >= 0 && _inAtlas.Add(codepoint))
            _codepoints.Add(codepoint);
    }

    /// <summary>The first font of the chain that has <paramref name="codepoint"/>, or -1.</summary>
    private int Owner(int codepoint)
    {
        for (var i = 0; i < _chain.Length; i++)
        {
            if (_chain[i].Covers(codepoint))
                return i;
        }
        return -1;
    }

    private void Rebuild()
    {
        _stale = false;
        // What was drawn so far this frame still uses the old textures: draw it before they go.
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < _fonts.Count; i++)
        {
            var size = _fonts[i].BaseSize;
            Raylib.UnloadFont(_fonts[i]);
            _fonts[i] = Build(size);
        }
    }

    /// <summary>One atlas at <paramref name="size"/> pixels: each character's glyph rasterised from the first font that has it.</summary>
    private Font Build(int size)
    {
        var total = _codepoints.Count;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var count = 0;
        for (var f = 0; f < _chain.Length; f++)
        {
            var mine = new List<int>();
            foreach (var c in _codepoints)
            {
                if (Owner(c) == f)
                    mine.Add(c);
            }
            if (mine.Count == 0)
                continue;
            var points = mine.ToArray();
            GlyphInfo* part;
            fixed (byte* data = _chain[f].Bytes)
            fixed (int* p = points)
                part = Raylib.LoadFontData(data, _chain[f].Bytes.Length, size, p, points.Length, FontType.Default);
            if (part == null)
                continue;
            for (var i = 0; i < points.Length; i++)
                glyphs[count++] = part[i];
            Raylib.MemFree(part);
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, _padding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = _padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
