using System;
using System.IO;
using Microsoft.Win32.SafeHandles;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;

namespace Throng.Game.Replays;

/// <summary>
/// Records a run frame by frame (<see cref="ReplayFormat"/>): it keeps the replay in memory, so a
/// result screen can save it at any moment (<see cref="ToArray"/>), and, when given a file, writes
/// each frame to it as it comes with the trailer rewritten behind it, so the file is a whole
/// replay of every frame run so far whatever stops the process. A file that cannot be written
/// further (a full disk) gets one warning and is left as it last was; the memory copy goes on.
/// Main thread only; a frame allocates nothing once the buffer has room (it starts with room for
/// hours of play).
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    // PERF: about four hours of steady steering before the buffer grows.
    private const int _initialCapacity = 512 << 10;

    private readonly ReplayInput _before = new();
    private readonly byte[] _scratch = new byte[ReplayFrameCodec.MaxFrameBytes];
    private readonly byte[] _trailer = new byte[ReplayFormat.MaxTrailerBytes("")];
    private readonly byte[] _joined = new byte[4096];
    private byte[] _body = new byte[_initialCapacity];
    private int _length;
    private uint _crc;
    private int _idle;
    private SafeFileHandle? _file;
    private readonly string? _path;
    private long _fileEnd;

    /// <param name="path">The file to write as the run goes; null keeps the replay in memory only.</param>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public ReplayWriter(ReplayHeader header, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(header);
        Header = header;
        Append(ReplayFormat.WriteHeader(header));
        _before.ScreenWidth = header.ScreenWidth;
        _before.ScreenHeight = header.ScreenHeight;
        _path = path;
        if (path != null)
        {
            if (new FileInfo(path).LinkTarget != null)
                throw new IOException($"'{path}' is a link; a replay is not written through one");
            _file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            WriteFile(0, _body.AsSpan(0, _length));
        }
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded.</summary>
    public int Frames { get; private set; }

    /// <summary>The frame a viewer of this replay starts at (set when a match starts, so a saved replay shows that match).</summary>
    public int WatchFrom { get; set; }

    /// <summary>Bytes the replay takes now.</summary>
    public long Length => _length + ReplayFormat.MaxTrailerBytes("");

    /// <summary>Records the frame's input, as the host left it before the tick.</summary>
    public void Record(ReplayInput frame)
    {
        Frames++;
        var start = _length;
        var n = ReplayFrameCodec.Write(frame, _before, _scratch);
        if (n == 0)
        {
            _idle++;
        }
        else
        {
            while (_idle > 0)
            {
                var run = Math.Min(_idle, ReplayFrameCodec.MaxIdleRun);
                AppendByte((byte)(run - 1));
                _idle -= run;
            }
            Append(_scratch.AsSpan(0, n));
        }
        frame.CopyTo(_before);
        _before.ClearEdges();
        if (_file != null)
            WriteFile(start, _body.AsSpan(start, _length - start));
    }

    /// <summary>The whole replay as it stands, ended as given.</summary>
    public byte[] ToArray(ReplayEnd end, string summary, int watchFrom)
    {
        var trailer = new byte[ReplayFormat.MaxTrailerBytes(summary)];
        var n = ReplayFormat.WriteTrailer(trailer, _crc, end, Frames, Math.Min(watchFrom, Frames), summary);
        var bytes = new byte[_length + n];
        _body.AsSpan(0, _length).CopyTo(bytes);
        trailer.AsSpan(0, n).CopyTo(bytes.AsSpan(_length));
        return bytes;
    }

    /// <summary>Writes the file's last trailer: how the run ended and its summary; the file is closed.</summary>
    public void Finish(ReplayEnd end, string summary)
    {
        if (_file == null)
            return;
        var trailer = new byte[ReplayFormat.MaxTrailerBytes(summary)];
        var n = ReplayFormat.WriteTrailer(trailer, _crc, end, Frames, Math.Min(WatchFrom, Frames), summary);
        Write(_length, trailer.AsSpan(0, n));
        Close();
    }

    public void Dispose() => Close();

    /// <summary>Writes new frame bytes at <paramref name="at"/> and the running trailer behind them, in one write when they fit.</summary>
    private void WriteFile(long at, ReadOnlySpan<byte> frames)
    {
        var n = ReplayFormat.WriteTrailer(_trailer, _crc, ReplayEnd.Running, Frames, Math.Min(WatchFrom, Frames), "");
        if (frames.Length + n <= _joined.Length)
        {
            frames.CopyTo(_joined);
            _trailer.AsSpan(0, n).CopyTo(_joined.AsSpan(frames.Length));
            Write(at, _joined.AsSpan(0, frames.Length + n));
        }
        else
        {
            Write(at, frames);
            Write(at + frames.Length, _trailer.AsSpan(0, n));
        }
    }

    private void Write(long at, ReadOnlySpan<byte> bytes)
    {
        if (_file == null || bytes.IsEmpty)
            return;
        try
        {
            RandomAccess.Write(_file, bytes, at);
            var end = at + bytes.Length;
            if (end < _fileEnd)
                RandomAccess.SetLength(_file, end);
            _fileEnd = end;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay:: '{_path}' cannot be written further ({ex.Message}); it holds the run up to frame {Math.Max(0, Frames - 1)}.");
            Close();
        }
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    private void AppendByte(byte b)
    {
        Room(1);
        _body[_length] = b;
        _crc = Crc32.Append(_crc, _body.AsSpan(_length, 1));
        _length++;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_body.AsSpan(_length));
        _crc = Crc32.Append(_crc, bytes);
        _length += bytes.Length;
    }

    private void Room(int more)
    {
        if (_length + more <= _body.Length)
            return;
        Array.Resize(ref _body, Math.Max(_body.Length * 2, _length + more));
    }
}
