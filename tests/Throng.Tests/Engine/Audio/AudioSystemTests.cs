using System.Numerics;
using Throng.Engine.Audio;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Audio;

/// <summary>The world's sound: keeping time, the record of starts, the mix a device would hear.</summary>
[Collection(SceneCollection.Name)]
public sealed class AudioSystemTests
{
    /// <summary>Half a second of a constant level: what a mix of it reads is the gain applied.</summary>
    private static AudioClip Level(float value = 0.5f, int rate = 1000, float seconds = 0.5f) =>
        new("level", rate, 1, Enumerable.Repeat(value, (int)(rate * seconds)).ToArray());

    private static AudioSource Source(TestWorld tw, AudioClip clip, Vector3 at = default, string name = "speaker")
    {
        var node = tw.World.CreateNode(name);
        node.Transform.Position = at;
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Theory]
    [InlineData(1f, false, 29, true)]   // just short of 0.5 s: still on
    [InlineData(1f, false, 31, false)]  // just past its end
    [InlineData(2f, false, 16, false)]  // twice as fast, over in half the time
    [InlineData(1f, true, 120, true)]   // a loop plays on
    [InlineData(0f, false, 600, true)]  // held: never ends
    public void The_silent_backend_stops_a_source_when_its_clip_would_have_ended(float pitch, bool loop, int frames, bool playing)
    {
        using var tw = TestWorld.Create();
        var source = Source(tw, Level());
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        tw.Frames(frames);
        Assert.Equal(playing, source.IsPlaying);
        if (pitch == 0f)
            Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void The_silent_backend_records_every_start_in_order_and_keeps_the_latest_when_full()
    {
        using var tw = TestWorld.Create();
        var backend = new SilentAudioBackend(capacity: 3);
        tw.World.Audio.Backend = backend;
        var clips = Enumerable.Range(0, 5).Select(i => new AudioClip($"c{i}", 1000, 1, new float[100])).ToArray();
        var source = Source(tw, clips[0], new Vector3(1f, 2f, 3f));
        var group = new AudioMixerGroup("Effects");
        source.OutputGroup = group;
        foreach (var clip in clips)
        {
            source.Clip = clip;
            source.Pitch = 1.5f;
            source.Play();
            tw.Step();
        }
        source.Clip = null;
        source.Play(); // no clip: nothing starts

        Assert.Equal((5L, 3, 5L), (backend.Total, backend.Count, tw.World.Audio.SoundsPlayed));
        Assert.Equal(["c2", "c3", "c4"], Enumerable.Range(0, 3).Select(i => backend[i].Clip.Name));
        Assert.Equal((2, group, 1.5f, new Vector3(1f, 2f, 3f)), (backend[0].Frame, backend[0].Group, backend[0].Pitch, backend[0].Position));
    }

    [Fact]
    public void Only_an_enabled_source_on_an_active_node_plays_and_switching_it_off_stops_it()
    {
        using var tw = TestWorld.Create();
        var source = Source(tw, Level());
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.TimeSamples = 200;
        source.Play();
        tw.Step();
        Assert.True(source.IsPlaying);
        source.Node.SetActive(false);
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
        Assert.Equal(1L, tw.World.Audio.SoundsPlayed);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]      // flat: where it stands does not matter
    [InlineData(1f, 0f, 0.5f, 0.5f)]      // within the full-volume distance, straight ahead
    [InlineData(1f, 6f, 0f, 0.25f)]       // halfway out to the right: half the volume, all of it on the right
    [InlineData(1f, -6f, 0.25f, 0f)]      // the same on the left
    [InlineData(0.5f, 6f, 0.1875f, 0.375f)] // half positional: 3/4 of the volume, panned halfway
    [InlineData(1f, 20f, 0f, 0f)]         // beyond the silent distance
    public void A_positional_source_is_quieter_and_panned_with_its_distance_and_side_from_the_listener(float blend, float x, float left, float right)
    {
        using var tw = TestWorld.Create();
        tw.World.CreateNode("ears").AddComponent<AudioListener>();
        var source = Source(tw, Level(), new Vector3(x, 0f, x == 0f ? 1f : 0f));
        source.SpatialBlend = blend;
        source.MinDistance = 2f;
        source.MaxDistance = 10f;
        source.Play();

        var mix = Mix(tw, 4);
        Assert.Equal(left, mix[0], 1e-4f);
        Assert.Equal(right, mix[1], 1e-4f);
    }

    [Fact]
    public void Group_volume_master_mute_and_the_platform_pause_scale_the_mix_and_the_clock_runs_on()
    {
        using var tw = TestWorld.Create();
        var group = new AudioMixerGroup("Music", 0.5f);
        var source = Source(tw, Level(0.8f, rate: 1000, seconds: 10f));
        source.OutputGroup = group;
        source.Volume = 0.5f;
        source.Play();
        Assert.Equal(0.2f, Mix(tw, 4)[0], 1e-5f);

        tw.Platform.Audio.Paused = true;
        Assert.Equal(0f, Mix(tw, 4)[0]);
        var held = source.TimeSamples;
        tw.Frames(6);
        Assert.True(source.TimeSamples > held, "a muted source keeps its time");
        tw.Platform.Audio.Paused = false;
        group.Muted = true;
        Assert.Equal(0f, Mix(tw, 4)[0]);
    }

    [Fact]
    public void Past_the_voice_limit_the_least_important_sources_are_not_heard_but_keep_their_time()
    {
        using var tw = TestWorld.Create();
        tw.World.Audio.MaxVoices = 2;
        var sources = new[] { 200, 10, 100 }.Select(p =>
        {
            var s = Source(tw, Level(0.25f));
            s.Priority = p;
            s.Play();
            return s;
        }).ToArray();

        var mix = Mix(tw, 100);
        Assert.Equal(0.5f, mix[0], 1e-5f); // two of the three
        Assert.All(sources, s => Assert.Equal(50, s.TimeSamples)); // 100 frames at 2000 Hz of a 1000 Hz clip
        sources[1].Stop();
        Assert.Equal(0.5f, Mix(tw, 4)[0], 1e-5f); // the third one now gets a voice
    }

    [Fact]
    public void The_mix_resamples_by_the_rate_and_pitch_wraps_a_loop_and_stops_a_one_shot_mid_buffer()
    {
        using var tw = TestWorld.Create();
        var ramp = new AudioClip("ramp", 1000, 1, [0f, 0.25f, 0.5f, 0.75f]);
        var loop = Source(tw, ramp);
        loop.Loop = true;
        loop.Play();
        tw.World.Audio.EndFrame(0f);
        var stereo = new float[2 * 6];
        tw.World.Audio.Render(stereo, 2000); // half a clip frame per output frame
        Assert.Equal([0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f], Enumerable.Range(0, 6).Select(i => stereo[2 * i]));

        loop.Stop();
        var shot = Source(tw, ramp);
        shot.Pitch = 2f;
        shot.Play();
        tw.World.Audio.EndFrame(0f);
        tw.World.Audio.Render(stereo, 1000);
        Assert.Equal([0f, 0.5f, 0f, 0f, 0f, 0f], Enumerable.Range(0, 6).Select(i => stereo[2 * i]));
        Assert.False(shot.IsPlaying);
    }

    /// <summary>Ends a frame without moving time on, then mixes <paramref name="frames"/> frames at 2000 Hz; gives the last frame's left and right.</summary>
    private static float[] Mix(TestWorld tw, int frames)
    {
        tw.World.Audio.EndFrame(0f);
        var stereo = new float[2 * frames];
        tw.World.Audio.Render(stereo, 2000);
        return stereo[^2..];
    }
}
