using System.Collections.Generic;
using Throng.Engine.Randomness;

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

    /// <summary>A level at a uniformly drawn index.</summary>
    public LevelData GetRandom() => _levels[GameRandom.Range(0, _levels.Count)];
}
