using System.Collections.Generic;
using System.Numerics;
using System;
using Throng.Engine.Collections;
using Throng.Engine.Platform;

namespace Throng.Engine.Audio;

/// <summary>
/// A world's sound: the enabled sources, the listener, the master bus and the backend that takes
/// the mix. At the end of each frame (<see cref="EndFrame"/>, called by the world's tick) it works
/// out what each playing source sounds like from where the listener stands (volume through its
/// group and the master, distance and pan for positional sources), picks the
/// <see cref="MaxVoices"/> most important ones to be heard, and hands over to the backend, which
/// moves the sources on by keeping time (<see cref="Advance"/>) or by mixing for a device
/// (<see cref="Render"/>). The platform's global pause silences the master while it is set; the
/// sources keep their time. Owned by its world; main thread only; nothing here allocates once
/// the source list has grown to the scene's size.
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultMaxVoices = 32;

    /// <summary>How long a source that loses its voice takes to fade out of the mix.</summary>
    public const float VoiceFadeSeconds = 0.005f;

    private readonly AudioOutput _output;
    private readonly List<AudioSource> _sources = new(64);
    private AudioSource[] _voices = new AudioSource[DefaultMaxVoices];
    private int _voiceCount;

    internal AudioSystem(AudioOutput output) => _output = output;

    /// <summary>The bus every source and group ends in.</summary>
    public AudioMixerGroup Master { get; } = new("Master");

    /// <summary>The listener positional sources are heard from; none hears them flat.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Where the mix goes; <see cref="SilentAudioBackend"/> until a host gives a device.</summary>
    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Starts of a clip since the world was made.</summary>
    public long SoundsPlayed { get; private set; }

    /// <summary>
    /// Seconds of sound mixed for a device so far (<see cref="Render"/>): where the mix stands in
    /// the stream a device plays, so a change made now is heard from this point of it. 0 while
    /// nothing is mixed (no device, or the silent backend).
    /// </summary>
    public double MixedSeconds { get; private set; }

    /// <summary>Sources heard at once at most; the rest play on unheard.</summary>
    public int MaxVoices
    {
        get => _voices.Length;
        set => _voices = new AudioSource[Math.Max(1, value)];
    }

    /// <summary>Enabled sources (playing or not).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources)
            {
                if (s.IsPlaying)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The gain the master applies now: 0 while muted or while the platform's audio is paused.</summary>
    public float MasterGain => _output.Paused ? 0f : Master.Gain;

    /// <summary>Distance from the listener to <paramref name="position"/>; 0 without a listener.</summary>
    public float DistanceToListener(Vector3 position) =>
        Listener == null ? 0f : Vector3.Distance(Listener.Transform.Position, position);

    internal void Add(AudioSource source) => RegistryList.Add(_sources, source);

    internal void Remove(AudioSource source)
    {
        if (RegistryList.Remove(_sources, source))
            source.Audible = false;
    }

    internal void NotePlayed(AudioSource source)
    {
        SoundsPlayed++;
        Backend.OnPlay(source);
    }

    /// <summary>Ends the frame's sound: gains and voices for the sources as they are now, then the backend's turn.</summary>
    public void EndFrame(float realSeconds)
    {
        var master = MasterGain;
        _voiceCount = 0;
        foreach (var source in _sources)
        {
            source.Audible = false;
            if (!source.IsPlaying)
                continue;
            Aim(source, master);
            if (source.Pitch > 0f && (source.TargetLeft > 0f || source.TargetRight > 0f))
                OfferVoice(source);
        }
        for (var i = 0; i < _voiceCount; i++)
            _voices[i].Audible = true;
        Backend.EndFrame(this, realSeconds);
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> of real time without mixing; clips that run out stop, loops wrap.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0)
            return;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.IsPlaying)
                Move(source, seconds * source.Clip!.SampleRate * source.Pitch);
        }
    }

    /// <summary>
    /// Mixes the sources chosen to be heard into <paramref name="stereo"/> (interleaved left and
    /// right, overwritten, clipped to -1..1) at <paramref name="sampleRate"/>, and moves every
    /// playing source on by the frames written. Gains glide across the buffer from what the last
    /// mix applied to this frame's targets, so a moving or fading source does not crackle; a source
    /// that loses its voice fades out over <see cref="VoiceFadeSeconds"/>, and one that gets a voice
    /// back glides in from silence, so neither clicks. Clips are read band-limited
    /// (<see cref="SincInterpolator"/>).
    /// </summary>
    public void Render(Span<float> stereo, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (frames == 0)
            return;
        MixedSeconds += (double)frames / sampleRate;
        var fadeFrames = Math.Clamp((int)(VoiceFadeSeconds * sampleRate), 1, frames);
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.IsPlaying)
                continue;
            var step = (double)source.Clip!.SampleRate / sampleRate * source.Pitch;
            if (source.Fresh)
            {
                // A start takes its gains at once; a start that is not heard comes in later from silence.
                source.AppliedLeft = source.Audible ? source.TargetLeft : 0f;
                source.AppliedRight = source.Audible ? source.TargetRight : 0f;
                source.Fresh = false;
            }
            if (source.Audible)
            {
                Mix(source, stereo, frames, step, source.TargetLeft, source.TargetRight, frames);
            }
            else if (source.AppliedLeft > 0f || source.AppliedRight > 0f)
            {
                if (Mix(source, stereo, fadeFrames, step, 0f, 0f, fadeFrames))
                    Move(source, step * (frames - fadeFrames));
            }
            else
            {
                Move(source, step * frames);
            }
        }
        for (var i = 0; i < stereo.Length; i++)
            stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>This frame's per-channel gains of a playing source.</summary>
    private void Aim(AudioSource source, float master)
    {
        var gain = source.Volume * master * (source.OutputGroup?.Gain ?? 1f);
        var pan = 0f;
        var blend = source.SpatialBlend;
        if (blend > 0f && Listener != null && gain > 0f)
        {
            var listener = Listener.Transform;
            var offset = source.Transform.Position - listener.Position;
            var distance = offset.Length();
            gain *= 1f - blend + blend * Rolloff(distance, source.MinDistance, source.MaxDistance);
            if (distance > 1e-4f)
                pan = blend * Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f);
        }
        source.TargetLeft = gain * (pan > 0f ? 1f - pan : 1f);
        source.TargetRight = gain * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>Full volume up to <paramref name="min"/>, silent from <paramref name="max"/> on, a straight line between.</summary>
    public static float Rolloff(float distance, float min, float max)
    {
        if (distance <= min)
            return 1f;
        if (distance >= max)
            return 0f;
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>Keeps the <see cref="MaxVoices"/> most important sources: lower priority first, then the louder.</summary>
    private void OfferVoice(AudioSource source)
    {
        var capacity = _voices.Length;
        var at = _voiceCount;
        while (at > 0 && Before(source, _voices[at - 1]))
            at--;
        if (at >= capacity)
            return;
        var end = Math.Min(_voiceCount, capacity - 1);
        for (var i = end; i > at; i--)
            _voices[i] = _voices[i - 1];
        _voices[at] = source;
        if (_voiceCount < capacity)
            _voiceCount++;
    }

    private static bool Before(AudioSource a, AudioSource b) =>
        a.Priority != b.Priority ? a.Priority < b.Priority : Math.Max(a.TargetLeft, a.TargetRight) > Math.Max(b.TargetLeft, b.TargetRight);

    /// <summary>Moves a source's play head on by <paramref name="frames"/> of its clip, wrapping a loop and stopping at the end otherwise.</summary>
    private static void Move(AudioSource source, double frames)
    {
        var length = source.Clip!.Frames;
        var position = source.Position + frames;
        if (position >= length)
        {
            if (!source.Loop)
            {
                source.Stop();
                return;
            }
            position %= length;
        }
        source.Position = position;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of a source to <paramref name="stereo"/>, its gains
    /// going in a straight line from the applied ones to the given ones over
    /// <paramref name="glideFrames"/> and held there; false when a one-shot ended on the way.
    /// </summary>
    private static bool Mix(AudioSource source, Span<float> stereo, int frames, double step, float toLeft, float toRight, int glideFrames)
    {
        var clip = source.Clip!;
        var samples = clip.SampleArray;
        var mono = clip.Channels == 1;
        var length = clip.Frames;
        var loop = source.Loop;
        var left = source.AppliedLeft;
        var right = source.AppliedRight;
        var dLeft = (toLeft - left) / glideFrames;
        var dRight = (toRight - right) / glideFrames;
        source.AppliedLeft = toLeft;
        source.AppliedRight = toRight;
        var position = source.Position;
        for (var i = 0; i < frames; i++)
        {
            float l, r;
            if (mono)
                l = r = SincInterpolator.Mono(samples, length, position, loop);
            else
                (l, r) = SincInterpolator.Stereo(samples, length, position, loop);
            if (i < glideFrames)
            {
                left += dLeft;
                right += dRight;
            }
            else
            {
                left = toLeft;
                right = toRight;
            }
            stereo[2 * i] += l * left;
            stereo[2 * i + 1] += r * right;
            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    source.Stop();
                    return false;
                }
                position %= length;
            }
        }
        source.Position = position;
        return true;
    }
}
