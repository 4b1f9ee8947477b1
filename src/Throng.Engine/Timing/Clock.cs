using System;

namespace Throng.Engine.Timing;

/// <summary>
/// The engine's time, owned by a <see cref="Scene.World"/> and advanced only by its
/// <see cref="Scene.World.Tick(float)"/>, so tests step it by hand. Inside a fixed step,
/// <see cref="Time"/> reads the fixed-step time.
/// </summary>
public sealed class Clock
{
    private double _time;
    private double _fixedTime;
    private double _realTime;
    private double _accumulator;
    private float _timeScale = 1f;

    /// <summary>Global time scale; 0 pauses the game (frame steps are 0 and no fixed steps run).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one fixed step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame step that is taken in full; longer real frames are clipped to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled game time in seconds: the frame's time, or the fixed-step time inside a fixed step.</summary>
    public float Time => InFixedStep ? (float)_fixedTime : (float)_time;

    /// <summary>Scaled game time at the current frame, whatever the phase.</summary>
    public float FrameTime => (float)_time;

    /// <summary>Scaled time of the last fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Real seconds since the clock started, unaffected by the time scale.</summary>
    public float RealTime => (float)_realTime;

    /// <summary>Scaled length of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame, clipped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Fixed steps the current frame has run so far (all of them once the frame's update phase begins).</summary>
    public int FixedStepsThisFrame { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
            realSeconds = 0f;
        FrameCount++;
        FixedStepsThisFrame = 0;
        _realTime += realSeconds;
        UnscaledDeltaTime = Math.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        _time += DeltaTime;
        _accumulator += DeltaTime;
    }

    /// <summary>Starts the next fixed step of this frame if one is due; <paramref name="stepsSoFar"/> counts this frame's steps.</summary>
    internal bool TryBeginFixedStep(int stepsSoFar)
    {
        var step = FixedDeltaTime;
        if (step <= 0f || _timeScale == 0f || _accumulator + 1e-7 < step)
            return false;
        if (stepsSoFar >= MaxFixedStepsPerFrame)
        {
            _accumulator = 0; // drop the backlog
            return false;
        }
        _accumulator -= step;
        _fixedTime += step;
        FixedStepsThisFrame++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
