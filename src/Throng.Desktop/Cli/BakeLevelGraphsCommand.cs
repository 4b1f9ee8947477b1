using System;
using System.CommandLine;
using System.IO;
using Content;
using Levels;
using Throng.Desktop.Hosting;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>bake-level-graphs [CONTENT]</c>: lays every level of the content folder out in a world of
/// its own, bakes its navigation graph from its obstacles and writes the bytes to the file its
/// level file names. Run it from the repository's root after editing a level; opens no window.
/// </summary>
internal static class BakeLevelGraphsCommand
{
    public static Command Create()
    {
        var content = new Argument<string>("CONTENT") { Description = "The content folder to bake (the repository's content/ by default).", DefaultValueFactory = _ => "content" };
        var command = new Command("bake-level-graphs", "Bake the navigation graph of every level from its obstacles into the content folder.") { content };
        command.SetAction(r => Run(r.GetValue(content)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string contentPath, TextWriter output, TextWriter error)
    {
        try
        {
            var folder = new ContentFolder(Path.GetFullPath(contentPath));
            var content = GameContent.Load(folder, readGraphs: false);
            var paths = LevelContent.GraphPaths(folder);
            using var world = new World();
            var baker = LevelGraphBaker.Create(world, folder);
            foreach (var level in content.Levels!.Levels)
            {
                var bytes = baker.Bake(level);
                var target = folder.FullPath(paths[level.LevelId]);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                var graph = GridGraphFormat.Read(bytes)[0];
                output.WriteLine($"{level.LevelId}: {paths[level.LevelId]}, {graph.Width} x {graph.Depth} cells, {graph.CountWalkable()} walkable, {bytes.Length} bytes");
            }
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"bake-level-graphs: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
