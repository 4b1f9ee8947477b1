/*
 * Picks one clip and readies an AudioSource for it. Play draws the clip, PlayExact takes it by
 * index, and both go through Prepare before setting clip and start position. Volume is not applied
 * here: the caller takes it from SampleVolume and sets it on the source. The last clip is not
 * remembered either, so a caller avoiding repeats passes Play's result back as nonRepeatIndex.
 */
using System.Collections.Generic;
using EditorExtensions.Data;
using Throng.Engine.Audio;
using Throng.Engine.Randomness;
using Utility.Attributes;

namespace Audio.Events;

/// <summary>
/// The audio event of the game's content: a list of clips drawn at random, never the one played
/// last when the caller passes it back, with a volume and a pitch drawn from ranges. Every draw
/// comes from sound's own stream (<see cref="GameRandom.Sound"/>): what is heard never moves the game.
/// </summary>
public sealed class SimpleAudioEvent : AudioEvent
{
    /// <summary>
    /// Scratch list of candidate indices, refilled on each draw so that playing allocates no new
    /// list.
    /// </summary>
    private readonly List<int> _nonRepeatingBuffer = [];

    public SimpleAudioEvent(string name, AudioEventType type = AudioEventType.Sound, AudioEventSettings? settings = null)
        : base(name, type, settings)
    {
    }

    public List<AudioClip> Clips { get; } = [];

    public RangedFloat Volume { get; } = new(0.95f, 1f, 0f, 1f);

    [MinMaxRangeFloat(0f, 2f)]
    public RangedFloat Pitch { get; } = new(1f, 1f, 0f, 2f);

    public override float TotalLength
    {
        get
        {
            // Sums all clips at their own length, so pitch and looping do not count.
            var total = 0f;
            foreach (var clip in Clips)
                total += clip.Length;
            return total;
        }
    }

    public override int Play(AudioObject audioObject, int nonRepeatIndex, bool play) => Play(audioObject.MimicSource, nonRepeatIndex, play);

    public override int Play(AudioSource source, int nonRepeatIndex, bool play)
    {
        if (Clips.Count == 0)
        {
            source.Clip = null;
            return -1;
        }
        Prepare(source);
        int result;
        int index;
        if (Clips.Count == 1)
        {
            index = 0;
            // With a single clip there is no repeat to avoid, so the result is -1, which excludes
            // nothing when passed back.
            result = -1;
        }
        else
        {
            _nonRepeatingBuffer.Clear();
            for (var i = 0; i < Clips.Count; i++)
            {
                // With 3 clips and nonRepeatIndex 1 the buffer holds 0 and 2; -1 keeps all three.
                // At most one index drops out of two or more, so the buffer is never empty.
                if (i != nonRepeatIndex)
                    _nonRepeatingBuffer.Add(i);
            }
            index = _nonRepeatingBuffer[GameRandom.Sound.Range(0, _nonRepeatingBuffer.Count)];
            result = index;
        }
        var clip = Clips[index];
        source.Clip = clip;
        source.TimeSamples = RandomSampleTime ? GameRandom.Sound.Range(0, clip.Frames) : 0;
        if (play)
            source.Play();
        return result;
    }

    public override void PlayExact(AudioSource source, int index)
    {
        if (Clips.Count == 0)
        {
            source.Clip = null;
            return;
        }
        Prepare(source);
        // An index outside the list plays the first clip instead of throwing.
        if (index < 0 || index >= Clips.Count)
            index = 0;
        source.Clip = Clips[index];
        source.TimeSamples = 0;
        source.Play();
    }

    public override float SampleVolume() => Volume.RollFrom(GameRandom.Sound);

    private void Prepare(AudioSource source)
    {
        source.Loop = IsLooping;
        source.Priority = Priority;
        source.OutputGroup = AudioMixerGroup;
        source.SpatialBlend = SpatialBlend;
        // Rolled anew for each play, so PlayExact repeats the clip but not necessarily its pitch.
        source.Pitch = Pitch.RollFrom(GameRandom.Sound);
    }
}
