using System;

namespace Throng.Game.Replays;

/// <summary>
/// Plays a replay's frames back in order: each <see cref="Next"/> gives the input of the next
/// frame, as the recorded run's host had left it before the tick. Allocates nothing.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly ReplayFile _file;
    private readonly ReplayInput _current = new();
    private int _at;
    private int _idle;

    /// <param name="fromWatchFrame">A viewer starts at the file's <see cref="ReplayFile.WatchFrom"/> (the frames before run unseen).</param>
    public ReplayPlayback(ReplayFile file, bool fromWatchFrame = false)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        StartAt = fromWatchFrame ? file.WatchFrom : 0;
        _current.ScreenWidth = file.Header.ScreenWidth;
        _current.ScreenHeight = file.Header.ScreenHeight;
    }

    public ReplayFile File => _file;

    /// <summary>The first frame a viewer sees; those before it are played as fast as they go.</summary>
    public int StartAt { get; }

    /// <summary>Frames played back so far.</summary>
    public int Frame { get; private set; }

    public bool Finished => Frame >= _file.FrameCount;

    /// <summary>The next frame's input (held until the next call); false once every frame has been played.</summary>
    public bool Next(out ReplayInput frame)
    {
        frame = _current;
        if (Finished)
            return false;
        _current.ClearEdges();
        Frame++;
        if (_idle > 0)
        {
            _idle--;
            return true;
        }
        var bytes = _file.FrameBytes.Span;
        if (_at >= bytes.Length)
            return true;
        var b = bytes[_at];
        if (b < ReplayFrameCodec.TrailerMarker)
        {
            _at++;
            _idle = b;
            return true;
        }
        // The file was checked frame by frame when it was read.
        ReplayFrameCodec.Read(bytes, ref _at, _current);
        return true;
    }
}
