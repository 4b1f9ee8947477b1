using System.Collections.Generic;
using Crowds;
using Throng.Engine.Scene;

namespace Battle;

/// <summary>
/// What a duel must not leave behind once its level is gone: a battle brain still fighting or
/// holding enemies (a pooled crowd's brain would fight on in the next level), and a crowd in
/// play laid flat, in battle or barred from absorbing crowds. The simulator checks the next lobby
/// with it after every match; tests use it too. Main thread only; it allocates its lists.
/// </summary>
public static class DuelLeftovers
{
    /// <summary>A description of the first leftover found in <paramref name="world"/>, pooled objects included; null when there is none.</summary>
    public static string? Find(World world)
    {
        System.ArgumentNullException.ThrowIfNull(world);
        var brains = new List<BattleBrain>();
        world.FindAll(brains, includeInactive: true);
        foreach (var brain in brains)
        {
            if (brain.IsFighting || brain.EnemyCrowds.Count > 0)
                return $"the battle brain of '{brain.Node.Name}' still fights {brain.EnemyCrowds.Count} enemies";
        }
        var crowds = new List<Crowd>();
        world.FindAll(crowds);
        foreach (var crowd in crowds)
        {
            if (!crowd.CanBeConsumed)
                continue;
            if (crowd.Pyramid is { IsOneLevel: true } || crowd.Pyramid is { IsBattleStarted: true })
                return $"the crowd '{crowd.Name}' is laid out for a duel";
            if (!crowd.CanConsumeCrowds)
                return $"the crowd '{crowd.Name}' may not absorb crowds";
        }
        return null;
    }
}
