namespace AI;

/// <summary>
/// What the bots did, summed over every bot since start-up (or the last reset): the headless
/// run's summary reports it. The agents and their nodes add to it from the update pass.
/// </summary>
public static class BotStats
{
    /// <summary>World units walked by bot crowds while their agents ran (jumps across the seam left out).</summary>
    public static double Travelled { get; private set; }

    /// <summary>Food items eaten by bot crowds.</summary>
    public static int FoodEaten { get; private set; }

    /// <summary>Crowds absorbed whole by bot crowds.</summary>
    public static int CrowdsAbsorbed { get; private set; }

    /// <summary>Seconds the bots' flee nodes ran.</summary>
    public static double FleeSeconds { get; private set; }

    /// <summary>Seconds the bots followed a crowd as their target.</summary>
    public static double ChaseSeconds { get; private set; }

    internal static void AddTravelled(float distance) => Travelled += distance;

    internal static void AddFoodEaten() => FoodEaten++;

    internal static void AddCrowdAbsorbed() => CrowdsAbsorbed++;

    internal static void AddFleeSeconds(float seconds) => FleeSeconds += seconds;

    internal static void AddChaseSeconds(float seconds) => ChaseSeconds += seconds;

    internal static void Reset()
    {
        Travelled = 0;
        FoodEaten = 0;
        CrowdsAbsorbed = 0;
        FleeSeconds = 0;
        ChaseSeconds = 0;
    }
}
