using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Physics;

namespace Throng.Engine.Navigation;

/// <summary>The grid a bake fills and how far obstacles are grown.</summary>
public sealed record NavBakeSettings(Vector3 Origin, float CellSize, int Width, int Depth, float AgentRadius)
{
    /// <summary>A grid of <paramref name="cellSize"/> cells covering a square of side <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static NavBakeSettings Square(Vector3 center, float size, float cellSize, float agentRadius)
    {
        if (!(size > 0f) || !(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(size), "The square and its cells need a positive size.");
        var cells = Math.Max(1, (int)MathF.Ceiling(size / cellSize));
        var half = cells * cellSize / 2f;
        return new NavBakeSettings(new Vector3(center.X - half, center.Y, center.Z - half), cellSize, cells, cells, agentRadius);
    }
}

/// <summary>
/// Turns obstacle footprints into a grid graph: a cell is blocked when its centre lies within
/// <see cref="NavBakeSettings.AgentRadius"/> of a footprint, so an agent of that radius whose
/// centre stays on walkable cells keeps clear of every obstacle (to within half a cell). A tool
/// runs it when content is authored; it is not meant for play.
/// </summary>
public static class NavGraphBaker
{
    public static GridGraph Bake(NavBakeSettings settings, IReadOnlyList<ObstacleFootprint> obstacles)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(obstacles);
        if (!(settings.AgentRadius >= 0f) || !float.IsFinite(settings.AgentRadius))
            throw new ArgumentOutOfRangeException(nameof(settings), settings.AgentRadius, "The agent radius must be finite and not negative.");
        var graph = new GridGraph(settings.Origin, settings.CellSize, settings.Width, settings.Depth);
        var s = settings.CellSize;
        var origin = new Vector2(settings.Origin.X, settings.Origin.Z);
        var grow = settings.AgentRadius;
        foreach (var o in obstacles)
        {
            // Only the cells whose centres fall in the grown bounding box can be blocked.
            var reach = o.BoundsExtents() + new Vector2(grow, grow);
            var limit = new Vector2(graph.Width + 1, graph.Depth + 1);
            var min = Vector2.Clamp((o.Center - reach - origin) / s, -Vector2.One, limit);
            var max = Vector2.Clamp((o.Center + reach - origin) / s, -Vector2.One, limit);
            var x0 = Math.Max(0, (int)MathF.Floor(min.X - 0.5f));
            var z0 = Math.Max(0, (int)MathF.Floor(min.Y - 0.5f));
            var x1 = Math.Min(graph.Width - 1, (int)MathF.Ceiling(max.X - 0.5f));
            var z1 = Math.Min(graph.Depth - 1, (int)MathF.Ceiling(max.Y - 0.5f));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var centre = origin + new Vector2((x + 0.5f) * s, (z + 0.5f) * s);
                    if (o.DistanceTo(centre) <= grow)
                        graph.SetWalkable(x, z, false);
                }
            }
        }
        return graph;
    }

    /// <summary>Bakes the solid colliders of <paramref name="obstacleLayers"/> in a physics world (<see cref="ColliderFootprints"/>).</summary>
    public static GridGraph Bake(NavBakeSettings settings, PhysicsWorld physics, LayerMask obstacleLayers)
    {
        var footprints = new List<ObstacleFootprint>();
        ColliderFootprints.Collect(physics, obstacleLayers, footprints);
        return Bake(settings, footprints);
    }

    /// <summary>Bakes and serialises in one go (<see cref="GridGraphFormat"/>).</summary>
    public static byte[] BakeBytes(NavBakeSettings settings, IReadOnlyList<ObstacleFootprint> obstacles, NavGraphStamp stamp = default) =>
        GridGraphFormat.Write(Bake(settings, obstacles), stamp);
}
