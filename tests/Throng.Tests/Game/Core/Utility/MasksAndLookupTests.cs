/*
 * Covers two lookups that gameplay components lean on: the static collision masks, filled in by a
 * scene component, and the search from a collider up through its parents for the component that
 * owns it. The first test is about start order across a scene, the second about which owner wins
 * when several levels of the hierarchy could answer.
 */
using Crowds;
using MaskUtil;
using Referencing;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

/// <summary>
/// The masks are static, so these tests share a collection, which keeps xUnit from running them in
/// parallel with the other scene tests in it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class MasksAndLookupTests
{
    private sealed class Member : Component
    {
    }

    private sealed class ColliderStandIn : Component
    {
    }

    /// <summary>Reads the masks at its start step, as the spawners do.</summary>
    private sealed class StartReader : Component
    {
        public LayerMask SeenConsumable { get; private set; }
        public LayerMask SeenCrowdSpawnTest { get; private set; }

        protected override void OnStart()
        {
            SeenConsumable = Masks.Consumable;
            SeenCrowdSpawnTest = Masks.CrowdSpawnTestMask;
        }
    }

    [Fact]
    public void The_collision_system_publishes_its_masks_before_any_reader_starts()
    {
        using var tw = TestWorld.Create();
        var scene = tw.World.CreateNode("scene");
        // Held inactive while it is built, so that no start step runs before both components exist
        // and the masks are assigned.
        scene.SetActive(false);
        var reader = scene.CreateChild("spawner").AddComponent<StartReader>(); // created before the collision system
        var collision = scene.CreateChild("collision").AddComponent<CollisionSystem>();
        collision.CrowdOnly = LayerMask.FromLayers(8);
        collision.FoodOnly = LayerMask.FromLayers(9);
        collision.Consumable = LayerMask.FromLayers(8, 9);
        collision.RealZones = LayerMask.FromLayers(12);
        collision.FoodSpawnTestMask = LayerMask.FromLayers(8, 9, 10);
        collision.CrowdSpawnTestMask = LayerMask.FromLayers(8, 10);
        // Assigning the component's properties publishes nothing yet. This also fails if a value
        // from an earlier test is still in the static mask.
        Assert.Equal(LayerMask.None, Masks.Consumable);

        scene.SetActive(true);
        tw.Step();

        Assert.Equal(
            (LayerMask.FromLayers(8), LayerMask.FromLayers(9), LayerMask.FromLayers(8, 9), LayerMask.FromLayers(12), LayerMask.FromLayers(8, 9, 10), LayerMask.FromLayers(8, 10)),
            (Masks.CrowdOnly, Masks.FoodOnly, Masks.Consumable, Masks.RealZones, Masks.FoodSpawnTestMask, Masks.CrowdSpawnTestMask));
        // The reader sits on the node created first, so starting in plain creation order would
        // have left it with empty masks.
        Assert.Equal((LayerMask.FromLayers(8, 9), LayerMask.FromLayers(8, 10)), (reader.SeenConsumable, reader.SeenCrowdSpawnTest));
    }

    [Fact]
    public void A_collider_deep_in_a_crowd_resolves_to_the_nearest_owner_of_each_kind()
    {
        using var tw = TestWorld.Create();
        var crowdNode = tw.World.CreateNode("crowd");
        var crowd = crowdNode.AddComponent<Crowd>();
        var human = crowdNode.CreateChild("formation").CreateChild("human");
        var member = human.AddComponent<Member>();
        // The chain is crowd, formation, human, body, collider: the human is two levels above the
        // collider and the crowd four, with nodes between them that hold no match.
        var colliderNode = human.CreateChild("body").CreateChild("collider");
        var collider = colliderNode.AddComponent<ColliderStandIn>();
        var loner = tw.World.CreateNode("loner").AddComponent<ColliderStandIn>();

        Assert.Same(crowd, collider.GetPhysRef<Crowd>());
        Assert.Same(member, collider.GetPhysRef<Member>());
        Assert.Same(collider, collider.GetPhysRef<ColliderStandIn>()); // the node's own component first
        Assert.Same(crowd, colliderNode.GetPhysRef<Crowd>());
        // With no match on the node or above it the result is null, even though a Crowd exists
        // elsewhere in the world.
        Assert.Null(loner.GetPhysRef<Crowd>());
        // GetPhysRef is an extension method, so it can be called on null and must return null; the
        // casts choose the component and the node overload.
        Assert.Null(((Component?)null).GetPhysRef<Crowd>());
        Assert.Null(((Node?)null).GetPhysRef<Crowd>());
    }
}
