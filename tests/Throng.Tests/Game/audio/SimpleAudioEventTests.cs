/*
 * Exercises an audio event directly on an AudioSource, without pooling or a game scene. Play draws
 * a clip and settings from the event and returns the index it drew, which the caller passes back
 * to avoid a repeat; PlayExact takes the index from the caller. Seeds are fixed where draws are
 * examined, so those outcomes repeat from run to run.
 */
using Audio;
using Throng.Engine.Audio;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Audio;

[Collection(SceneCollection.Name)]
public sealed class SimpleAudioEventTests
{
    [Fact]
    public void Passing_the_last_clip_back_never_plays_a_clip_twice_in_a_row_and_draws_every_clip()
    {
        using var tw = TestWorld.Create(5);
        var source = tw.World.CreateNode("speaker").AddComponent<AudioSource>();
        var ae = AudioRig.Event("abc", clips: 3);
        var drawn = new List<int>();
        // Minus one stands for no previous clip, so the first draw may be any of the three.
        var last = -1;
        for (var i = 0; i < 300; i++)
        {
            last = ae.Play(source, last, play: false);
            drawn.Add(last);
            Assert.Same(ae.Clips[last], source.Clip);
        }
        // Zipping the list with itself shifted by one pairs neighbours: 0, 2, 1 gives (0, 2) and
        // (2, 1).
        Assert.All(drawn.Zip(drawn.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal([0, 1, 2], drawn.Distinct().Order());
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    public void With_one_clip_or_none_there_is_no_choice_and_the_result_is_minus_one(int clips, int previous)
    {
        using var tw = TestWorld.Create();
        var source = tw.World.CreateNode("speaker").AddComponent<AudioSource>();
        var ae = AudioRig.Event("one", clips);
        // Minus one doesn't mean that nothing played: a single clip is still set and started, and
        // only an empty event leaves the source without a clip.
        Assert.Equal(-1, ae.Play(source, previous, play: true));
        Assert.Equal(clips == 1 ? ae.Clips[0] : null, source.Clip);
        Assert.Equal(clips == 1, source.IsPlaying);
    }

    [Fact]
    public void Play_prepares_the_source_as_the_event_says_and_draws_pitch_volume_and_start_from_their_ranges()
    {
        using var tw = TestWorld.Create(9);
        var group = new AudioMixerGroup("Effects");
        var source = tw.World.CreateNode("speaker").AddComponent<AudioSource>();
        var ae = AudioRig.Event("shot", clips: 2, seconds: 2f, new AudioEventSettings(RandomSampleTime: true, IsLooping: true, Priority: 30, SpatialBlend: 0.7f, MixerGroup: group));
        ae.Pitch.Min = 0.8f;
        ae.Pitch.Max = 1.2f;
        ae.Volume.Min = 0.3f;
        ae.Volume.Max = 0.4f;
        var starts = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            ae.Play(source, -1, play: false);
            Assert.Equal((true, 30, group, 0.7f), (source.Loop, source.Priority, source.OutputGroup, source.SpatialBlend));
            Assert.InRange(source.Pitch, 0.8f, 1.2f);
            Assert.InRange(ae.SampleVolume(), 0.3f, 0.4f);
            starts.Add(source.TimeSamples);
        }
        // Two seconds at 1000 samples a second make 2000 samples, so starts run from 0 to 1999.
        // More than 40 different values in 50 draws leaves room for a few chance repeats.
        Assert.True(starts.Distinct().Count() > 40 && starts.All(s => s is >= 0 and < 2 * AudioRig.ClipRate), "random start samples within the clip");
        // The total is summed over the clips: two of 2 s each.
        Assert.Equal(4f, ae.TotalLength);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void PlayExact_plays_the_clip_asked_for_from_its_start_or_the_first_when_out_of_range(int index, int played)
    {
        using var tw = TestWorld.Create();
        var source = tw.World.CreateNode("speaker").AddComponent<AudioSource>();
        // Random start is switched on so that the expected sample 0 shows PlayExact ignoring it.
        var ae = AudioRig.Event("two", clips: 2, settings: new AudioEventSettings(RandomSampleTime: true));
        ae.PlayExact(source, index);
        Assert.Equal((ae.Clips[played], 0, true), (source.Clip, source.TimeSamples, source.IsPlaying));
    }
}
