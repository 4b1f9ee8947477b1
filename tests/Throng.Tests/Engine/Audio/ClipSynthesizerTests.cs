/*
 * Synthesizes short clips from code-built recipes and checks pitch, envelope shape, looping,
 * repeatability and silence at the edges. Each test builds its own description and compares
 * samples with figures worked out from rate, frequency and times. The one shared voice is
 * read-only, so the tests can run in any order.
 */
using Throng.Engine.Audio;
using Throng.Engine.Audio.Synthesis;
using Xunit;

namespace Throng.Tests.Engine.Audio;

public sealed class ClipSynthesizerTests
{
    /// <summary>
    /// The zero attack, decay and release with full sustain leave the wave unshaped, so a test
    /// using this voice measures the oscillator and the peak scaling alone.
    /// </summary>
    private static readonly SynthVoice _sine = new(Waveform.Sine, new Envelope(0, 0, 1, 0));

    /// <summary>
    /// Equal temperament multiplies by 2^(1/12) per semitone from A4: C4 lies nine below, so 440 *
    /// 2^(-9/12) = 261.6256. The lower-case c5 pins that the letter's case does not matter.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Bb2", 116.5409)]
    [InlineData("c5", 523.2511)]
    public void Note_names_give_equal_tempered_frequencies(string name, double hz) =>
        Assert.Equal(hz, SynthVoice.NoteFrequency(name)!.Value, 3);

    /// <summary>
    /// In turn: a letter outside A to G, a missing octave, an accidental without an octave, an
    /// octave of two digits, and an unknown accidental.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("Cx4")]
    public void Anything_else_is_no_note(string name) => Assert.Null(SynthVoice.NoteFrequency(name));

    [Fact]
    public void A_held_sine_sounds_at_its_frequency_scaled_to_the_peak()
    {
        var clip = ClipSynthesizer.Synthesize(new ClipDescription("tone", 44100, 1.0, Loop: true, Peak: 0.5, [new SynthNote(_sine, 0, 1, 441, 1, 1)]));

        var s = clip.Samples.ToArray();
        // 441 Hz at 44100 samples a second is 100 samples a cycle, so 441 cycles. The first has no
        // negative sample before it, which leaves 440 upward crossings, or 441 if rounding adds
        // one.
        var crossings = Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0f && s[i] >= 0f);
        Assert.InRange(crossings, 440, 441);
        Assert.Equal(0.5f, s.Max(MathF.Abs), 1e-6f);
    }

    [Theory]
    [InlineData(0.005, 0.5)]    // halfway up the attack
    [InlineData(0.01, 1.0)]     // the top
    [InlineData(0.06, 0.4)]     // decayed to the sustain level
    [InlineData(0.11, 0.1)]     // halfway through the release: (1 - 1/2)^2 of the sustain level
    [InlineData(0.2, 0.0)]      // over
    public void The_envelope_rises_falls_to_its_sustain_holds_and_releases(double t, double level) =>
        Assert.Equal(level, new Envelope(0.01, 0.05, 0.4, 0.02).Level(t, hold: 0.1), 6);

    [Fact]
    public void A_loop_carries_the_tail_of_a_late_note_round_to_its_start_and_a_one_shot_cuts_it()
    {
        // The note is released at 0.95 s and rings until 1.45 s, so 0.45 s (3600 samples at 8000
        // Hz) passes the clip's end. It starts at sample 7200, hence the silence expected in the
        // one-shot's first 7000.
        var ringing = new SynthVoice(Waveform.Square, new Envelope(0, 0, 1, 0.5));
        SynthNote[] late = [new SynthNote(ringing, 0.9, 0.05, 100, 1, 1)];

        var loop = ClipSynthesizer.Synthesize(new ClipDescription("loop", 8000, 1.0, true, 0, late)).Samples.ToArray();
        var shot = ClipSynthesizer.Synthesize(new ClipDescription("shot", 8000, 1.0, false, 0, late)).Samples.ToArray();

        Assert.True(loop[..2000].Any(v => v != 0f), "the release rings on at the loop's start");
        Assert.All(shot[..7000], v => Assert.Equal(0f, v));
        Assert.Equal(0f, shot[^1]); // faded, not cut mid-wave
    }

    [Fact]
    public void The_same_recipe_makes_the_same_samples_and_a_noise_seed_changes_only_the_noise()
    {
        var noise = new SynthVoice(Waveform.Noise, Envelope.Percussive, LowPass: 2000);
        ClipDescription Recipe(uint seed) => new("n", 22050, 0.3, false, 0.8, [new SynthNote(noise, 0, 0.1, 440, 1, seed)]);

        var first = ClipSynthesizer.Synthesize(Recipe(7)).Samples.ToArray();
        Assert.Equal(first, ClipSynthesizer.Synthesize(Recipe(7)).Samples.ToArray());
        Assert.NotEqual(first, ClipSynthesizer.Synthesize(Recipe(8)).Samples.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lopsided_wave_comes_out_centred_and_still_starts_and_ends_at_silence(bool loop)
    {
        // A duty of 0.2 spends unequal time high and low, which gives the raw wave an offset.
        // Subtracting one constant from the whole clip would centre it but lift the silent ends
        // off zero, so the mean and both end samples are checked together.
        var narrow = new SynthVoice(Waveform.Square, new Envelope(0.02, 0.05, 0.6, 0.1), Duty: 0.2);
        var clip = ClipSynthesizer.Synthesize(new ClipDescription("pulse", 22050, 0.5, loop, 0.8, [new SynthNote(narrow, 0.05, 0.2, 220, 1, 1)]));

        var s = clip.Samples.ToArray();
        Assert.True(Math.Abs(s.Average()) < 0.002, $"mean {s.Average()}");
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
    }
}
