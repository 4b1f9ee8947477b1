using System;
using System.IO;
using System.Text;

namespace Throng.Engine.Platform;

/// <summary>
/// Reads UTF-8 lines from a stream holding at most one line of a bounded length in memory: a
/// line longer than the bound is passed over to its end unread and counted in
/// <see cref="OverlongLines"/>. Lines end at <c>\n</c> (a <c>\r</c> before it is dropped) or at
/// the end of the stream. Owns the stream.
/// </summary>
public sealed class BoundedLineReader : IDisposable
{
    private readonly Stream _stream;
    private readonly int _maxLineBytes;
    private readonly byte[] _buffer = new byte[64 << 10];
    private readonly byte[] _line;
    private int _start;
    private int _end;
    private bool _ended;

    public BoundedLineReader(Stream stream, int maxLineBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        _stream = stream;
        _maxLineBytes = maxLineBytes;
        _line = new byte[maxLineBytes];
    }

    /// <summary>Lines passed over because they were longer than the bound.</summary>
    public long OverlongLines { get; private set; }

    /// <summary>The number of the line last returned or passed over, from 1.</summary>
    public long LineNumber { get; private set; }

    /// <summary>The next line that fits the bound, or null at the end of the stream.</summary>
    public string? Next()
    {
        while (true)
        {
            var length = 0;
            var overlong = false;
            var any = false;
            while (true)
            {
                if (_start == _end && !Fill())
                {
                    if (!any)
                        return null;
                    break;
                }
                any = true;
                var span = _buffer.AsSpan(_start, _end - _start);
                var newline = span.IndexOf((byte)'\n');
                var piece = newline < 0 ? span : span[..newline];
                if (!overlong && length + piece.Length <= _maxLineBytes)
                {
                    piece.CopyTo(_line.AsSpan(length));
                    length += piece.Length;
                }
                else
                {
                    overlong = true;
                }
                _start += newline < 0 ? span.Length : newline + 1;
                if (newline >= 0)
                    break;
            }
            LineNumber++;
            if (overlong)
            {
                OverlongLines++;
                continue;
            }
            if (length > 0 && _line[length - 1] == '\r')
                length--;
            return Encoding.UTF8.GetString(_line, 0, length);
        }
    }

    public void Dispose() => _stream.Dispose();

    private bool Fill()
    {
        if (_ended)
            return false;
        _start = 0;
        _end = _stream.Read(_buffer, 0, _buffer.Length);
        _ended = _end == 0;
        return !_ended;
    }
}
