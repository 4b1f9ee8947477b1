using System;
using System.CommandLine;
using System.Globalization;
using System.IO;
using Audio;
using Content;
using Throng.Desktop.Hosting;
using Throng.Engine.Audio;
using Throng.Engine.Audio.Synthesis;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>synth-clips [CONTENT]</c>: makes every clip of the content folder's recipes
/// (<see cref="ClipSynthContent.File"/>) and writes it as a 16-bit WAV to the file the audio events
/// read it from (<see cref="AudioContent.ClipFile"/>). Run it from the repository's root after
/// editing a recipe; the content tests fail while a committed clip differs from its recipe.
/// </summary>
internal static class SynthClipsCommand
{
    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var command = new Command("synth-clips", "Synthesise every clip of the content folder's recipes into its WAV file.") { content };
        command.SetAction(r => Run(r.GetValue(content)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string contentPath, TextWriter output, TextWriter error)
    {
        try
        {
            var folder = new ContentFolder(Path.GetFullPath(contentPath));
            foreach (var description in ClipSynthContent.Load(folder))
            {
                var clip = ClipSynthesizer.Synthesize(description);
                var bytes = WavFile.Write(clip);
                var target = folder.FullPath(AudioContent.ClipFile(clip.Name));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{clip.Name}: {AudioContent.ClipFile(clip.Name)}, {clip.Length:0.000} s at {clip.SampleRate} Hz, {bytes.Length} bytes"));
            }
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"synth-clips: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
