using System;
using System.Buffers;
using System.Globalization;
using System.Text.Unicode;

namespace Throng.Desktop.Text;

/// <summary>
/// A reusable, NUL-terminated UTF-8 text for per-frame strings (frame rate, counters) handed to
/// raylib's pointer overloads. Appending numbers and characters allocates nothing; text that does
/// not fit is cut at a character boundary.
/// </summary>
public sealed class Utf8Text
{
    private readonly byte[] _bytes;

    /// <param name="capacity">Most bytes of text held (the terminating NUL comes on top).</param>
    public Utf8Text(int capacity = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _bytes = new byte[capacity + 1];
    }

    public int Length { get; private set; }

    /// <summary>The text's bytes, without the terminating NUL.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

    /// <summary>The first byte, for <c>fixed</c>: the text is followed by a NUL.</summary>
    public ref readonly byte GetPinnableReference() => ref _bytes[0];

    public Utf8Text Clear()
    {
        Length = 0;
        _bytes[0] = 0;
        return this;
    }

    public Utf8Text Append(ReadOnlySpan<char> text)
    {
        Utf8.FromUtf16(text, Free, out _, out var written, replaceInvalidSequences: true, isFinalBlock: true);
        return Advance(written);
    }

    /// <summary>Appends text that is already UTF-8 (a <c>"..."u8</c> literal); cut at a character boundary if it does not fit.</summary>
    public Utf8Text Append(ReadOnlySpan<byte> utf8)
    {
        var free = Free;
        var n = Math.Min(utf8.Length, free.Length);
        if (n < utf8.Length)
        {
            // Back off to the start of a character: continuation bytes are 10xxxxxx.
            while (n > 0 && (utf8[n] & 0xC0) == 0x80)
                n--;
        }
        utf8[..n].CopyTo(free);
        return Advance(n);
    }

    public Utf8Text Append(int value) => Append((long)value);

    public Utf8Text Append(long value)
    {
        value.TryFormat(Free, out var written, default, CultureInfo.InvariantCulture);
        return Advance(written);
    }

    /// <summary>Appends a number with a fixed count of decimals (0 to 9).</summary>
    public Utf8Text Append(float value, int decimals)
    {
        var format = new StandardFormat('F', (byte)Math.Clamp(decimals, 0, 9));
        System.Buffers.Text.Utf8Formatter.TryFormat(value, Free, out var written, format);
        return Advance(written);
    }

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Bytes);

    private Span<byte> Free => _bytes.AsSpan(Length, _bytes.Length - 1 - Length);

    private Utf8Text Advance(int written)
    {
        Length += written;
        _bytes[Length] = 0;
        return this;
    }
}
