/*
 * Runs the bake command twice in one temporary folder, through CliRun, which catches the output
 * and replaces the game start. The first run must write a graph that reads back with the obstacle
 * in it. The second overwrites the same input with a negative cell size and must fail, naming file
 * and field.
 */
using System.IO;
using Throng.Desktop.Hosting;
using Throng.Engine.Navigation;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

public sealed class BakeNavGraphCommandTests
{
    [Fact]
    public void The_bake_command_writes_graph_bytes_or_names_the_bad_field_without_starting_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("throng-bake-");
        try
        {
            var input = Path.Combine(folder.FullName, "arena.json");
            var bytes = Path.Combine(folder.FullName, "arena.navgraph");
            File.WriteAllText(input, """
                { "origin": [0, 0, 0], "cellSize": 1, "width": 8, "depth": 6, "agentRadius": 0,
                  "obstacles": [ { "circle": { "center": [4, 3], "radius": 1 } } ] }
                """);
            // Shared by both runs, so the one check at the end covers the success and the failure.
            var started = false;

            var (code, output, _) = CliRun.Run(["bake-navgraph", input, bytes], () => started = true);
            Assert.Equal(ExitCodes.Success, code);
            Assert.Contains("8 x 6 cells", output, System.StringComparison.Ordinal);
            var graph = Assert.Single(GridGraphFormat.Read(File.ReadAllBytes(bytes)));
            // With cells of size 1 from the origin, cell (3, 2) has its centre at (3.5, 2.5),
            // about 0.71 from the circle's centre and so inside its radius of 1.
            Assert.False(graph.IsWalkable(3, 2));
            Assert.True(graph.IsWalkable(0, 0));

            File.WriteAllText(input, """{ "origin": [0, 0, 0], "cellSize": -1 }""");
            var (failed, _, error) = CliRun.Run(["bake-navgraph", input, bytes], () => started = true);
            Assert.Equal(ExitCodes.Failure, failed);
            Assert.Contains("arena.json: cellSize must be a positive number", error, System.StringComparison.Ordinal);
            Assert.False(started);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
