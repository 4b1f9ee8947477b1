using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace MaskUtil;

/// <summary>
/// The scene's holder of the game's layer masks (set from the scene data before creation); at
/// creation it publishes them into <see cref="Masks"/>.
/// </summary>
public sealed class CollisionSystem : Component
{
    private LayerMask _crowdOnly;
    private LayerMask _foodOnly;
    private LayerMask _consumable;
    private LayerMask _realZones;
    private LayerMask _foodSpawnTestMask;
    private LayerMask _crowdSpawnTestMask;

    public LayerMask CrowdOnly { get => _crowdOnly; set => _crowdOnly = value; }
    public LayerMask FoodOnly { get => _foodOnly; set => _foodOnly = value; }
    public LayerMask Consumable { get => _consumable; set => _consumable = value; }
    public LayerMask RealZones { get => _realZones; set => _realZones = value; }
    public LayerMask FoodSpawnTestMask { get => _foodSpawnTestMask; set => _foodSpawnTestMask = value; }
    public LayerMask CrowdSpawnTestMask { get => _crowdSpawnTestMask; set => _crowdSpawnTestMask = value; }

    protected override void OnCreate() => PushToStatic();

    /// <summary>Copies each mask into the <see cref="Masks"/> entry of the same name.</summary>
    public void PushToStatic()
    {
        Masks.CrowdOnly = _crowdOnly;
        Masks.FoodOnly = _foodOnly;
        Masks.Consumable = _consumable;
        Masks.RealZones = _realZones;
        Masks.FoodSpawnTestMask = _foodSpawnTestMask;
        Masks.CrowdSpawnTestMask = _crowdSpawnTestMask;
    }
}
