using System;

namespace Throng.Engine.Audio.Synthesis;

/// <summary>
/// Makes mono clips from a <see cref="ClipDescription"/>: each note's oscillators, glide,
/// vibrato, filters and envelope are rendered in double precision and summed, then scaled to the
/// peak. The same description gives the same samples every time (noise comes from each note's
/// seed), so clips made by it can be committed and checked against a fresh run.
/// </summary>
public static class ClipSynthesizer
{
    /// <summary>Samples faded out at the end of a one-shot, so a cut tail does not click.</summary>
    private const int _endFade = 64;

    public static AudioClip Synthesize(ClipDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        var rate = description.SampleRate;
        // Math.Round sends a half to the even number, so a length of 0.5 samples becomes 0 and is
        // refused below.
        var frames = (int)Math.Round(description.Length * rate);
        if (frames < 1)
            throw new ArgumentException($"clip '{description.Name}' is shorter than one sample", nameof(description));
        var mix = new double[frames];
        foreach (var note in description.Notes)
            RenderNote(note, mix, rate, description.Loop);

        if (!description.Loop)
        {
            // The last sample is multiplied by 0 and the one 63 before it by 63/64; a clip under
            // 64 frames fades over its whole length.
            var fade = Math.Min(_endFade, frames);
            for (var i = 0; i < fade; i++)
                mix[frames - 1 - i] *= (double)i / fade;
        }
        var scale = 1.0;
        if (description.Peak > 0)
        {
            var loudest = 0.0;
            foreach (var s in mix)
                loudest = Math.Max(loudest, Math.Abs(s));
            // A silent mix keeps scale 1, which avoids dividing by zero.
            if (loudest > 0)
                scale = description.Peak / loudest;
        }
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
            samples[i] = (float)Math.Clamp(mix[i] * scale, -1.0, 1.0);
        return new AudioClip(description.Name, rate, 1, samples);
    }

    private static void RenderNote(in SynthNote note, double[] mix, int rate, bool loop)
    {
        var voice = note.Voice;
        var frames = mix.Length;
        var start = (long)Math.Round(note.Start * rate);
        var length = (long)Math.Ceiling(voice.Envelope.Duration(note.Hold) * rate);
        if (!loop)
            length = Math.Min(length, frames - start);
        if (length <= 0)
            return;
        var detune = Math.Pow(2, voice.DetuneCents / 1200.0);
        var oscillators = voice.DetuneCents != 0 && voice.Wave != Waveform.Noise ? 2 : 1;
        double phaseA = 0, phaseB = 0.25;
        var noise = note.Seed == 0 ? 0x9E3779B9u : note.Seed;
        double low = 0, highBase = 0;
        var lowCoefficient = voice.LowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * voice.LowPass / rate) : 1;
        var highCoefficient = voice.HighPass > 0 ? 1 - Math.Exp(-2 * Math.PI * voice.HighPass / rate) : 0;
        var dt = 1.0 / rate;
        double sumOut = 0, sumLevel = 0;
        for (long i = 0; i < length; i++)
        {
            var t = i * dt;
            var level = voice.Envelope.Level(t, note.Hold);
            var frequency = note.Frequency * GlideFactor(voice, t) * Vibrato(voice, t);
            double sample;
            if (voice.Wave == Waveform.Noise)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                sample = noise / (double)uint.MaxValue * 2 - 1;
            }
            else
            {
                sample = Oscillate(voice, phaseA);
                phaseA = Wrap(phaseA + frequency * dt / (oscillators == 2 ? detune : 1));
                if (oscillators == 2)
                {
                    sample = 0.5 * (sample + Oscillate(voice, phaseB));
                    phaseB = Wrap(phaseB + frequency * dt * detune);
                }
            }
            low += lowCoefficient * (sample - low);
            sample = low;
            if (highCoefficient > 0)
            {
                highBase += highCoefficient * (sample - highBase);
                sample -= highBase;
            }
            var contribution = sample * level * voice.Gain * note.Gain;
            mix[Index(start + i, frames)] += contribution;
            sumOut += contribution;
            sumLevel += level;
        }
        // A lopsided wave (a square off its middle, filtered noise) leaves the note off centre: take
        // its mean out in the shape of its envelope, which keeps its start and end where they are.
        if (sumLevel <= 0 || sumOut == 0)
            return;
        var offset = sumOut / sumLevel;
        for (long i = 0; i < length; i++)
            mix[Index(start + i, frames)] -= offset * voice.Envelope.Level(i * dt, note.Hold);
    }

    /// <summary>Where a note's sample lands: a loop's notes wrap round its end.</summary>
    private static long Index(long at, int frames) => at >= frames ? at % frames : at;

    private static double Oscillate(SynthVoice voice, double phase) => voice.Wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        Waveform.Square => phase < voice.Duty ? 1 : -1,
        _ => 2 * phase - 1,
    };

    private static double GlideFactor(SynthVoice voice, double t)
    {
        if (voice.Glide == 1 || voice.Glide <= 0)
            return 1;
        if (voice.GlideTime <= 0 || t >= voice.GlideTime)
            return voice.Glide;
        // Even in pitch, not in hertz: Glide 2 is at factor 1.414, six semitones up, halfway
        // through.
        return Math.Pow(voice.Glide, t / voice.GlideTime);
    }

    private static double Vibrato(SynthVoice voice, double t) =>
        voice.VibratoDepth == 0 || voice.VibratoRate <= 0 ? 1 : Math.Pow(2, voice.VibratoDepth * Math.Sin(2 * Math.PI * voice.VibratoRate * t) / 12);

    private static double Wrap(double phase) => phase - Math.Floor(phase);
}
