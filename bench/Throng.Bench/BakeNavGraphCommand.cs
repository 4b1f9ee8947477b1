using System.IO;
using Throng.Engine.Navigation;

namespace Throng.Bench;

/// <summary>
/// <c>bake-navgraph INPUT.json OUTPUT</c>: bakes the grid and obstacle footprints described in
/// INPUT (see <see cref="NavBakeFile"/>) into graph bytes at OUTPUT, for content/.
/// </summary>
public static class BakeNavGraphCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: bake-navgraph INPUT.json OUTPUT");
            return 2;
        }
        try
        {
            var file = NavBakeFile.Parse(File.ReadAllText(args[0]), args[0]);
            var bytes = file.Bake();
            var graph = GridGraphFormat.Read(bytes)[0];
            File.WriteAllBytes(args[1], bytes);
            Console.WriteLine($"{args[1]}: {graph.Width} x {graph.Depth} cells of {graph.CellSize}, {graph.CountWalkable()} walkable, {file.Obstacles.Count} obstacles, {bytes.Length} bytes");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"bake-navgraph: {ex.Message}");
            return 1;
        }
    }
}
