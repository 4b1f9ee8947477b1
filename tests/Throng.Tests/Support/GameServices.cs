using MaskUtil;
using Pooling;
using Throng.Engine.Scene;
using UpdateSys;

namespace Throng.Tests.Support;

/// <summary>The scene services most gameplay tests stand on, set up the way the game scene sets them up.</summary>
internal static class GameServices
{
    /// <summary>
    /// Adds a generic pooler and the collision system with the game's masks under one inactive
    /// "Managers" node, lets <paramref name="addManagers"/> add more managers after them, switches
    /// the node on (so their creation hooks run in that order), then applies the game's layer
    /// matrix and starts the update passes.
    /// </summary>
    public static GenericPooler Add(World world, Action<Node>? addManagers = null)
    {
        var managers = world.CreateNode("Managers");
        managers.SetActive(false);
        var pooler = managers.CreateChild("Pools").AddComponent<GenericPooler>();
        GameLayers.ApplyMasks(managers.CreateChild("Collision").AddComponent<CollisionSystem>());
        addManagers?.Invoke(managers);
        managers.SetActive(true);
        GameLayers.Configure(world.Physics);
        UpdateSystem.Init(world);
        return pooler;
    }
}
