using Content;

namespace Battle;

/// <summary>The duel's tuning from content/match/battle.json: how close the two formations' rims come before the fight starts.</summary>
public sealed record BattleContent(float DistanceToStartBattle)
{
    public const string FileName = "match/battle.json";

    /// <exception cref="ContentException">The file is missing or the distance is not a number of at least 0.</exception>
    public static BattleContent Load(ContentFolder folder)
    {
        var root = folder.ReadJson(FileName);
        return new BattleContent(root.NonNegativeFloat("distanceToStartBattle"));
    }
}
