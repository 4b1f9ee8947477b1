using System;
using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Tests.Engine.Navigation;

/// <summary>
/// A graph drawn as text, one string per row, the first row at z = 0, cell size 1, origin 0:
/// '.' open, '#' blocked, 'S'/'E' open start/end, 's'/'e' start/end on a blocked cell.
/// </summary>
internal sealed class DrawnGrid
{
    public DrawnGrid(params string[] rows)
    {
        var width = rows[0].Length;
        Graph = new GridGraph(Vector3.Zero, 1f, width, rows.Length);
        for (var z = 0; z < rows.Length; z++)
        {
            if (rows[z].Length != width)
                throw new ArgumentException($"Row {z} is {rows[z].Length} wide, not {width}.");
            for (var x = 0; x < width; x++)
            {
                var c = rows[z][x];
                Graph.SetWalkable(x, z, c is '.' or 'S' or 'E');
                var centre = new Vector3(x + 0.5f, 0f, z + 0.5f);
                if (c is 'S' or 's')
                    Start = centre;
                if (c is 'E' or 'e')
                    End = centre;
            }
        }
    }

    public GridGraph Graph { get; }
    public Vector3 Start { get; }
    public Vector3 End { get; }

    /// <summary>A seeded random graph with about <paramref name="blockedShare"/> of its cells blocked.</summary>
    public static GridGraph Random(Random random, int width, int depth, double blockedShare, float cellSize = 1f)
    {
        var g = new GridGraph(new Vector3(-3f, 1f, 7f), cellSize, width, depth);
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
                g.SetWalkable(x, z, random.NextDouble() >= blockedShare);
        }
        return g;
    }
}
