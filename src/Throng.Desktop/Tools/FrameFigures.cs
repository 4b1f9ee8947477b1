using System;

namespace Throng.Desktop.Tools;

/// <summary>The live figures the debug panel shows about the frame before.</summary>
internal readonly record struct FrameFigures(
    int Fps,
    float FrameSeconds,
    int FixedSteps,
    long AllocatedBytes,
    int Renderers,
    int Instances,
    int SceneDrawCalls,
    int PanelDrawCalls);

/// <summary>
/// Managed bytes the main thread allocates per frame, read at the same point of every frame. Keeps
/// the last frame's figure for the panel and a total over the frames after a warm-up, which the
/// desktop host reports when the run ends.
/// </summary>
internal sealed class AllocationMeter
{
    private readonly int _warmUpFrames;
    private long _mark = GC.GetAllocatedBytesForCurrentThread();
    private int _frames;

    public AllocationMeter(int warmUpFrames) => _warmUpFrames = warmUpFrames;

    /// <summary>Bytes allocated between the last two calls of <see cref="EndFrame"/>.</summary>
    public long LastFrameBytes { get; private set; }

    /// <summary>Frames measured after the warm-up.</summary>
    public int MeasuredFrames { get; private set; }

    /// <summary>Bytes allocated in the frames after the warm-up.</summary>
    public long MeasuredBytes { get; private set; }

    public void EndFrame()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        LastFrameBytes = now - _mark;
        _mark = now;
        if (++_frames <= _warmUpFrames)
            return;
        MeasuredFrames++;
        MeasuredBytes += LastFrameBytes;
    }
}

/// <summary>
/// The frame rate and the frame time from one source, so the two figures agree: the mean time of
/// the last <see cref="Window"/> frames, and its inverse as the rate. (raylib's own rate is a mean
/// over a different span than its last frame's time, so the two it reports disagree.)
/// </summary>
internal sealed class FrameRateMeter
{
    public const int Window = 30;

    private readonly float[] _seconds = new float[Window];
    private int _count;
    private int _next;
    private float _sum;

    /// <summary>Mean seconds of the frames measured (at most the last <see cref="Window"/>), 0 before the first.</summary>
    public float FrameSeconds => _count == 0 ? 0f : _sum / _count;

    /// <summary>Frames a second at <see cref="FrameSeconds"/>, rounded; 0 before the first frame.</summary>
    public int Fps => FrameSeconds > 0f ? (int)MathF.Round(1f / FrameSeconds) : 0;

    /// <summary>Adds one frame's time (a value that is not a positive number is left out).</summary>
    public void Add(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
            return;
        if (_count == Window)
            _sum -= _seconds[_next];
        else
            _count++;
        _seconds[_next] = seconds;
        _sum += seconds;
        _next = (_next + 1) % Window;
    }
}
