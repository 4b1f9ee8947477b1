using System;
using Throng.Engine.Collections;
using Throng.Engine.Scene;

namespace Throng.Engine.Audio;

/// <summary>
/// Plays one <see cref="AudioClip"/> at a time from its node: loop, pitch (0 holds it silent,
/// where it is), volume, priority (0 is the most important, 256 the least; when more sources play
/// than the world has voices, the least important are not heard but keep their time), spatial
/// blend (0 heard the same everywhere, 1 fully positional: quieter with distance from the listener
/// between <see cref="MinDistance"/> and <see cref="MaxDistance"/>, and panned), the mixer group it
/// sends to, and the sample it starts from.
/// <para>
/// The world's <see cref="AudioSystem"/> moves every playing source on at the end of each frame:
/// by the frame's real time when silent, by what the sound device has taken otherwise; a clip that
/// reaches its end stops (or starts over when looping). Only a source that is enabled on an active
/// node plays; disabling it stops it. Main thread only.
/// </para>
/// </summary>
public sealed class AudioSource : Component, IRegistered
{
    public const int HighestPriority = 0;
    public const int LowestPriority = 256;
    public const int DefaultPriority = 128;

    private AudioClip? _clip;
    private float _pitch = 1f;
    private float _volume = 1f;
    private int _priority = DefaultPriority;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    /// <summary>Play head in frames of the clip.</summary>
    internal double Position;

    /// <summary>Index in the audio system's list while enabled, else -1.</summary>
    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Per-channel gains the mix aims at this frame, and those it last applied.</summary>
    internal float TargetLeft, TargetRight, AppliedLeft, AppliedRight;

    /// <summary>Chosen for one of the world's voices this frame.</summary>
    internal bool Audible;

    /// <summary>Started since the last mix: its first mix takes the target gains at once (silence, when it is not heard).</summary>
    internal bool Fresh;

    /// <summary>The clip to play; changing it stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Playback speed, 0 or more: 2 plays an octave up in half the time; 0 holds the source silent where it is.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 (most important) to 256 (least).</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, HighestPriority, LowestPriority);
    }

    /// <summary>0 flat (heard the same everywhere) to 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Up to this distance from the listener a positional source is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            _maxDistance = Math.Max(_maxDistance, _minDistance);
        }
    }

    /// <summary>From this distance on a positional source is silent; between the two its volume falls in a straight line.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(_minDistance, value) : _minDistance;
    }

    /// <summary>The group the source sends to; none sends straight to the master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The play head in sample frames: where the next play starts when stopped, where it is while playing.</summary>
    public int TimeSamples
    {
        get => (int)Position;
        set => Position = _clip == null ? 0 : Math.Clamp(value, 0, Math.Max(0, _clip.Frames - 1));
    }

    /// <summary>The play head in seconds of the clip.</summary>
    public float Time => _clip == null ? 0f : (float)(Position / _clip.SampleRate);

    /// <summary>Starts the clip from the play head (from its start after a stop or an end); a source without a clip, or disabled, stays silent.</summary>
    public void Play()
    {
        if (_clip == null || _clip.Frames == 0 || ((IRegistered)this).RegistryIndex < 0)
            return;
        if (Position >= _clip.Frames)
            Position = 0;
        IsPlaying = true;
        Fresh = true;
        World.Audio.NotePlayed(this);
    }

    /// <summary>Stops and rewinds to the clip's start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected override void OnEnable() => World.Audio.Add(this);

    protected override void OnDisable()
    {
        Stop();
        World.Audio.Remove(this);
    }
}
