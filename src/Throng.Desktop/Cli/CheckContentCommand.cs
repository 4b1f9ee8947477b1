using System;
using System.CommandLine;
using System.IO;
using Content;
using Throng.Desktop.Hosting;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>check-content [CONTENT]</c>: loads every file of a content folder as the game does and lists
/// every problem it meets at once, one line each (the file, the field, the reason), instead of
/// stopping at the first as the game's start does. A file that another broken one feeds (the food
/// templates of a broken skin list, say) is checked once that one is mended. Exit 0 when the
/// content is sound, 1 when anything is broken.
/// </summary>
internal static class CheckContentCommand
{
    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var command = new Command("check-content", "Load every content file and list every problem, one line each.") { content };
        command.SetAction(r => Run(r.GetValue(content)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string contentPath, TextWriter output, TextWriter error)
    {
        var path = Path.GetFullPath(contentPath);
        if (!Directory.Exists(path))
        {
            error.WriteLine($"check-content: '{path}' is not a folder");
            return ExitCodes.Failure;
        }
        var folder = new ContentFolder(path);
        try
        {
            var problems = GameContent.Check(folder);
            foreach (var problem in problems)
                output.WriteLine(OneLine(problem.Message));
            if (problems.Count > 0)
            {
                error.WriteLine($"check-content: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {path}");
                return ExitCodes.Failure;
            }
            output.WriteLine($"check-content: {folder.ReadFiles.Count} files in {path}, no problems");
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"check-content: {OneLine(ex.Message)}");
            return ExitCodes.Failure;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
