namespace RuntimeConsts;

/// <summary>Names of the tree variables the bots' agent sets or reads.</summary>
public static class BTConst
{
    /// <summary>The bot's own crowd (a SharedCrowd), set at creation.</summary>
    public const string SelfCrowd = "SelfCrowd";

    /// <summary>The bot crowd's transform, set at creation.</summary>
    public const string SelfTransform = "SelfTransform";

    /// <summary>The agent itself (a SharedAIControlledCrowd), set at creation.</summary>
    public const string SelfAI = "SelfAI";

    /// <summary>The bot's mass (an int), set at creation and on every mass change.</summary>
    public const string SelfMass = "SelfMass";

    /// <summary>Seconds left on the current target (a float), written by the agent.</summary>
    public const string PursuitDuration = "PursuitDuration";

    /// <summary>Transforms of the food in range (a list), pre-sized at creation.</summary>
    public const string FoodInProximity = "FoodInProximity";

    /// <summary>How far the bot hunts crowds (a float, optional), written by the agent every frame.</summary>
    public const string HuntRange = "HuntRange";

    public const string WanderDuration = "WanderDuration";

    public const string WanderTimeout = "WanderTimeout";
}
