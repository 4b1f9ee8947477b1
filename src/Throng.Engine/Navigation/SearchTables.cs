using System;
using System.Collections.Generic;
using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// Per-cell tables a <see cref="GridPathfinder"/> search reads instead of walking the grid: how
/// far each run goes, and distances from a few landmark cells for a tighter estimate of the
/// distance left. A <see cref="GridGraph"/> builds them once per version of its cells.
/// </summary>
internal static class SearchTables
{
    /// <summary>Landmarks per graph: one table row of floats per cell, which is one 16-byte load.</summary>
    public const int Landmarks = 4;

    /// <summary>The distance the landmark rows give a cell that no landmark reaches (another region).</summary>
    public const float Unreached = 1e30f;

    private const double _diagonal = 1.4142135623730951;

    /// <summary>
    /// For each cell and move k (index cell·8 + k), where a run along k from the cell ends: a
    /// positive n when the n-th cell on is where the run stops because a route may turn there,
    /// else -n when the run can take only n steps (n ≥ 0) before a blocked cell or the edge.
    /// A straight run stops at a cell beside which a side move opens that was closed beside the
    /// cell before it; a diagonal run at a cell from which one of its two straight parts stops.
    /// Runs that reach the goal first are the search's business.
    /// </summary>
    public static void BuildJumps(ReadOnlySpan<byte> moves, int width, int depth, short[] jumps)
    {
        // The straight runs first: a diagonal run's stops are read from them.
        for (var k = 0; k < 8; k++)
        {
            var dx = GridGraph.StepX[k];
            var dz = GridGraph.StepZ[k];
            var step = dz * width + dx;
            var sides = dx == 0 ? (1 << GridGraph.East) | (1 << GridGraph.West) : (1 << GridGraph.North) | (1 << GridGraph.South);
            var along = dx > 0 ? GridGraph.East : GridGraph.West;
            var across = dz > 0 ? GridGraph.North : GridGraph.South;
            // Visit each cell after the one a run along k enters from it.
            for (var zi = 0; zi < depth; zi++)
            {
                var z = dz > 0 ? depth - 1 - zi : zi;
                for (var xi = 0; xi < width; xi++)
                {
                    var x = dx > 0 ? width - 1 - xi : xi;
                    var cell = z * width + x;
                    var value = 0;
                    if ((moves[cell] & (1 << k)) != 0)
                    {
                        var next = cell + step;
                        var stops = k < 4
                            ? (moves[next] & ~moves[cell] & sides) != 0
                            : jumps[next * 8 + along] > 0 || jumps[next * 8 + across] > 0;
                        int on = jumps[next * 8 + k];
                        value = stops ? 1 : on > 0 ? on + 1 : on - 1;
                    }
                    jumps[cell * 8 + k] = (short)value; // a run is at most MaxSide cells
                }
            }
        }
    }

    /// <summary>
    /// Shortest distances (in cells) from <see cref="Landmarks"/> cells of the largest region to
    /// every cell, as rows of cell·4 + landmark; <see cref="Unreached"/> where a landmark does
    /// not reach. The first landmark is that region's first cell in row order, each next one the
    /// cell farthest from those chosen so far, so they spread to the region's far corners and
    /// edges. By the triangle inequality |d(L, goal) − d(L, cell)| never exceeds the distance
    /// from the cell to the goal.
    /// </summary>
    public static void BuildLandmarks(ReadOnlySpan<byte> moves, ReadOnlySpan<int> regions, int width, float[] table)
    {
        var cells = moves.Length;
        Array.Fill(table, Unreached);
        var first = LargestRegionFirstCell(regions);
        if (first < 0)
            return;
        var distance = new double[cells];
        var nearest = new double[cells];
        Array.Fill(nearest, double.PositiveInfinity);
        int[][] buckets = [new int[cells], new int[cells], new int[cells]];
        var landmark = first;
        for (var l = 0; l < Landmarks; l++)
        {
            Dijkstra(moves, width, landmark, distance, buckets);
            var farthest = -1;
            var far = -1.0;
            for (var c = 0; c < cells; c++)
            {
                var d = distance[c];
                if (double.IsPositiveInfinity(d))
                    continue;
                table[c * Landmarks + l] = (float)d;
                if (d < nearest[c])
                    nearest[c] = d;
                if (nearest[c] > far)
                {
                    far = nearest[c];
                    farthest = c;
                }
            }
            landmark = farthest;
        }
    }

    private static int LargestRegionFirstCell(ReadOnlySpan<int> regions)
    {
        // Region labels run from 1 up, at most one per cell.
        var count = new int[regions.Length + 1];
        var first = new int[regions.Length + 1];
        var best = 0;
        for (var c = 0; c < regions.Length; c++)
        {
            var r = regions[c];
            if (r == 0)
                continue;
            if (count[r]++ == 0)
                first[r] = c;
            if (count[r] > count[best])
                best = r;
        }
        return best == 0 ? -1 : first[best];
    }

    /// <summary>
    /// Shortest distances from <paramref name="source"/> by Dijkstra's method on buckets one cell
    /// wide: every step costs at least one cell, so no cell in a bucket can shorten another in the
    /// same bucket, each is final when its bucket comes up, and a step of at most √2 reaches only
    /// the next two buckets: three buckets in turn suffice.
    /// </summary>
    // PERF: linear in the cells, with no heap; a level's graph takes well under a millisecond.
    private static void Dijkstra(ReadOnlySpan<byte> moves, int width, int source, double[] distance, int[][] buckets)
    {
        Span<int> counts = stackalloc int[3];
        Span<int> offsets = stackalloc int[8];
        for (var k = 0; k < 8; k++)
            offsets[k] = GridGraph.StepZ[k] * width + GridGraph.StepX[k];
        Array.Fill(distance, double.PositiveInfinity);
        distance[source] = 0;
        buckets[0][0] = source;
        counts[0] = 1;
        for (var bucket = 0; counts[0] + counts[1] + counts[2] > 0; bucket++)
        {
            var slot = bucket % 3;
            var entries = buckets[slot];
            // Cells of this bucket only add to the next two, so its count stays put while it runs.
            for (var i = 0; i < counts[slot]; i++)
            {
                var cell = entries[i];
                var d = distance[cell];
                if ((int)d != bucket)
                    continue; // moved to an earlier bucket since
                int mask = moves[cell];
                while (mask != 0)
                {
                    var k = BitOperations.TrailingZeroCount(mask);
                    mask &= mask - 1;
                    var next = cell + offsets[k];
                    var nd = d + (k < 4 ? 1.0 : _diagonal);
                    if (nd < distance[next])
                    {
                        var target = (int)nd;
                        // A cell already queued in the same bucket is queued once.
                        if ((int)distance[next] != target)
                        {
                            var t = target % 3;
                            buckets[t][counts[t]++] = next;
                        }
                        distance[next] = nd;
                    }
                }
            }
            counts[slot] = 0;
        }
    }
}
