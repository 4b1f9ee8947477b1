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
/// run's last line. Comparing shadows (<c>--shadows both</c>), it draws them in every other
/// stretch of <see cref="ShadowStretch"/> frames and keeps the frame times of each kind apart
/// (<see cref="ShadowComparison"/>), so that both kinds run under the same load on the machine;
/// the first frames of a stretch still finish the other kind's drawing and are left out. The frame buffers are made up front, so measuring allocates nothing.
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
    private readonly double[] _shadedMs;
    private readonly double[] _plainMs;
    private int _shaded;
    private int _plain;
    private long _frameMark;
    private long _workStart;
    private long _workTicks;
    private long _allocMark;
    private long _allocated;
    private int _frames;
    private int _measured;
    private RenderStats _last;

    private CrowdBench(int frames, bool compareShadows)
    {
        _frameMs = new double[Math.Max(frames - WarmUpFrames, 1)];
        _workMs = new double[_frameMs.Length];
        ComparesShadows = compareShadows;
        _shadedMs = new double[compareShadows ? _frameMs.Length : 0];
        _plainMs = new double[_shadedMs.Length];
        _frameMark = Stopwatch.GetTimestamp();
        _allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A meter when the options run the crowd benchmark, else null.</summary>
    public static CrowdBench? Start(HostOptions options) =>
        options.Scene == HostOptions.CrowdBenchScene ? new CrowdBench(options.Frames ?? DefaultFrames, options.Shadows == ShadowOption.Both) : null;

    /// <summary>Whether the run draws shadows every other frame and measures both kinds.</summary>
    public bool ComparesShadows { get; }

    /// <summary>Frames drawn in a row with shadows, or without, when comparing.</summary>
    public const int ShadowStretch = 20;

    private const int _settlingFrames = 2;

    /// <summary>Whether the frame about to be drawn shows shadows, when comparing.</summary>
    public bool ShadowsThisFrame => _frames / ShadowStretch % 2 == 0;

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
        var index = _frames;
        var shaded = ShadowsThisFrame;
        if (++_frames > WarmUpFrames && _measured < _frameMs.Length)
        {
            _frameMs[_measured] = Milliseconds(now - _frameMark);
            _workMs[_measured] = Milliseconds(work);
            if (ComparesShadows && index % ShadowStretch >= _settlingFrames)
            {
                if (shaded)
                    _shadedMs[_shaded++] = _frameMs[_measured];
                else
                    _plainMs[_plain++] = _frameMs[_measured];
            }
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

    /// <summary>
    /// With <see cref="ComparesShadows"/>, one line of the frames drawn with and without shadows
    /// (median and 95th percentile each) and the share of a shadowed frame's median the shadows
    /// take; null otherwise.
    /// </summary>
    public string? ShadowComparison()
    {
        if (!ComparesShadows)
            return null;
        var on = _shadedMs.AsSpan(0, _shaded);
        var off = _plainMs.AsSpan(0, _plain);
        on.Sort();
        off.Sort();
        var onMedian = Percentile(on, 0.5);
        var offMedian = Percentile(off, 0.5);
        var share = onMedian > 0 ? (onMedian - offMedian) / onMedian * 100 : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"shadows_on_frames={_shaded} shadows_on_ms_median={onMedian:F2} shadows_on_ms_p95={Percentile(on, 0.95):F2} " +
            $"shadows_off_frames={_plain} shadows_off_ms_median={offMedian:F2} shadows_off_ms_p95={Percentile(off, 0.95):F2} shadow_share_percent={share:F1}");
    }

    private static double Percentile(ReadOnlySpan<double> sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
