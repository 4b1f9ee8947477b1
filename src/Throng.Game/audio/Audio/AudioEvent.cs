using Content;
using Throng.Engine.Audio;

namespace Audio;

/// <summary>How an event plays, as its content gives it; the defaults are those of a new event.</summary>
public sealed record AudioEventSettings(float DelayBeforePlaying = 0f, float FadeOutDuration = 0.1f, bool RandomSampleTime = false,
    bool IsLooping = false, int Priority = AudioSource.DefaultPriority, float SpatialBlend = 0f, AudioMixerGroup? MixerGroup = null);

/// <summary>
/// A sound as content describes it: clips and how to play them (start delay, fade-out length,
/// random start sample, loop, priority, spatial blend, mixer group). An event prepares a sound
/// source (<see cref="Play(AudioSource, int, bool)"/>) and a pooled player
/// (<see cref="AudioObject"/>) follows it while it sounds. Read-only data shared by reference,
/// made by the audio content; <see cref="Events.SimpleAudioEvent"/> is the one kind.
/// </summary>
public abstract class AudioEvent : IDataAsset
{
    private readonly float _delayBeforePlaying;
    private readonly float _fadeOutDuration = 0.1f;
    private readonly bool _randomSampleTime;
    private readonly bool _isLooping;
    private readonly int _priority = AudioSource.DefaultPriority;
    private readonly float _spatialBlend;
    private readonly AudioMixerGroup? _audioMixerGroup;

    protected AudioEvent(string name, AudioEventType type, AudioEventSettings? settings)
    {
        Name = name;
        Type = type;
        if (settings == null)
            return;
        _delayBeforePlaying = settings.DelayBeforePlaying;
        _fadeOutDuration = settings.FadeOutDuration;
        _randomSampleTime = settings.RandomSampleTime;
        _isLooping = settings.IsLooping;
        _priority = settings.Priority;
        _spatialBlend = settings.SpatialBlend;
        _audioMixerGroup = settings.MixerGroup;
    }

    public string Name { get; }

    public AudioEventType Type { get; }

    /// <summary>Seconds of silence before the sound starts.</summary>
    public float DelayBeforePlaying => _delayBeforePlaying;

    /// <summary>Length of the fade-out of a delayed stop.</summary>
    public float FadeOutDuration => _fadeOutDuration;

    public bool IsLooping => _isLooping;

    /// <summary>Start at a random sample of the clip rather than its first.</summary>
    public bool RandomSampleTime => _randomSampleTime;

    /// <summary>Source priority handed to the sound output: 0 most important, 256 least.</summary>
    public int Priority => _priority;

    /// <summary>0 flat, 1 fully positional.</summary>
    public float SpatialBlend => _spatialBlend;

    public AudioMixerGroup? AudioMixerGroup => _audioMixerGroup;

    /// <summary>A factor of the event's own on every volume it sets: 1.</summary>
    public virtual float VolumeModifier => 1f;

    /// <summary>Seconds of all the event's clips together.</summary>
    public abstract float TotalLength { get; }

    /// <summary>Prepares the player's own source and starts it when <paramref name="play"/>; returns the clip index drawn (or -1).</summary>
    public abstract int Play(AudioObject audioObject, int nonRepeatIndex, bool play);

    /// <summary>
    /// Prepares <paramref name="source"/> (loop, priority, group, spatial blend, a drawn pitch, a
    /// clip that is not <paramref name="nonRepeatIndex"/>, its start sample) and starts it when
    /// <paramref name="play"/>; returns the clip index drawn, -1 when there was no choice.
    /// </summary>
    public abstract int Play(AudioSource source, int nonRepeatIndex, bool play);

    /// <summary>Prepares <paramref name="source"/> and plays the clip at <paramref name="index"/> (the first one when out of range) from its start.</summary>
    public abstract void PlayExact(AudioSource source, int index);

    public virtual void Stop(AudioSource source) => source.Stop();

    /// <summary>A volume drawn from the event's range.</summary>
    public abstract float SampleVolume();

    public override string ToString() => Name;
}
