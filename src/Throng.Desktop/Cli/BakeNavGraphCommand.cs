/*
 * Bakes one navigation graph from a JSON description. Create builds the command, whose action
 * passes the two paths and the invocation's writers to Run; Run parses the description, bakes it,
 * reads the bytes back and only then writes the file. The file and format failures it expects
 * become one line on the error writer and the failure code.
 */
using System;
using System.CommandLine;
using System.IO;
using Throng.Desktop.Hosting;
using Throng.Engine.Navigation;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>bake-navgraph INPUT OUTPUT</c>: bakes the grid and obstacle footprints described in the JSON
/// file INPUT (<see cref="NavBakeFile"/>) into navigation graph bytes at OUTPUT, for content/.
/// Opens no window.
/// </summary>
internal static class BakeNavGraphCommand
{
    public static Command Create()
    {
        var input = new Argument<string>("INPUT") { Description = "JSON description of the grid, the agent radius and the obstacle footprints." };
        var output = new Argument<string>("OUTPUT") { Description = "File the graph bytes are written to." };
        var command = new Command("bake-navgraph", "Bake a navigation graph from obstacle footprints grown by the agent radius.") { input, output };
        command.SetAction(r => Run(r.GetValue(input)!, r.GetValue(output)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string inputPath, string outputPath, TextWriter output, TextWriter error)
    {
        try
        {
            var file = NavBakeFile.Parse(File.ReadAllText(inputPath), inputPath);
            var bytes = file.Bake();
            // Reading the bytes back supplies the figures for the summary line. It comes before
            // the write, so an exception here leaves the file at OUTPUT as it was.
            var graph = GridGraphFormat.Read(bytes)[0];
            File.WriteAllBytes(outputPath, bytes);
            output.WriteLine($"{outputPath}: {graph.Width} x {graph.Depth} cells of {graph.CellSize}, {graph.CountWalkable()} walkable, {file.Obstacles.Count} obstacles, {bytes.Length} bytes");
            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"bake-navgraph: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
