using System;
using System.CommandLine;
using System.IO;
using Throng.Desktop.Hosting;
using VertexAnimation;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>bake-animation-textures [CONTENT]</c>: bakes every clip of the human model
/// (<see cref="HumanModel.File"/>) into position, normal and tangent textures for each of its
/// meshes and writes them to <see cref="VertexAnimationFile.ContentPath"/>. The bakers sample on the CPU and
/// write the textures themselves; no window is opened. <c>--legacy</c> bakes with the
/// all-at-once baker, <c>--fixed-frames</c> gives every clip 64 frames (neither is what the
/// game's committed file holds).
/// </summary>
internal static class BakeAnimationTexturesCommand
{
    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var legacy = new Option<bool>("--legacy") { Description = "Bake with the clip-list baker, all at once, instead of the state-machine baker." };
        var fixedFrames = new Option<bool>("--fixed-frames") { Description = "Sample every clip with 64 frames instead of one frame every 0.05 s rounded up to a power of two." };
        var command = new Command("bake-animation-textures", "Bake the human model's clips into the vertex-animation textures the game draws humans with.") { content, legacy, fixedFrames };
        command.SetAction(r => Run(r.GetValue(content)!, r.GetValue(legacy), r.GetValue(fixedFrames), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string contentPath, bool legacy, bool fixedFrames, TextWriter output, TextWriter error)
    {
        try
        {
            var folder = Path.GetFullPath(contentPath);
            var model = File.ReadAllBytes(Path.Combine(folder, HumanModel.File));
            var meshes = TextureBake.Bake(model, legacy, fixedFrames);
            var bytes = VertexAnimationFileWriter.Write(meshes);
            File.WriteAllBytes(Path.Combine(folder, VertexAnimationFile.ContentPath), bytes);
            foreach (var mesh in meshes)
            {
                var frames = 0;
                foreach (var clip in mesh.Clips)
                    frames += clip.Frames;
                output.WriteLine($"{mesh.Name}: {mesh.Mesh.VertexCount} vertices, textures {mesh.TexWidth} wide, {mesh.Clips.Count} clips, {frames} frames");
            }
            output.WriteLine($"{VertexAnimationFile.ContentPath}: {bytes.Length} bytes");
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            error.WriteLine($"bake-animation-textures: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
