using System;
using System.Numerics;

namespace Throng.Engine.Audio;

/// <summary>One start of a clip, as <see cref="SilentAudioBackend"/> keeps it.</summary>
/// <param name="Frame">The world's frame count when it started.</param>
/// <param name="Time">Game time when it started.</param>
public readonly record struct SoundRecord(int Frame, float Time, AudioClip Clip, AudioMixerGroup? Group, float Volume, float Pitch, float SpatialBlend, Vector3 Position);

/// <summary>
/// The backend without a device: it keeps time (each frame moves every playing source on by the
/// frame's real length, so a source stops when its clip would have ended) and keeps the last
/// <see cref="Capacity"/> starts of a clip in order, for tests and headless runs to read. It
/// allocates nothing once made.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int DefaultCapacity = 4096;

    private readonly SoundRecord[] _records;
    private long _total;

    public SilentAudioBackend(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _records = new SoundRecord[capacity];
    }

    public int Capacity => _records.Length;

    /// <summary>Starts kept: the latest ones, at most <see cref="Capacity"/>.</summary>
    public int Count => (int)Math.Min(_total, _records.Length);

    /// <summary>Starts since the backend was made, kept or not.</summary>
    public long Total => _total;

    /// <summary>The kept starts, oldest first.</summary>
    public SoundRecord this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            var oldest = _total - Count;
            return _records[(int)((oldest + index) % _records.Length)];
        }
    }

    public void OnPlay(AudioSource source)
    {
        var clock = source.World.Clock;
        _records[(int)(_total % _records.Length)] = new SoundRecord(clock.FrameCount, clock.Time, source.Clip!, source.OutputGroup,
            source.Volume, source.Pitch, source.SpatialBlend, source.Transform.Position);
        _total++;
    }

    public void EndFrame(AudioSystem system, float realSeconds) => system.Advance(realSeconds);
}
