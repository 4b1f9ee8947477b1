using System;
using System.Collections.Generic;
using System.Globalization;
using Content;
using Throng.Engine.Audio.Synthesis;

namespace Audio;

/// <summary>
/// The recipes of the game's clips (content/audio/synth.json), read into
/// <see cref="ClipDescription"/>s for <see cref="ClipSynthesizer"/>: the <c>synth-clips</c> command
/// writes the WAV files the audio events play from them, and a content test checks that the
/// committed files are what the recipes make. A clip is either single notes ("layers") or a
/// piece of music ("tracks": a note pattern per instrument, at a tempo).
/// <code>
/// { "sampleRate": 22050,
///   "instruments": { "pluck": { "wave": "sine", "env": [0.002, 0.3, 0, 0.05], "gain": 0.5 } },
///   "clips": [
///     { "name": "eat_1", "length": 0.12, "peak": 0.7,
///       "layers": [ { "instrument": { "wave": "sine", "env": [0.002, 0.08, 0, 0.02], "glide": 1.6, "glideTime": 0.05 },
///                     "freq": 520 } ] },
///     { "name": "music_lobby", "tempo": 96, "beats": 48, "loop": true,
///       "tracks": [ { "instrument": "pluck", "step": 0.5, "notes": "C5 E5 G5 E5 | - x C4+E4 G4:2", "repeat": 6, "start": 0 } ] } ] }
/// </code>
/// An instrument: "wave" (sine, triangle, square, saw, noise), "env" [attack, decay, sustain,
/// release] in seconds (sustain a level 0..1), and optionally "gain", "glide" (frequency factor
/// reached after "glideTime" seconds), "vibrato" [rate Hz, depth semitones], "lowpass" and
/// "highpass" (Hz), "duty" (square) and "detune" (cents between its two oscillators). A layer: an
/// "instrument" (inline, or the name of one above) started at "start" seconds, at "freq" Hz or
/// "note", held "hold" seconds (by default its attack and decay), with "gain" and "seed" (its
/// noise). A track: notes of "step" beats unless a token says ":beats"; a token is a note name
/// (C4 is middle C), notes joined by '+', "x" (the instrument's "freq", 440 Hz unless given) or
/// "-" (a rest); '|' only reads as a bar line. Each note is held "legato" (0.9) of its length.
/// A looping clip is "beats" long at its "tempo", and every track must fill it exactly; a one-shot
/// gives "length" in seconds. "peak" (0.8) is the loudest sample after scaling.
/// </summary>
public static class ClipSynthContent
{
    public const string File = "audio/synth.json";

    /// <exception cref="ContentException">The file or a field is missing or malformed.</exception>
    public static IReadOnlyList<ClipDescription> Load(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Read(folder.ReadJson(File));
    }

    /// <inheritdoc cref="Load(ContentFolder)"/>
    public static IReadOnlyList<ClipDescription> Read(ContentObject root)
    {
        var sampleRate = root.Int("sampleRate");
        CheckRate(root, "sampleRate", sampleRate);
        var instruments = new Dictionary<string, (SynthVoice Voice, double Frequency)>(StringComparer.Ordinal);
        if (root.Has("instruments"))
        {
            var table = root.Object("instruments");
            foreach (var name in table.FieldNames())
                instruments.Add(name, ReadVoice(table.Object(name)));
        }
        var clips = new List<ClipDescription>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var clipEntries = root.Objects("clips");
        for (var c = 0; c < clipEntries.Count; c++)
        {
            var clip = ReadClip(clipEntries[c], c, sampleRate, instruments);
            if (!names.Add(clip.Name))
                throw clipEntries[c].Error("name", $"duplicate clip '{clip.Name}'");
            clips.Add(clip);
        }
        return clips;
    }

    private static ClipDescription ReadClip(ContentObject entry, int clipIndex, int defaultRate,
        Dictionary<string, (SynthVoice Voice, double Frequency)> instruments)
    {
        var name = entry.NonEmptyString("name");
        var rate = entry.Int("sampleRate", defaultRate);
        CheckRate(entry, "sampleRate", rate);
        var loop = entry.Bool("loop", false);
        var peak = entry.Float("peak", 0.8f);
        if (peak <= 0f || peak > 1f)
            throw entry.Error("peak", $"must be above 0 and at most 1, got {Text(peak)}");
        var notes = new List<SynthNote>();
        double length;
        double beatSeconds = 0;
        var beats = 0.0;
        if (entry.Has("tempo"))
        {
            beatSeconds = 60.0 / entry.PositiveFloat("tempo");
            if (loop)
            {
                beats = entry.PositiveFloat("beats");
                length = beats * beatSeconds;
            }
            else
            {
                length = entry.PositiveFloat("length");
            }
        }
        else
        {
            if (loop)
                throw entry.Error("tempo", "a looping clip is laid out in beats: give its tempo and beats");
            length = entry.PositiveFloat("length");
        }

        var layers = entry.OptionalObjects("layers");
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var (voice, baseFrequency) = Instrument(layer, instruments);
            double frequency = baseFrequency;
            if (layer.Has("note"))
                frequency = Note(layer, "note", layer.String("note"));
            else if (layer.Has("freq"))
                frequency = layer.PositiveFloat("freq");
            var hold = layer.NonNegativeFloat("hold", (float)(voice.Envelope.Attack + voice.Envelope.Decay));
            var seed = (uint)layer.Long("seed", Seed(clipIndex, -1, i));
            notes.Add(new SynthNote(voice, layer.NonNegativeFloat("start", 0f), hold, frequency, layer.Float("gain", 1f), seed));
        }

        var tracks = entry.OptionalObjects("tracks");
        if (tracks.Count > 0 && beatSeconds == 0)
            throw entry.Error("tempo", "tracks are laid out in beats: give the clip's tempo");
        for (var t = 0; t < tracks.Count; t++)
            ReadTrack(tracks[t], clipIndex, t, beatSeconds, loop ? beats : 0, instruments, notes);
        if (notes.Count == 0)
            throw entry.Error("layers", "a clip needs layers or tracks");
        return new ClipDescription(name, rate, length, loop, peak, notes);
    }

    private static void ReadTrack(ContentObject track, int clipIndex, int trackIndex, double beatSeconds, double loopBeats,
        Dictionary<string, (SynthVoice Voice, double Frequency)> instruments, List<SynthNote> notes)
    {
        var (voice, baseFrequency) = Instrument(track, instruments);
        var step = track.PositiveFloat("step", 1f);
        var repeat = track.Int("repeat", 1, 1, 10_000);
        var legato = track.PositiveFloat("legato", 0.9f);
        var gain = track.Float("gain", 1f);
        var start = (double)track.NonNegativeFloat("start", 0f);
        var pattern = new List<(double[] Frequencies, double Beats)>();
        var patternBeats = 0.0;
        foreach (var token in track.String("notes").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
                continue;
            var (pitch, beats) = SplitLength(track, token, step);
            double[] frequencies = pitch switch
            {
                "-" => [],
                "x" => [baseFrequency],
                _ => Chord(track, pitch),
            };
            pattern.Add((frequencies, beats));
            patternBeats += beats;
        }
        if (pattern.Count == 0)
            throw track.Error("notes", "no notes");
        if (loopBeats > 0 && Math.Abs(start + patternBeats * repeat - loopBeats) > 1e-6)
            throw track.Error("notes", $"the track ends at beat {Text(start + patternBeats * repeat)} ({Text(start)} + {Text(patternBeats)} x {repeat}), not at the clip's {Text(loopBeats)}");
        var at = start;
        var n = 0;
        for (var r = 0; r < repeat; r++)
        {
            foreach (var (frequencies, beats) in pattern)
            {
                foreach (var frequency in frequencies)
                    notes.Add(new SynthNote(voice, at * beatSeconds, beats * beatSeconds * legato, frequency, gain, Seed(clipIndex, trackIndex, n++)));
                at += beats;
            }
        }
    }

    private static (string Pitch, double Beats) SplitLength(ContentObject track, string token, double step)
    {
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
            return (token, step);
        if (!double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var beats) || beats <= 0 || !double.IsFinite(beats))
            throw track.Error("notes", $"'{token}': the length after ':' must be a number of beats above 0");
        return (token[..colon], beats);
    }

    private static double[] Chord(ContentObject track, string pitch)
    {
        var names = pitch.Split('+');
        var frequencies = new double[names.Length];
        for (var i = 0; i < names.Length; i++)
            frequencies[i] = Note(track, "notes", names[i]);
        return frequencies;
    }

    private static double Note(ContentObject owner, string field, string name) =>
        SynthVoice.NoteFrequency(name) ?? throw owner.Error(field, $"'{name}' is not a note (a letter A to G, '#' or 'b', an octave: C4, F#3, Bb2)");

    private static (SynthVoice Voice, double Frequency) Instrument(ContentObject owner, Dictionary<string, (SynthVoice Voice, double Frequency)> instruments)
    {
        if (owner.IsObject("instrument"))
            return ReadVoice(owner.Object("instrument"));
        var name = owner.String("instrument");
        if (instruments.TryGetValue(name, out var known))
            return known;
        throw owner.Error("instrument", $"unknown instrument '{name}'");
    }

    private static (SynthVoice Voice, double Frequency) ReadVoice(ContentObject o)
    {
        var waveText = o.String("wave");
        var wave = waveText switch
        {
            "sine" => Waveform.Sine,
            "triangle" => Waveform.Triangle,
            "square" => Waveform.Square,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw o.Error("wave", $"expected sine, triangle, square, saw or noise, got \"{waveText}\""),
        };
        var env = o.Floats("env");
        if (env.Length != 4 || env[0] < 0 || env[1] < 0 || env[2] < 0 || env[2] > 1 || env[3] < 0)
            throw o.Error("env", "expected [attack, decay, sustain, release]: seconds, a level 0..1, seconds");
        var vibratoRate = 0.0;
        var vibratoDepth = 0.0;
        if (o.Has("vibrato"))
        {
            var v = o.Floats("vibrato");
            if (v.Length != 2 || v[0] < 0)
                throw o.Error("vibrato", "expected [rate in Hz, depth in semitones]");
            (vibratoRate, vibratoDepth) = (v[0], v[1]);
        }
        var duty = o.Float("duty", 0.5f);
        if (duty <= 0f || duty >= 1f)
            throw o.Error("duty", $"must lie between 0 and 1, got {Text(duty)}");
        var voice = new SynthVoice(wave, new Envelope(env[0], env[1], env[2], env[3]), o.Float("gain", 1f),
            o.PositiveFloat("glide", 1f), o.NonNegativeFloat("glideTime", 0f), vibratoRate, vibratoDepth,
            o.NonNegativeFloat("lowpass", 0f), o.NonNegativeFloat("highpass", 0f), duty, o.Float("detune", 0f));
        return (voice, o.PositiveFloat("freq", 440f));
    }

    private static void CheckRate(ContentObject owner, string field, int rate)
    {
        if (rate < 8000 || rate > 96000)
            throw owner.Error(field, $"must be 8000 to 96000, got {rate}");
    }

    /// <summary>A fixed seed per clip, track and note, so each noise differs and every run makes the same one.</summary>
    private static uint Seed(int clip, int track, int note)
    {
        unchecked
        {
            var h = 2166136261u;
            h = (h ^ (uint)clip) * 16777619u;
            h = (h ^ (uint)track) * 16777619u;
            h = (h ^ (uint)note) * 16777619u;
            return h == 0 ? 1u : h;
        }
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
