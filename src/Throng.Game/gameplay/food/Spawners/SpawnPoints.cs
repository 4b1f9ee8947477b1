using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;

namespace Spawners;

/// <summary>The candidate points both spawner families draw.</summary>
internal static class SpawnPoints
{
    /// <summary>
    /// A point of one of <paramref name="areas"/> (each area equally likely, whatever its size),
    /// uniform over its x and z range, at height 0: an area's height never lifts an entity.
    /// <paramref name="areas"/> must not be empty.
    /// </summary>
    public static Vector3 RandomPoint(List<Bounds> areas)
    {
        var box = areas[GameRandom.Range(0, areas.Count)];
        var min = box.Min;
        var max = box.Max;
        return new Vector3(GameRandom.Range(min.X, max.X), 0f, GameRandom.Range(min.Z, max.Z));
    }
}
