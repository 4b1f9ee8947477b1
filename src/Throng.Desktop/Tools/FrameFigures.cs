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
