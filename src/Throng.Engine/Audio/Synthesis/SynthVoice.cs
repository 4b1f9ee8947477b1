using System;

namespace Throng.Engine.Audio.Synthesis;

/// <summary>The shape an oscillator repeats; noise ignores the frequency.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// Loudness over one note: a straight rise over <paramref name="Attack"/> seconds, a fall to the
/// <paramref name="Sustain"/> level (0 to 1) over <paramref name="Decay"/>, held while the note is
/// on, then a fall to silence over <paramref name="Release"/> once it is off. The falls ease out
/// (quadratic), as struck and plucked sounds do.
/// </summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A click-free percussive default: 5 ms up, 0.2 s down to silence.</summary>
    public static readonly Envelope Percussive = new(0.005, 0.2, 0, 0.02);

    /// <summary>The level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public double Level(double t, double hold)
    {
        if (t < 0)
            return 0;
        if (t < hold)
            return OnLevel(t);
        var x = Release <= 0 ? 1 : (t - hold) / Release;
        if (x >= 1)
            return 0;
        var fall = 1 - x;
        return OnLevel(hold) * fall * fall;
    }

    /// <summary>How long a note held for <paramref name="hold"/> seconds sounds.</summary>
    public double Duration(double hold) => hold + Math.Max(0, Release);

    private double OnLevel(double t)
    {
        if (t < Attack)
            return t / Attack;
        var x = Decay <= 0 ? 1 : (t - Attack) / Decay;
        if (x >= 1)
            return Sustain;
        var fall = 1 - x;
        return Sustain + (1 - Sustain) * fall * fall;
    }
}

/// <summary>
/// An instrument of the synthesiser: an oscillator (two, detuned apart by <see cref="DetuneCents"/>,
/// for a fuller sound), its envelope and gain, a pitch glide (the frequency moves by the factor
/// <see cref="Glide"/> over <see cref="GlideTime"/> seconds, evenly in pitch), vibrato
/// (<see cref="VibratoRate"/> Hz, <see cref="VibratoDepth"/> semitones) and one-pole low- and
/// high-pass filters (cut-off in Hz, 0 for none).
/// </summary>
public sealed record SynthVoice(Waveform Wave, Envelope Envelope, double Gain = 1, double Glide = 1, double GlideTime = 0,
    double VibratoRate = 0, double VibratoDepth = 0, double LowPass = 0, double HighPass = 0, double Duty = 0.5, double DetuneCents = 0)
{
    /// <summary>
    /// The frequency of a note name: a letter A to G, an optional '#' or 'b', an octave number
    /// (C4 is middle C, A4 440 Hz). Null for anything else.
    /// </summary>
    public static double? NoteFrequency(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < 2)
            return null;
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0)
            return null;
        var at = 1;
        if (name[at] == '#')
        {
            semitone++;
            at++;
        }
        else if (name[at] == 'b')
        {
            semitone--;
            at++;
        }
        if (at >= name.Length || !int.TryParse(name.AsSpan(at), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)
            || octave < -1 || octave > 9)
            return null;
        var midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}

/// <summary>One note of a clip: a voice started at <paramref name="Start"/> seconds, held for
/// <paramref name="Hold"/> seconds, at <paramref name="Frequency"/> Hz and <paramref name="Gain"/>;
/// <paramref name="Seed"/> makes its noise.</summary>
public readonly record struct SynthNote(SynthVoice Voice, double Start, double Hold, double Frequency, double Gain, uint Seed);

/// <summary>
/// Everything a clip is made from: its notes over <paramref name="Length"/> seconds at
/// <paramref name="SampleRate"/>. A looping clip wraps the tails of notes that ring past its end
/// round to its start, so it loops without a seam; a one-shot is cut at its end (after a short
/// fade). With <paramref name="Peak"/> above 0 the result is scaled so its loudest sample is that.
/// </summary>
public sealed record ClipDescription(string Name, int SampleRate, double Length, bool Loop, double Peak, System.Collections.Generic.IReadOnlyList<SynthNote> Notes);
