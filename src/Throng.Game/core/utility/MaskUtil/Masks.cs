using Throng.Engine.Physics;

namespace MaskUtil;

/// <summary>
/// The physics layer masks every detection query of the game uses. Empty at start-up;
/// <see cref="CollisionSystem"/> fills them at its creation, so readers take them at their start
/// step or later.
/// </summary>
public static class Masks
{
    /// <summary>Layers of crowd colliders (bots scanning for crowds).</summary>
    public static LayerMask CrowdOnly { get; internal set; }

    /// <summary>Layers of food colliders.</summary>
    public static LayerMask FoodOnly { get; internal set; }

    /// <summary>Layers of everything a crowd can absorb (front detection, bots scanning for food).</summary>
    public static LayerMask Consumable { get; internal set; }

    /// <summary>Layers of the edge zones of the wrap-around arena.</summary>
    public static LayerMask RealZones { get; internal set; }

    /// <summary>Layers that make a food spawn point occupied.</summary>
    public static LayerMask FoodSpawnTestMask { get; internal set; }

    /// <summary>Layers that make a crowd spawn point occupied.</summary>
    public static LayerMask CrowdSpawnTestMask { get; internal set; }

    internal static void Reset()
    {
        CrowdOnly = FoodOnly = Consumable = RealZones = FoodSpawnTestMask = CrowdSpawnTestMask = LayerMask.None;
    }
}
