/*
 * Tests the world's audio without a sound device. A source made by Source is started with Play;
 * after that its position moves on either with the world's frames or with the output frames that
 * Render mixes. Tests of the mix call EndFrame(0) before Render, so that no game time passes and
 * the samples can be worked out exactly. Constant-level clips from Level turn a sample into a
 * reading of the gain, and Spectrum measures what resampling adds to a pure tone.
 */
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

    /// <summary>
    /// Gives a source that is set up but not started, so a test can change its pitch, priority or
    /// position before calling Play.
    /// </summary>
    private static AudioSource Source(TestWorld tw, AudioClip clip, Vector3 at = default, string name = "speaker")
    {
        var node = tw.World.CreateNode(name);
        node.Transform.Position = at;
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// At 60 frames a second the half-second clip lasts 30 frames, or 15 at double pitch; the frame
    /// counts sit just on either side of those ends.
    /// </summary>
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
        // One start per frame, so clip c2 starts in frame 2. Each clip lasts 0.1 s, about six
        // frames, so every Play after the first cuts in on a sound still running and must be
        // recorded all the same.
        foreach (var clip in clips)
        {
            source.Clip = clip;
            source.Pitch = 1.5f;
            source.Play();
            tw.Step();
        }
        source.Clip = null;
        source.Play(); // no clip: nothing starts

        // Five starts into room for three: Total goes on counting, Count stops at the capacity,
        // and index 0 is the oldest start still held. The Play without a clip adds to none of
        // them.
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
        // A start away from zero makes the later check mean something: switching the node off has
        // to rewind the position as well as stop the sound.
        source.TimeSamples = 200;
        source.Play();
        tw.Step();
        Assert.True(source.IsPlaying);
        source.Node.SetActive(false);
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
        // The Play refused while the source was disabled is not counted.
        Assert.Equal(1L, tw.World.Audio.SoundsPlayed);
    }

    /// <summary>
    /// With distances 2 and 10, a source at 6 keeps (10 - 6) / (10 - 2) = 0.5 of its volume, so the
    /// 0.5 level reads 0.25. At half blend the gain lies midway between 1 and 0.5: 0.75 x 0.5 =
    /// 0.375 on the right, and half of that, 0.1875, on the left.
    /// </summary>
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
        // With x at zero the source stands one unit ahead, which gives it a direction but stays
        // within the full-volume distance of 2.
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
        // Clip level 0.8, source volume 0.5 and group volume 0.5 multiply to 0.2.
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
        // A lower number is more important, so 200 goes unheard at first. The levels add up: two
        // voices of 0.25 read 0.5, where three would read 0.75.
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
        // Ten cycles of a slow sine in a one-second loop at 1000 Hz, heard from ten frames before its end.
        var sine = new AudioClip("sine", 1000, 1, Enumerable.Range(0, 1000).Select(i => MathF.Sin(2 * MathF.PI * 10 * i / 1000f)).ToArray());
        var loop = Source(tw, sine);
        loop.Loop = true;
        loop.TimeSamples = 990;
        loop.Play();
        // Zero seconds leave the position at 990, where the expected sine below begins.
        tw.World.Audio.EndFrame(0f);
        var stereo = new float[2 * 40];
        tw.World.Audio.Render(stereo, 2000); // half a clip frame per output frame, across the seam
        // The clip holds ten whole cycles, so the sine runs on smoothly past sample 1000 and the
        // formula needs no wrapping.
        for (var i = 0; i < 40; i++)
            Assert.Equal(MathF.Sin(2 * MathF.PI * 10 * (990 + i / 2f) / 1000f), stereo[2 * i], 2e-3f);
        // 40 output frames at half a clip frame each move 20 on: 990 + 20 = 1010, which wraps to
        // 10.
        Assert.Equal(10, loop.TimeSamples);

        loop.Stop();
        var shot = Source(tw, new AudioClip("ramp", 1000, 1, [0f, 0.25f, 0.5f, 0.75f]));
        shot.Pitch = 2f;
        shot.Play();
        tw.World.Audio.EndFrame(0f);
        // At pitch 2, output frame 1 reads clip frame 2 and output frame 2 would read clip frame
        // 4, past the end. The buffer still holds the loop's sine, so the zeros checked below also
        // show that Render overwrites the rest.
        tw.World.Audio.Render(stereo.AsSpan(0, 12), 1000);
        Assert.NotEqual(0f, stereo[2]);
        Assert.Equal([0f, 0f, 0f, 0f], Enumerable.Range(2, 4).Select(i => stereo[2 * i]));
        Assert.False(shot.IsPlaying);
    }

    [Fact]
    public void A_22_kHz_sine_mixed_at_48_kHz_leaves_nothing_above_minus_60_dB_but_its_own_tone()
    {
        using var tw = TestWorld.Create();
        const int rate = 22050, output = 48000, size = 16384;
        // One second of a 1000 Hz tone is a whole number of cycles, so looping it adds no click
        // that would show up in the spectrum.
        var tone = new AudioClip("tone", rate, 1, Enumerable.Range(0, rate).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / rate)).ToArray());
        var source = Source(tw, tone);
        source.Loop = true;
        source.Play();
        tw.World.Audio.EndFrame(0f);
        var stereo = new float[2 * size];
        tw.World.Audio.Render(stereo, output); // the first buffer takes the start
        tw.World.Audio.Render(stereo, output);

        var spectrum = Spectrum(Enumerable.Range(0, size).Select(i => stereo[2 * i]).ToArray());
        // 1000 x 16384 / 48000 = 341.3, so bin 341. The tone falls between two bins, which is why
        // the peak may be one off.
        var toneBin = (int)Math.Round(1000.0 * size / output);
        var peak = spectrum.Max();
        Assert.InRange(Array.IndexOf(spectrum, peak), toneBin - 1, toneBin + 1);
        for (var bin = 0; bin < spectrum.Length; bin++)
        {
            // The window spreads a pure tone over a few neighbouring bins; eight on each side,
            // about 23 Hz, are left out as part of the tone.
            if (Math.Abs(bin - toneBin) <= 8)
                continue;
            // The tiny addend keeps an empty bin at -600 dB instead of the logarithm of zero.
            var db = 20 * Math.Log10(spectrum[bin] / peak + 1e-30);
            Assert.True(db < -60, $"{bin * (double)output / size:0} Hz at {db:0.0} dB");
        }
    }

    [Fact]
    public void A_source_losing_its_voice_fades_out_and_one_getting_it_back_glides_in_without_a_step()
    {
        using var tw = TestWorld.Create();
        tw.World.Audio.MaxVoices = 1;
        var steady = Source(tw, Level(1f, rate: 48000, seconds: 2f));
        steady.Priority = 200;
        steady.Play();
        // A clip of zeros takes the voice but adds nothing to the mix, so whatever is heard comes
        // from the steady source. Its 4800 samples last six of the 800-frame buffers, and the
        // twelve played below leave time for the return.
        var intruder = Source(tw, new AudioClip("quiet", 48000, 1, new float[4800]), name: "intruder");
        intruder.Priority = 10;

        var heard = new List<float>();
        var stereo = new float[2 * 800];
        void Buffer()
        {
            tw.World.Audio.EndFrame(0f);
            tw.World.Audio.Render(stereo, 48000);
            for (var i = 0; i < 800; i++)
                heard.Add(stereo[2 * i]);
        }
        Buffer();
        intruder.Play(); // more important: it takes the only voice for a tenth of a second
        for (var i = 0; i < 12; i++)
            Buffer();

        Assert.Equal(1f, heard[799], 1e-4f);
        Assert.Contains(heard, v => v == 0f);
        Assert.Equal(1f, heard[^1], 1e-4f);
        // Differences between neighbouring samples, across buffer borders too. A limit of 0.05
        // means that going from full level to zero takes at least 20 samples.
        var steps = heard.Zip(heard.Skip(1), (a, b) => Math.Abs(b - a)).ToList();
        var worst = steps.Max();
        Assert.True(worst <= 0.05f, $"a step of {worst} at sample {steps.IndexOf(worst)}");
    }

    /// <summary>Magnitudes of a Blackman-Harris-windowed block's spectrum up to half its rate (the block's length a power of two).</summary>
    private static double[] Spectrum(float[] block)
    {
        var n = block.Length;
        var re = new double[n];
        var im = new double[n];
        for (var i = 0; i < n; i++)
        {
            var x = 2 * Math.PI * i / (n - 1);
            // The weights fall almost to zero at both ends of the block, so a tone that does not
            // fit it in whole cycles does not smear over distant bins.
            re[i] = block[i] * (0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x));
        }
        // Puts the samples in bit-reversed order, as the in-place transform below needs. j counts
        // upwards from its highest bit: for n = 8 it runs 4, 2, 6, 1 while i runs 1, 2, 3, 4.
        // Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (re[i], re[j]) = (re[j], re[i]);
        }
        // Joins neighbouring transforms of half the length into one of length len, until a single
        // one spans the block. This halving is why the length must be a power of two.
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    var a = i + k;
                    var b = a + len / 2;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    // The b entries are written first because they need the a values before those
                    // are changed.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        // For real input the upper half of the spectrum mirrors the lower, so n / 2 bins are
        // enough.
        return Enumerable.Range(0, n / 2).Select(i => Math.Sqrt(re[i] * re[i] + im[i] * im[i])).ToArray();
    }

    /// <summary>Ends a frame without moving time on, then mixes <paramref name="frames"/> frames at 2000 Hz; gives the last frame's left and right.</summary>
    private static float[] Mix(TestWorld tw, int frames)
    {
        tw.World.Audio.EndFrame(0f);
        var stereo = new float[2 * frames];
        tw.World.Audio.Render(stereo, 2000);
        // The last two floats are the final frame's left and right. Four frames at 2000 Hz are
        // just 2 ms, so repeated calls hardly move a source along.
        return stereo[^2..];
    }
}
