using System;

namespace Throng.Engine.Audio;

/// <summary>
/// A channel of the mix that sources send their sound to (music, effects, interface): its own
/// volume and mute switch, applied on top of each source's volume and under the world's master
/// (<see cref="AudioSystem.Master"/>). Groups are plain objects made by the content that
/// declares them and shared by the sources that name them; main thread only.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume;

    public AudioMixerGroup(string name, float volume = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Volume = volume;
    }

    public string Name { get; }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    /// <summary>What the group multiplies its sources by: 0 while muted.</summary>
    public float Gain => Muted ? 0f : _volume;

    public override string ToString() => Name;
}
