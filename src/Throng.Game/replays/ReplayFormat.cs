using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Throng.Game.Replays;

/// <summary>A replay that cannot be played: not a replay, damaged or cut off, or from another program or content. The message says which, for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// The replay file's layout. A file is: the magic line "THRONG REPLAY\n", the format version byte,
/// the header (<see cref="ReplayHeader"/>: strings as a varint byte count and UTF-8, the seed as a
/// little-endian int32, the level plus one as a varint, 0 for none), the frames
/// (<see cref="ReplayFrameCodec"/>) and the trailer: 0x7F, how the run ended, its frame count, the
/// frame to start watching at, its summary line, and the CRC-32 of everything before it. The
/// recorder rewrites the trailer after every frame, so the file is whole at every moment: a crash
/// leaves a replay of every frame run, and any cut, or any byte changed, makes it unreadable.
/// </summary>
public static class ReplayFormat
{
    public const byte Version = 1;

    /// <summary>The usual file name extension.</summary>
    public const string Extension = ".thrreplay";

    /// <summary>The largest replay read (about a hundred hours of hard play).</summary>
    public const int MaxFileBytes = 64 << 20;

    private const int _maxText = 1 << 20;

    public static ReadOnlySpan<byte> Magic => "THRONG REPLAY\n"u8;

    internal static byte[] WriteHeader(ReplayHeader h)
    {
        var w = new ByteWriter();
        w.Bytes(Magic);
        w.Byte(Version);
        w.Text(h.ProgramVersion);
        w.Varint((uint)h.Content.Count);
        foreach (var part in h.Content)
        {
            w.Text(part.Folder);
            w.Blob(part.Hash);
        }
        w.Int32(h.Seed);
        w.Varint(h.Level is { } level ? (uint)level + 1 : 0u);
        w.Varint((uint)h.ScreenWidth);
        w.Varint((uint)h.ScreenHeight);
        w.Blob(h.Profile);
        w.Text(h.RemoteConfig);
        w.Int64(h.RecordedUtc.Ticks);
        w.Byte(h.Player != null ? (byte)1 : (byte)0);
        w.Text(h.Player ?? "");
        w.Varint((uint)h.WarmUpFrames);
        return w.ToArray();
    }

    internal static int WriteTrailer(Span<byte> to, uint bodyCrc, ReplayEnd end, int frames, int watchFrom, string summary)
    {
        var n = 0;
        to[n++] = ReplayFrameCodec.TrailerMarker;
        to[n++] = (byte)end;
        n += ReplayFrameCodec.WriteVarint((uint)frames, to[n..]);
        n += ReplayFrameCodec.WriteVarint((uint)watchFrom, to[n..]);
        n += ReplayFrameCodec.WriteVarint((uint)Encoding.UTF8.GetByteCount(summary), to[n..]);
        n += Encoding.UTF8.GetBytes(summary, to[n..]);
        BinaryPrimitives.WriteUInt32LittleEndian(to[n..], Throng.Engine.Navigation.Crc32.Append(bodyCrc, to[..n]));
        return n + 4;
    }

    /// <summary>Bytes a trailer may take with <paramref name="summary"/>.</summary>
    internal static int MaxTrailerBytes(string summary) => 2 + 5 + 5 + 5 + Encoding.UTF8.GetMaxByteCount(summary.Length) + 4;

    /// <exception cref="ReplayException">The bytes are no replay, or a damaged or cut one.</exception>
    public static ReplayFile Parse(byte[] bytes, string name)
    {
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"'{name}' is not a Throng replay.");
        if (bytes.Length < Magic.Length + 1 + 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4))
            != Throng.Engine.Navigation.Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)))
            throw Damaged(name, "its check sum does not match");
        var r = new ByteReader(bytes, Magic.Length, bytes.Length - 4);
        var version = r.Byte();
        if (version != Version)
            throw new ReplayException($"The replay '{name}' is of format {version}; this Throng reads format {Version}.");
        try
        {
            var program = r.Text(200);
            var count = r.Varint(64);
            var content = new List<ContentPart>(count);
            for (var i = 0; i < count; i++)
                content.Add(new ContentPart(r.Text(200), r.Blob(64)));
            var seed = r.Int32();
            var level = r.Varint(int.MaxValue);
            var width = r.Varint(65535);
            var height = r.Varint(65535);
            var profile = r.Blob(4 << 20);
            var remote = r.Text(_maxText);
            var ticks = r.Int64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                throw new InvalidDataException("the recording time is out of range");
            var scripted = r.Byte() != 0;
            var player = r.Text(100);
            var warmUp = r.Varint(int.MaxValue);
            var header = new ReplayHeader(program, content, seed, level == 0 ? null : level - 1, width, height, profile, remote,
                new DateTime(ticks, DateTimeKind.Utc), scripted ? player : null, warmUp);

            // The frames run up to the trailer's marker; each must read as a frame.
            var framesStart = r.Position;
            var scan = new ReplayInput { ScreenWidth = width, ScreenHeight = height };
            var recorded = 0L;
            while (true)
            {
                var b = r.Peek();
                if (b == ReplayFrameCodec.TrailerMarker)
                    break;
                if (b < ReplayFrameCodec.TrailerMarker)
                {
                    r.Byte();
                    recorded += b + 1;
                    scan.ClearEdges();
                    continue;
                }
                var at = r.Position;
                if (!ReplayFrameCodec.Read(bytes.AsSpan(0, bytes.Length - 4), ref at, scan))
                    throw new InvalidDataException($"frame {recorded} does not read");
                r.Position = at;
                recorded++;
                scan.ClearEdges();
            }
            var framesEnd = r.Position;
            r.Byte();
            var end = r.Byte();
            if (end > (byte)ReplayEnd.Crash)
                throw new InvalidDataException("the way the run ended is unknown");
            var frames = r.Varint(int.MaxValue);
            var watchFrom = r.Varint(int.MaxValue);
            var summary = r.Text(_maxText);
            if (!r.AtEnd)
                throw new InvalidDataException("bytes follow the trailer");
            if (recorded > frames || watchFrom > frames)
                throw new InvalidDataException("the frame count is less than the frames recorded");
            return new ReplayFile(name, header, bytes.AsMemory(framesStart, framesEnd - framesStart), frames, (ReplayEnd)end, watchFrom, summary);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or DecoderFallbackException)
        {
            throw Damaged(name, ex.Message);
        }
    }

    /// <summary>Reads and parses the replay at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayException">It cannot be read, or is no replay, or a damaged or cut one.</exception>
    public static ReplayFile Read(string path)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            using var stream = Throng.Engine.Platform.RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes)
                throw new ReplayException($"The replay '{name}' is {stream.Length} bytes, more than a replay may be ({MaxFileBytes}).");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay '{path}' cannot be read: {ex.Message}");
        }
        return Parse(bytes, name);
    }

    private static ReplayException Damaged(string name, string why) =>
        new($"The replay '{name}' is damaged or cut off ({why}); it cannot be played.");

    /// <summary>Appends the header's fields, growing as needed (the header is written once).</summary>
    private sealed class ByteWriter
    {
        private readonly MemoryStream _stream = new();
        private readonly byte[] _scratch = new byte[8];

        public void Byte(byte b) => _stream.WriteByte(b);
        public void Bytes(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

        public void Varint(uint value) => _stream.Write(_scratch, 0, ReplayFrameCodec.WriteVarint(value, _scratch));

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 4);
        }

        public void Int64(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 8);
        }

        public void Blob(ReadOnlySpan<byte> bytes)
        {
            Varint((uint)bytes.Length);
            _stream.Write(bytes);
        }

        public void Text(string text) => Blob(Encoding.UTF8.GetBytes(text));

        public byte[] ToArray() => _stream.ToArray();
    }

    /// <summary>Reads fields up to a limit; running past it, or a count beyond its bound, is <see cref="InvalidDataException"/>.</summary>
    private sealed class ByteReader(byte[] bytes, int position, int end)
    {
        private static readonly UTF8Encoding _strict = new(false, true);

        public int Position { get; set; } = position;
        public bool AtEnd => Position == end;

        public byte Peek() => Position < end ? bytes[Position] : throw new EndOfStreamException("it ends before its trailer");

        public byte Byte()
        {
            var b = Peek();
            Position++;
            return b;
        }

        public int Varint(int max)
        {
            var at = Position;
            if (!ReplayFrameCodec.ReadVarint(bytes.AsSpan(0, end), ref at, out var value))
                throw new EndOfStreamException("a number breaks off");
            Position = at;
            if (value > (uint)max)
                throw new InvalidDataException($"a number is {value}, more than {max}");
            return (int)value;
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public byte[] Blob(int max) => Take(Varint(max)).ToArray();

        public string Text(int maxBytes) => _strict.GetString(Take(Varint(maxBytes)));

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > end - Position)
                throw new EndOfStreamException("a field breaks off");
            var span = bytes.AsSpan(Position, count);
            Position += count;
            return span;
        }
    }
}

/// <summary>A replay read and checked: its header, its frames and how its run ended.</summary>
/// <param name="Name">The file's name, for messages.</param>
/// <param name="FrameBytes">The frames as written (<see cref="ReplayFrameCodec"/>).</param>
/// <param name="FrameCount">Frames the run lasted (the last ones may have changed nothing, and are not written).</param>
/// <param name="WatchFrom">The frame a viewer starts watching at (the start of the match a result screen saved); 0 from the start.</param>
/// <param name="Summary">The run's summary line as it ended; empty when it did not end.</param>
public sealed record ReplayFile(string Name, ReplayHeader Header, ReadOnlyMemory<byte> FrameBytes, int FrameCount, ReplayEnd End, int WatchFrom, string Summary)
{
    /// <summary>
    /// Null when this program can play the replay, else the one message that says what differs:
    /// the program's version, or which folders of the content.
    /// </summary>
    public string? Incompatibility(string programVersion, IReadOnlyList<ContentPart> content)
    {
        if (Header.ProgramVersion != programVersion)
            return $"The replay '{Name}' was recorded by Throng {Header.ProgramVersion}; this is Throng {programVersion}, which would play another match.";
        var differ = new List<string>();
        foreach (var part in Header.Content)
        {
            var here = FindPart(content, part.Folder);
            if (here == null || !here.SameAs(part))
                differ.Add(part.Folder + "/");
        }
        foreach (var part in content)
        {
            if (FindPart(Header.Content, part.Folder) == null)
                differ.Add(part.Folder + "/");
        }
        return differ.Count == 0 ? null
            : $"The replay '{Name}' was recorded with other content: {string.Join(", ", differ)} {(differ.Count == 1 ? "differs" : "differ")} from this game's.";
    }

    private static ContentPart? FindPart(IReadOnlyList<ContentPart> parts, string folder)
    {
        foreach (var part in parts)
        {
            if (part.Folder == folder)
                return part;
        }
        return null;
    }
}
