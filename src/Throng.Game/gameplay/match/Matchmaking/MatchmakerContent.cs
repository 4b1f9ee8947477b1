using Content;
using Data;
using Throng.Engine.Mathematics;

namespace Matchmaking;

/// <summary>The matchmaker's content: bots per level, the reward per human of final mass, and the bot names.</summary>
public sealed record MatchmakerContent(BotsCountSettings BotsCount, AnimationCurve RewardMultiplier, PlayerNames Names)
{
    public const string FileName = "match/matchmaker.json";

    /// <summary>The most bots a level may hold (the pools and spawn areas are sized for eight).</summary>
    public const int MaxBots = 32;

    public static MatchmakerContent Load(ContentFolder folder)
    {
        var root = folder.ReadJson(FileName);
        var start = root.Ints("botsStartCycle");
        var infinite = root.Ints("botsInfiniteCycle");
        if (start.Length == 0 && infinite.Length == 0)
            throw root.Error("botsInfiniteCycle", "at least one cycle needs an entry");
        foreach (var (field, cycle) in new[] { ("botsStartCycle", start), ("botsInfiniteCycle", infinite) })
        {
            foreach (var n in cycle)
            {
                if (n < 1)
                    throw root.Error(field, $"every level needs at least one bot, got {n}");
                if (n > MaxBots)
                    throw root.Error(field, $"a level takes at most {MaxBots} bots, got {n}");
            }
        }
        var names = root.Strings("botNames");
        if (names.Count == 0)
            throw root.Error("botNames", "the list is empty");
        // A negative reward would take coins away for playing.
        var reward = root.Curve("rewardPerMass");
        foreach (var key in reward.Keys)
        {
            if (key.Value < 0f)
                throw root.Error("rewardPerMass", $"must not be negative, got {key.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        return new MatchmakerContent(new BotsCountSettings(start, infinite), reward, new PlayerNames(names));
    }
}
