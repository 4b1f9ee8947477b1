using System;
using System.Diagnostics;
using System.Globalization;
using Throng.Desktop.Rendering;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Throng.Desktop.Hosting;

/// <summary>
/// The figures of a <c>--scene crowd-bench</c> run, kept by the host that runs it: per frame
/// after a warm-up, the wall time from the end of one frame to the end of the next, the main
/// thread's own work in it (the world's tick with visibility, and the renderer gathering and
/// packing its instances, but not the driver's work inside the draw calls and the buffer swap),
/// the managed bytes allocated, the humans drawn and the draw calls. <see cref="Summary"/> is the
/// run's last line. The frame buffers are made up front, so measuring allocates nothing.
/// </summary>
internal sealed class CrowdBench
{
    /// <summary>Humans laid out when <c>--humans</c> is not given.</summary>
    public const int DefaultHumans = 2000;

    /// <summary>Frames run when <c>--frames</c> is not given.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Frames left out of every figure: first-use buffers, pools and the JIT settle in them.</summary>
    public const int WarmUpFrames = 60;

    private readonly double[] _frameMs;
    private readonly double[] _workMs;
    private long _frameMark;
    private long _workStart;
    private long _workTicks;
    private long _allocMark;
    private long _allocated;
    private int _frames;
    private int _measured;
    private RenderStats _last;

    private CrowdBench(int frames)
    {
        _frameMs = new double[Math.Max(frames - WarmUpFrames, 1)];
        _workMs = new double[_frameMs.Length];
        _frameMark = Stopwatch.GetTimestamp();
        _allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A meter when the options run the crowd benchmark, else null.</summary>
    public static CrowdBench? Start(HostOptions options) =>
        options.Scene == HostOptions.CrowdBenchScene ? new CrowdBench(options.Frames ?? DefaultFrames) : null;

    /// <summary>The options of a benchmark run: its frame count, no frame cap and no vsync unless the command line says otherwise.</summary>
    public static HostOptions Defaults(HostOptions options) => options.Scene != HostOptions.CrowdBenchScene ? options
        : options with { Frames = options.Frames ?? DefaultFrames, FpsCap = options.FpsCap ?? 0, VSync = options.VSync ?? false };

    /// <summary>The main thread starts a stretch of the game's own work.</summary>
    public void BeginWork() => _workStart = Stopwatch.GetTimestamp();

    /// <summary>The stretch begun by <see cref="BeginWork"/> ends.</summary>
    public void EndWork() => _workTicks += Stopwatch.GetTimestamp() - _workStart;

    /// <summary>The frame ends: <paramref name="stats"/> is what it drew (and how long its instances took to gather).</summary>
    public void EndFrame(in RenderStats stats)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var work = _workTicks + stats.PrepareTicks;
        if (++_frames > WarmUpFrames && _measured < _frameMs.Length)
        {
            _frameMs[_measured] = Milliseconds(now - _frameMark);
            _workMs[_measured] = Milliseconds(work);
            _allocated += allocated - _allocMark;
            _measured++;
        }
        _last = stats;
        _frameMark = now;
        _workTicks = 0;
        _allocMark = allocated;
    }

    /// <summary>What a headless frame drew: the visible humanoid renderers, without draw calls.</summary>
    public static RenderStats Visible(World world)
    {
        var renderers = world.Rendering.Renderers;
        var humans = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].IsVisible && renderers[i].Mesh?.Kind == MeshKind.Humanoid)
                humans++;
        }
        return new RenderStats(humans, 0, humans, 0);
    }

    /// <summary>The run's figures as one line of key=value pairs.</summary>
    public string Summary()
    {
        var frames = _frameMs.AsSpan(0, _measured);
        var work = _workMs.AsSpan(0, _measured);
        frames.Sort();
        var mean = 0.0;
        foreach (var w in work)
            mean += w;
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"frames={_measured} humans={_last.Humans} draw_calls={_last.DrawCalls} frame_ms_median={Percentile(frames, 0.5):F2} frame_ms_p95={Percentile(frames, 0.95):F2} " +
            $"cpu_ms_per_frame={(_measured > 0 ? mean / _measured : 0):F2} alloc_bytes_per_frame={(_measured > 0 ? (double)_allocated / _measured : 0):F1}");
    }

    private static double Percentile(ReadOnlySpan<double> sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
