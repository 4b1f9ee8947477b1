/*
 * Builds the human model in memory, writes it into the content folder and reports its size and
 * detail levels. Create declares the command line and hands the parsed folder and the invocation's
 * writers to Run, which does the work and returns the exit code.
 */
using System;
using System.CommandLine;
using System.IO;
using Throng.Desktop.Hosting;
using VertexAnimation;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>author-human [CONTENT]</c>: writes the game's human model (<see cref="HumanModel"/>) as a
/// glTF binary to <see cref="HumanModel.File"/> of the content folder. Run it from the
/// repository's root after changing the model's code, then <c>bake-animation-textures</c>.
/// </summary>
internal static class AuthorHumanCommand
{
    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var command = new Command("author-human", "Write the human model (skeleton, three levels of detail, clips) as a glTF binary into the content folder.") { content };
        command.SetAction(r => Run(r.GetValue(content)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// A relative folder is resolved against the current directory, hence the need to start from
    /// the repository's root.
    /// </summary>
    public static int Run(string contentPath, TextWriter output, TextWriter error)
    {
        try
        {
            var target = Path.Combine(Path.GetFullPath(contentPath), HumanModel.File);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The model is complete in memory before the file is touched, so an exception while
            // building it leaves the previous file as it was.
            var bytes = HumanModel.Write();
            File.WriteAllBytes(target, bytes);
            output.WriteLine($"{HumanModel.File}: {bytes.Length} bytes, {HumanModel.Clips.Count} clips");
            var counts = HumanModel.Counts();
            for (var l = 0; l < counts.Count; l++)
            {
                var (mesh, vertices, triangles) = counts[l];
                // Levels must list its budgets in the order of Counts. They are only printed for
                // comparison; exceeding one does not fail the command.
                var budget = HumanModel.Levels[l];
                output.WriteLine($"  {mesh}: {vertices} vertices (budget {budget.Vertices}), {triangles} triangles (budget {budget.Triangles})");
            }
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"author-human: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
