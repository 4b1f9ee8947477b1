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

    /// <summary>A chase of a lighter crowd counts once it has lasted this many seconds.</summary>
    public const float ChaseCountedAfter = 2f;

    /// <summary>A counted chase is a catch when the victim is absorbed within this many seconds of its start.</summary>
    public const float CatchWithin = 20f;

    /// <summary>Chases of a lighter crowd that lasted over <see cref="ChaseCountedAfter"/> seconds.</summary>
    public static int Chases { get; private set; }

    /// <summary>Of the <see cref="Chases"/>, those that ended with the chaser absorbing the victim within <see cref="CatchWithin"/> seconds of the start.</summary>
    public static int Catches { get; private set; }

    internal static void AddChase() => Chases++;

    internal static void AddCatch() => Catches++;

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
        Chases = 0;
        Catches = 0;
    }
}
