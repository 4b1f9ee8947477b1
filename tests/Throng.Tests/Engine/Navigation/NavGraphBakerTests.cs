/*
 * Checks which grid cells the baker blocks around obstacle footprints, and that the baked bytes
 * read back as the same graph. Expected grids are drawn as rows of text, and Draw turns a graph
 * into the same notation so that two graphs can be compared as strings and printed when they
 * differ.
 */
using System.Numerics;
using System.Text;
using Throng.Engine.Navigation;
using Xunit;

namespace Throng.Tests.Engine.Navigation;

public sealed class NavGraphBakerTests
{
    /// <summary>
    /// A cell is judged by its centre. The first box spans 1 to 3 on both axes, so it covers the
    /// centres 1.5 and 2.5 and blocks columns and rows 1 and 2. Grown by 0.6 it also takes centre
    /// 0.5, which is 0.5 from the face, but not the corner cell (0, 0), whose centre is about 0.71
    /// from the box corner.
    /// </summary>
    public static TheoryData<string, ObstacleFootprint, float, string[]> Footprints() => new()
    {
        // name, footprint, agent radius, expected 6 x 6 grid (first row z = 0)
        {
            "box, no growth",
            ObstacleFootprint.Box(new Vector2(2f, 2f), new Vector2(1f, 1f)), 0f,
            ["......", ".##...", ".##...", "......", "......", "......"]
        },
        {
            "box grown with rounded corners",
            ObstacleFootprint.Box(new Vector2(2f, 2f), new Vector2(1f, 1f)), 0.6f,
            [".##...", "####..", "####..", ".##...", "......", "......"]
        },
        {
            "bar turned by +45 degrees: its long axis runs towards +x and -z",
            ObstacleFootprint.Box(new Vector2(3f, 3f), new Vector2(2f, 0.3f), 45f), 0f,
            ["......", "......", "...#..", "..#...", "......", "......"]
        },
        {
            "circle grown by the agent radius",
            ObstacleFootprint.Circle(new Vector2(3f, 3f), 1.2f), 0.4f,
            ["......", "..##..", ".####.", ".####.", "..##..", "......"]
        },
        {
            "capsule along a diagonal, grown",
            ObstacleFootprint.Capsule(new Vector2(1.5f, 1.5f), new Vector2(4.5f, 4.5f), 0.2f), 0.3f,
            ["......", ".#....", "..#...", "...#..", "....#.", "......"]
        },
        {
            "box beyond the edge reaches in only by its growth",
            ObstacleFootprint.Box(new Vector2(-1f, 3f), new Vector2(1.2f, 0.4f)), 0.4f,
            ["......", "......", "#.....", "#.....", "......", "......"]
        },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void Cells_within_the_agent_radius_of_a_footprint_are_blocked(string name, ObstacleFootprint footprint, float radius, string[] expected)
    {
        // With the origin at zero and cells of size 1, footprint coordinates read directly as
        // columns and rows of the drawing.
        var settings = new NavBakeSettings(Vector3.Zero, 1f, 6, 6, radius);

        var graph = NavGraphBaker.Bake(settings, [footprint]);

        Assert.True(Draw(new DrawnGrid(expected).Graph) == Draw(graph), $"{name}: got\n{Draw(graph)}");
    }

    [Fact]
    public void Baked_bytes_load_into_the_service_as_the_same_graph()
    {
        var settings = NavBakeSettings.Square(new Vector3(0f, 1f, 0f), 10f, 0.5f, 0.5f);
        ObstacleFootprint[] obstacles =
        [
            ObstacleFootprint.Box(new Vector2(-2f, 1f), new Vector2(1f, 3f), 30f),
            ObstacleFootprint.Circle(new Vector2(2.5f, -2f), 1f),
        ];

        var baked = NavGraphBaker.Bake(settings, obstacles);
        // Single also requires that the bytes hold exactly one graph.
        var read = Assert.Single(GridGraphFormat.Read(NavGraphBaker.BakeBytes(settings, obstacles)));

        // The square is given by its centre: 10 units in cells of 0.5 make 20 per side, and the
        // origin lies 5 back on x and z while y stays at 1.
        Assert.Equal((new Vector3(-5f, 1f, -5f), 20, 20), (read.Origin, read.Width, read.Depth));
        Assert.Equal(Draw(baked), Draw(read));
        Assert.False(read.IsWalkable(new Vector3(2.5f, 1f, -2f)));
        Assert.True(read.IsWalkable(new Vector3(4.5f, 1f, 4.5f)));
    }

    /// <summary>
    /// Writes z = 0 first, matching the expected rows. The line break after each row keeps grids of
    /// different width from producing equal text.
    /// </summary>
    private static string Draw(GridGraph g)
    {
        var text = new StringBuilder();
        for (var z = 0; z < g.Depth; z++)
        {
            for (var x = 0; x < g.Width; x++)
                text.Append(g.IsWalkable(x, z) ? '.' : '#');
            text.Append('\n');
        }
        return text.ToString();
    }
}
