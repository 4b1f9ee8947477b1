/*
 * Checks that a JSON description of a navigation bake gives the same result as footprints built in
 * code, and that a malformed one is refused with a message naming the field. The first test parses
 * a valid text and compares serialised graphs; the second feeds broken texts to the same parser.
 * The first test repeats the numbers of the valid text by hand, so the two must be changed
 * together.
 */
using System;
using System.IO;
using System.Numerics;
using Throng.Engine.Navigation;
using Xunit;

namespace Throng.Tests.Engine.Navigation;

public sealed class NavBakeFileTests
{
    /// <summary>
    /// Holds one obstacle of each kind. The grid spans 16 * 0.5 = 8 units from -4 to 4 on both
    /// axes, so all three obstacles lie inside it.
    /// </summary>
    private const string _valid = """
        {
          "origin": [-4, 0.5, -4], "cellSize": 0.5, "width": 16, "depth": 16, "agentRadius": 0.25,
          "obstacles": [
            { "box": { "center": [1, -1], "halfExtents": [0.5, 2], "yaw": 30 } },
            { "circle": { "center": [-2, 2], "radius": 1 } },
            { "capsule": { "a": [-3, -3], "b": [-1, -2], "radius": 0.5 } }
          ]
        }
        """;

    [Fact]
    public void A_described_bake_gives_the_same_graph_as_baking_the_footprints_directly()
    {
        var file = NavBakeFile.Parse(_valid, "level.json");
        var expected = NavGraphBaker.Bake(
            new NavBakeSettings(new Vector3(-4f, 0.5f, -4f), 0.5f, 16, 16, 0.25f),
            [
                ObstacleFootprint.Box(new Vector2(1f, -1f), new Vector2(0.5f, 2f), 30f),
                ObstacleFootprint.Circle(new Vector2(-2f, 2f), 1f),
                ObstacleFootprint.Capsule(new Vector2(-3f, -3f), new Vector2(-1f, -2f), 0.5f),
            ]);

        Assert.Equal(GridGraphFormat.Write(expected), file.Bake());
        // Without this the comparison above would also pass if neither side blocked a single cell.
        Assert.True(expected.CountWalkable() < expected.CellCount, "the obstacles block something");
    }

    /// <summary>
    /// List positions in the messages count from zero: a second obstacle without half extents is
    /// reported as obstacles[1].box.halfExtents. The case with nothing but a cell size also fixes
    /// the order, since origin is the first field reported missing.
    /// </summary>
    [Theory]
    [InlineData("not json", "level.json: not valid JSON")]
    [InlineData("[]", "level.json: (root) must be an object")]
    [InlineData("""{"cellSize": 1}""", "level.json: origin is missing")]
    [InlineData("""{"origin": [0, 0], "cellSize": 1, "width": 4, "depth": 4, "agentRadius": 0, "obstacles": []}""", "origin must be an array of 3 numbers")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 0, "width": 4, "depth": 4, "agentRadius": 0, "obstacles": []}""", "cellSize must be a positive number")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 1, "width": 5000, "depth": 4, "agentRadius": 0, "obstacles": []}""", "width must be a whole number of cells from 1 to 4096")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 1, "width": 4, "depth": 4, "agentRadius": -1, "obstacles": []}""", "agentRadius must be a number of at least 0")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 1, "width": 4, "depth": 4, "agentRadius": 0, "obstacles": [{"wall": {}}]}""", "obstacles[0] must be an object with a \"box\", a \"circle\" or a \"capsule\"")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 1, "width": 4, "depth": 4, "agentRadius": 0, "obstacles": [{"circle": {"center": [1, 1], "radius": 1}}, {"box": {"center": [1, 1]}}]}""", "obstacles[1].box.halfExtents is missing")]
    [InlineData("""{"origin": [0, 0, 0], "cellSize": 1, "width": 4, "depth": 4, "agentRadius": 0, "obstacles": [{"box": {"center": [1, "x"], "halfExtents": [1, 1]}}]}""", "obstacles[0].box.center[1] must be a number")]
    public void A_malformed_description_fails_naming_the_field(string json, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => NavBakeFile.Parse(json, "level.json"));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
