/*
 * Runs the synth-clips command through CliRun.Run against a temporary content folder and checks
 * its exit code, its messages and the wave files it leaves behind. One test runs the command twice
 * on the same recipe file: first as written, then with one field broken. The callback handed to
 * Run only sets a flag, which shows after both runs that the game was not started.
 */
using Audio;
using Throng.Desktop.Hosting;
using Throng.Engine.Audio;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

public sealed class SynthClipsCommandTests
{
    [Fact]
    public void Synth_clips_writes_every_clip_of_the_recipes_or_names_the_bad_field_without_starting_the_game()
    {
        var content = Directory.CreateTempSubdirectory("throng-synth-");
        try
        {
            var recipes = Path.Combine(content.FullName, "audio", "synth.json");
            Directory.CreateDirectory(Path.GetDirectoryName(recipes)!);
            File.WriteAllText(recipes, """
                { "sampleRate": 8000,
                  "instruments": { "beep": { "wave": "sine", "env": [0.001, 0.05, 0, 0.01] } },
                  "clips": [ { "name": "beep", "length": 0.5, "layers": [ { "instrument": "beep", "note": "A5" } ] },
                             { "name": "tune", "tempo": 120, "beats": 2, "loop": true, "tracks": [ { "instrument": "beep", "notes": "C5 E5" } ] } ] }
                """);
            var started = false;

            var (code, output, _) = CliRun.Run(["synth-clips", content.FullName], () => started = true);
            Assert.Equal(ExitCodes.Success, code);
            Assert.Contains("beep: audio/clips/beep.wav, 0.500 s at 8000 Hz", output, StringComparison.Ordinal);
            // At 8000 samples a second, 0.5 s gives 4000 frames.
            Assert.Equal((4000, 8000), Frames("beep"));
            // 2 beats * 60 / 120 = 1 s, so 8000 frames.
            Assert.Equal((8000, 8000), Frames("tune")); // two beats at 120 a minute

            // The quotes in the pattern confine the change to the wave's value. The error must
            // give the field's path inside the JSON and a path starting at content/, not the
            // temporary folder's.
            File.WriteAllText(recipes, File.ReadAllText(recipes).Replace("\"sine\"", "\"sinus\"", StringComparison.Ordinal));
            var (failed, _, error) = CliRun.Run(["synth-clips", content.FullName], () => started = true);
            Assert.Equal(ExitCodes.Failure, failed);
            Assert.Contains("synth-clips: content/audio/synth.json: field 'instruments.beep.wave'", error, StringComparison.Ordinal);
            Assert.False(started);
        }
        finally
        {
            content.Delete(recursive: true);
        }

        (int, int) Frames(string clip)
        {
            // Local function that reads the clip from disk, so the lengths come from the written
            // file and not from the command's output.
            var read = WavFile.Read(clip, File.ReadAllBytes(Path.Combine(content.FullName, AudioContent.ClipFile(clip))));
            return (read.Frames, read.SampleRate);
        }
    }
}
