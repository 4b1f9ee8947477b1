using System;
using System.Collections.Generic;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;

namespace Data.Levels;

/// <summary>The levels in the order the player meets them; the profile's level index points into it.</summary>
public sealed class LevelList
{
    private readonly List<LevelData> _levels;

    public LevelList(IEnumerable<LevelData> levels) => _levels = [.. levels];

    public List<LevelData> Levels => _levels;

    public int Count => _levels.Count;

    /// <summary>The level at <paramref name="index"/>.</summary>
    /// <exception cref="System.ArgumentOutOfRangeException">The index is outside [0, Count).</exception>
    public LevelData Get(int index) => _levels[index];

    /// <summary>
    /// Of every template a level build takes from the pools, the most any one level takes: one
    /// level is on the board at a time, so pools of that size serve every build of the list.
    /// </summary>
    public Dictionary<ObjectTemplate, int> PooledPiecesOfAnyLevel()
    {
        var most = new Dictionary<ObjectTemplate, int>(ReferenceEqualityComparer.Instance);
        foreach (var level in _levels)
        {
            foreach (var (template, count) in level.PooledPieces)
                most[template] = Math.Max(most.GetValueOrDefault(template), count);
        }
        return most;
    }

    /// <summary>A level at a uniformly drawn index.</summary>
    public LevelData GetRandom() => _levels[GameRandom.Range(0, _levels.Count)];
}
