using Throng.Engine.Physics;

namespace MaskUtil;

/// <summary>
/// The game's physics layers and which of them meet. Templates put their nodes on these layers;
/// the scene applies <see cref="Configure"/> to its physics world and fills its
/// <see cref="CollisionSystem"/> with <see cref="ApplyMasks"/>.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 1;

    /// <summary>A real crowd's body colliders.</summary>
    public const int Crowd = 8;

    /// <summary>The body colliders of a crowd's mirrored copies beyond an edge: bots see them, the food trigger does not.</summary>
    public const int FakeCrowd = 9;

    /// <summary>Wandering food.</summary>
    public const int Food = 10;

    /// <summary>Formation members (their colliders matter only in the battle, where they push each other).</summary>
    public const int Member = 11;

    /// <summary>Look-alike copies of members and food: drawn, never collide.</summary>
    public const int Fake = 12;

    /// <summary>Solid level pieces that crowds and food walk around.</summary>
    public const int Obstacle = 13;

    /// <summary>Real edge zones of the wrap-around arena (triggers).</summary>
    public const int Zone = 14;

    /// <summary>Teleporter volumes along the arena's edges (triggers).</summary>
    public const int Teleporter = 15;

    /// <summary>A crowd's obstacle sensor (a trigger around its formation).</summary>
    public const int ObstacleSensor = 16;

    /// <summary>A formation's zone-tracking volume (a trigger covering the formation).</summary>
    public const int FormationVolume = 17;

    private static readonly (int A, int B)[] _meet =
    [
        (Crowd, Obstacle), (Crowd, Teleporter), (Crowd, Zone),
        (Food, Obstacle), (Food, Teleporter), (Food, Zone),
        (Member, Member), (Member, Obstacle),
        (ObstacleSensor, Obstacle),
        (FormationVolume, Zone),
    ];

    public static LayerMask CrowdOnly => LayerMask.FromLayers(Crowd, FakeCrowd);
    public static LayerMask FoodOnly => LayerMask.FromLayers(Food);
    public static LayerMask Consumable => LayerMask.FromLayers(Crowd, Food);
    public static LayerMask RealZones => LayerMask.FromLayers(Zone);
    public static LayerMask FoodSpawnTestMask => LayerMask.FromLayers(Obstacle, Crowd, Food);
    public static LayerMask CrowdSpawnTestMask => LayerMask.FromLayers(Obstacle, Crowd);

    /// <summary>Obstacles a navigation graph is baked from.</summary>
    public static LayerMask NavigationObstacles => LayerMask.FromLayers(Obstacle);

    /// <summary>Sets the collision matrix: only the listed pairs meet (push apart or report triggers).</summary>
    public static void Configure(PhysicsWorld physics)
    {
        for (var a = 0; a < 32; a++)
        {
            for (var b = a; b < 32; b++)
                physics.IgnoreLayerCollision(a, b, ignore: true);
        }
        foreach (var (a, b) in _meet)
            physics.IgnoreLayerCollision(a, b, ignore: false);
    }

    /// <summary>Gives a collision system the game's six masks (before its creation hook publishes them).</summary>
    public static void ApplyMasks(CollisionSystem system)
    {
        system.CrowdOnly = CrowdOnly;
        system.FoodOnly = FoodOnly;
        system.Consumable = Consumable;
        system.RealZones = RealZones;
        system.FoodSpawnTestMask = FoodSpawnTestMask;
        system.CrowdSpawnTestMask = CrowdSpawnTestMask;
    }
}
