/*
 * Loads a font file, validates its structure and remembers the outcome per path. Open is the entry
 * point: under one lock it consults the static cache, reads the bytes and hands them to Check,
 * which tests the table directory and then the individual tables, and finishes in
 * ReadCharacterMap, which fills the set behind Covers. Problems travel back as short phrases, with
 * null meaning sound, and Open puts the phrase into its warning. Later steps rely on earlier ones:
 * table slices on the directory's bounds test, and the glyph limits on the count from 'maxp'.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Text;

/// <summary>
/// A TrueType or OpenType font file read and checked before any native code (raylib's
/// rasteriser, ImGui's) is handed its bytes: those read the tables without checking them and
/// crash the process on a damaged file. The check reads the table directory, verifies every
/// table's checksum and the tables the rasterisers walk (head, maxp, hhea, hmtx, loca and glyf or
/// CFF, cmap), and keeps the characters the character map covers. <see cref="Open"/> does this
/// once per file, with one warning naming a file that fails.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Guarded by locking the dictionary itself. A null value records a failed file, so it is
    /// neither read nor warned about again. Entries are never removed, so a loaded font's bytes
    /// stay in memory for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, FontFile?> _opened = new(StringComparer.Ordinal);
    private readonly HashSet<int> _covered;

    /// <summary>
    /// Private so that an instance exists only after Check has returned null for these bytes.
    /// </summary>
    private FontFile(string path, byte[] bytes, HashSet<int> covered)
    {
        Path = path;
        Bytes = bytes;
        _covered = covered;
    }

    public string Path { get; }

    /// <summary>The whole file, checked.</summary>
    public byte[] Bytes { get; }

    /// <summary>The character map gives <paramref name="codepoint"/> a glyph.</summary>
    public bool Covers(int codepoint) => _covered.Contains(codepoint);

    /// <summary>
    /// The checked font at <paramref name="path"/>, or null (with one warning naming the file,
    /// the first time) when it is missing, unreadable or damaged.
    /// </summary>
    public static FontFile? Open(string path)
    {
        // Held across the read and the check, so a second thread asking for the same path waits
        // and then finds the cached result instead of repeating the work and the warning.
        lock (_opened)
        {
            if (_opened.TryGetValue(path, out var known))
                return known;
            FontFile? font = null;
            try
            {
                var bytes = File.ReadAllBytes(path);
                var problem = Check(bytes, out var covered);
                if (problem == null)
                    font = new FontFile(path, bytes, covered);
                else
                    Log.Warning($"Fonts: '{path}' is not a usable font ({problem}); the built-in font is used instead.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Fonts: '{path}' cannot be read ({e.Message}); the built-in font is used instead.");
            }
            // Reached after success, a failed check or a caught read error; an exception of
            // another type leaves no entry.
            _opened[path] = font;
            return font;
        }
    }

    /// <summary>What is wrong with the font's bytes, or null when they hold a sound font; <paramref name="covered"/> gets the characters it maps.</summary>
    public static string? Check(ReadOnlySpan<byte> font, out HashSet<int> covered)
    {
        // Filled only by the last step, and may be partly filled when that step reports a problem,
        // so use it only when the result is null.
        covered = [];
        if (font.Length < 12)
            return "shorter than a table directory";
        var version = U32(font, 0);
        var isCff = version == 0x4F54544F; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565 && !isCff)
            return "not a TrueType or OpenType font";
        var tableCount = U16(font, 4);
        // The directory is 12 bytes plus 16 per table: 10 tables need 172. The cap of 128 also
        // bounds the stack allocation below.
        if (tableCount is 0 or > 128 || 12 + tableCount * 16 > font.Length)
            return "its table directory does not fit in the file";

        Span<(uint Tag, int Offset, int Length)> tables = stackalloc (uint, int, int)[tableCount];
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + i * 16;
            var tag = U32(font, record);
            var checksum = U32(font, record + 4);
            var offset = U32(font, record + 8);
            var length = U32(font, record + 12);
            // Subtracting avoids the overflow a sum could hit: offset 100 plus length 0xFFFFFFFF
            // would wrap to 99 and look valid. The first test keeps the subtraction from going
            // below zero, and together they make the casts to int exact.
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
                return $"table '{TagName(tag)}' lies beyond the end of the file";
            var data = font.Slice((int)offset, (int)length);
            // 'head' contains an adjustment field that its own checksum counts as zero, so a plain
            // sum would not match; its magic number is tested below instead.
            if (tag != 0x68656164 /* head */ && Checksum(data) != checksum)
                return $"table '{TagName(tag)}' is damaged (its checksum does not match)";
            tables[i] = (tag, (int)offset, (int)length);
        }

        var head = Table(font, tables, "head");
        var maxp = Table(font, tables, "maxp");
        var hhea = Table(font, tables, "hhea");
        var hmtx = Table(font, tables, "hmtx");
        var cmap = Table(font, tables, "cmap");
        // An absent table arrives as an empty span, so the length tests here and below catch
        // missing tables as well as short ones.
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5)
            return "its 'head' table is missing or damaged";
        var unitsPerEm = U16(head, 18);
        var locaFormat = (short)U16(head, 50);
        if (unitsPerEm is < 16 or > 16384 || locaFormat is not (0 or 1))
            return "its 'head' table holds impossible values";
        if (maxp.Length < 6 || U16(maxp, 4) == 0)
            return "its 'maxp' table is missing or names no glyph";
        int glyphs = U16(maxp, 4);
        if (hhea.Length < 36)
            return "its 'hhea' table is missing or short";
        int metrics = U16(hhea, 34);
        // The first glyphs have 4-byte entries and the rest 2-byte ones: 100 glyphs with 90
        // metrics need 360 + 20 = 380 bytes.
        if (metrics == 0 || metrics > glyphs || hmtx.Length < metrics * 4 + (glyphs - metrics) * 2)
            return "its 'hmtx' table is missing or short";
        if (!isCff)
        {
            var loca = Table(font, tables, "loca");
            var glyf = Table(font, tables, "glyf");
            var entry = locaFormat == 0 ? 2 : 4;
            // One entry more than there are glyphs, because glyph g's outline runs from entry g to
            // entry g + 1.
            if (loca.Length < (glyphs + 1) * entry || glyf.IsEmpty)
                return "its 'loca' or 'glyf' table is missing or short";
            long previous = 0;
            for (var g = 0; g <= glyphs; g++)
            {
                // The short format stores half the byte offset: 300 means byte 600.
                long at = locaFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
                // Equal neighbours are allowed (a glyph with no outline), as is an offset equal to
                // the table's length, where the last glyph ends.
                if (at < previous || at > glyf.Length)
                    return $"its 'loca' table points glyph {g} outside 'glyf'";
                previous = at;
            }
        }
        else if (Table(font, tables, "CFF ").IsEmpty)
        {
            return "its 'CFF ' table is missing";
        }
        return ReadCharacterMap(cmap, glyphs, covered);
    }

    /// <summary>Reads the Unicode subtable of the character map (format 12, else 4) into <paramref name="covered"/>; the problem, or null.</summary>
    private static string? ReadCharacterMap(ReadOnlySpan<byte> cmap, int glyphs, HashSet<int> covered)
    {
        if (cmap.Length < 4)
            return "its 'cmap' table is missing";
        var count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length)
            return "its 'cmap' table is short";
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + i * 8);
            var encoding = U16(cmap, 6 + i * 8);
            var offset = U32(cmap, 8 + i * 8);
            if (offset + 4 > (uint)cmap.Length)
                return "a 'cmap' subtable lies beyond the table";
            var format = U16(cmap, (int)offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 beats format 4 in whichever order they appear; between two of the same
            // format the later one wins.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = (int)offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            return "its 'cmap' table has no Unicode map";
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            if (sub.Length < 16)
                return "its 'cmap' map is short";
            var groups = U32(sub, 12);
            // Dividing avoids overflow in groups * 12. A 40-byte span has room for (40 - 16) / 12
            // = 2 groups.
            if (groups > (uint)(sub.Length - 16) / 12)
                return "its 'cmap' map is short";
            for (var g = 0; g < (int)groups; g++)
            {
                var start = U32(sub, 16 + g * 12);
                var end = U32(sub, 20 + g * 12);
                var glyph = U32(sub, 24 + g * 12);
                if (end < start || end > 0x10FFFF || glyph + (end - start) >= (uint)glyphs)
                    return "its 'cmap' map points outside the glyphs";
                // The end is inclusive; its limit of 0x10FFFF keeps the counter from wrapping.
                for (var c = start; c <= end; c++)
                    covered.Add((int)c);
            }
            return null;
        }
        if (sub.Length < 14)
            return "its 'cmap' map is short";
        // The field stores twice the segment count.
        var segments = U16(sub, 6) / 2;
        if (segments == 0 || 16 + segments * 8 > sub.Length)
            return "its 'cmap' map is short";
        var ends = 14;
        // Two padding bytes follow the end codes. With 3 segments the arrays start at 14, 22, 28
        // and 34 and finish at 40, which is the 16 + segments * 8 tested above.
        var starts = 16 + segments * 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(sub, ends + s * 2);
            int start = U16(sub, starts + s * 2);
            var delta = (short)U16(sub, deltas + s * 2);
            int rangeOffset = U16(sub, ranges + s * 2);
            if (start > end)
                continue;
            // 0xFFFF is left out: format 4 uses it to close the segment list, not as a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph arithmetic is modulo 65536: character 65 with delta -29 gives glyph
                    // 36, and a negative sum wraps to the top.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the array. With ranges at
                    // 34, segment 1, offset 4 and the third character of the segment, the glyph is
                    // read at 34 + 2 + 4 + 4 = 44.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length)
                        return "its 'cmap' map points outside the table";
                    glyph = U16(sub, at);
                    // A stored 0 means no glyph and must stay 0, so the delta is not applied to
                    // it.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph >= glyphs)
                    return "its 'cmap' map points outside the glyphs";
                // Glyph 0 is the missing-character glyph, so a character leading there does not
                // count as covered.
                if (glyph != 0)
                    covered.Add(c);
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the first table with this tag, or an empty span. The tag must have four characters,
    /// hence the trailing space in "CFF ".
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, ReadOnlySpan<(uint Tag, int Offset, int Length)> tables, string tag)
    {
        var wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        foreach (var t in tables)
        {
            if (t.Tag == wanted)
                return font.Slice(t.Offset, t.Length);
        }
        return [];
    }

    /// <summary>The sum of the table's big-endian 32-bit words (the last one padded with zeros).</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        // Rounds down to a multiple of 4: 10 bytes give 8, leaving 2 for the padded word.
        var whole = data.Length & ~3;
        for (var i = 0; i < whole; i += 4)
            sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (whole < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    /// <summary>
    /// Unprintable bytes become '?', so a damaged tag cannot garble the warning.
    /// </summary>
    private static string TagName(uint tag)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var c = (char)((tag >> (24 - i * 8)) & 0xFF);
            name[i] = c is >= ' ' and <= '~' ? c : '?';
        }
        return new string(name);
    }

    /// <summary>
    /// Font files are big-endian. Reading past the end throws an exception Open does not catch, so
    /// test lengths before calling.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
