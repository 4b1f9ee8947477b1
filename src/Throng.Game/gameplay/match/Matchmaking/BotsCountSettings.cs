using System;

namespace Matchmaking;

/// <summary>How many bots a level has: a start cycle for the first levels, then an infinite cycle that repeats.</summary>
public sealed class BotsCountSettings
{
    private readonly int[] _startCycle;
    private readonly int[] _infiniteCycle;

    public BotsCountSettings(int[]? startCycle = null, int[]? infiniteCycle = null)
    {
        _startCycle = startCycle is { Length: > 0 } ? startCycle : [6];
        _infiniteCycle = infiniteCycle is { Length: > 0 } ? infiniteCycle : [6];
    }

    /// <summary>The most bots any level has.</summary>
    public int MostBots
    {
        get
        {
            var most = 0;
            foreach (var n in _startCycle)
                most = Math.Max(most, n);
            foreach (var n in _infiniteCycle)
                most = Math.Max(most, n);
            return most;
        }
    }

    /// <summary>Bots of the level with zero-based number <paramref name="level"/>.</summary>
    public int GetBotsCountOfLevel(int level)
    {
        level = Math.Max(0, level);
        if (level < _startCycle.Length)
            return _startCycle[level];
        return _infiniteCycle[(level - _startCycle.Length) % _infiniteCycle.Length];
    }
}
