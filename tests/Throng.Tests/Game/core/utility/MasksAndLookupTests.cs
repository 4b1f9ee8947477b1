/*
 * Covers two ways game code finds things through physics: shared layer masks, and the lookup from
 * a collider or ray hit to the component that owns it. The first test shows that the collision
 * system copies its masks to static fields early enough for components that read them at start.
 * The second builds a small node tree, then resolves owners from colliders, nodes and line hits.
 * The masks are static, so the class belongs to a test collection, whose tests do not run in
 * parallel.
 */
using System.Numerics;
using Crowds;
using MaskUtil;
using Referencing;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Utility;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class MasksAndLookupTests
{
    private sealed class Member : Component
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
        // Keeping the parent inactive holds back the start steps until both components exist and
        // the masks are filled in.
        scene.SetActive(false);
        // Being created first, the reader would see empty masks if they were published only in a
        // start step that follows creation order.
        var reader = scene.CreateChild("spawner").AddComponent<StartReader>(); // created before the collision system
        var collision = scene.CreateChild("collision").AddComponent<CollisionSystem>();
        // The six masks all differ, so a value published to the wrong field fails the comparison
        // below.
        collision.CrowdOnly = LayerMask.FromLayers(8);
        collision.FoodOnly = LayerMask.FromLayers(9);
        collision.Consumable = LayerMask.FromLayers(8, 9);
        collision.RealZones = LayerMask.FromLayers(12);
        collision.FoodSpawnTestMask = LayerMask.FromLayers(8, 9, 10);
        collision.CrowdSpawnTestMask = LayerMask.FromLayers(8, 10);
        // Assigning the component's properties publishes nothing yet; the static masks change only
        // once the scene is active.
        Assert.Equal(LayerMask.None, Masks.Consumable);

        scene.SetActive(true);
        tw.Step();

        Assert.Equal(
            (LayerMask.FromLayers(8), LayerMask.FromLayers(9), LayerMask.FromLayers(8, 9), LayerMask.FromLayers(12), LayerMask.FromLayers(8, 9, 10), LayerMask.FromLayers(8, 10)),
            (Masks.CrowdOnly, Masks.FoodOnly, Masks.Consumable, Masks.RealZones, Masks.FoodSpawnTestMask, Masks.CrowdSpawnTestMask));
        Assert.Equal((LayerMask.FromLayers(8, 9), LayerMask.FromLayers(8, 10)), (reader.SeenConsumable, reader.SeenCrowdSpawnTest));
    }

    [Fact]
    public void A_collider_deep_in_a_crowd_and_a_ray_that_hits_it_resolve_to_the_nearest_owner_of_each_kind()
    {
        using var tw = TestWorld.Create();
        var crowdNode = tw.World.CreateNode("crowd");
        var crowd = crowdNode.AddComponent<Crowd>();
        // The path from the crowd down is formation, human, body, collider. Crowd and Member
        // therefore sit at different heights above the collider, and a lookup has to climb past
        // nodes that have neither.
        var human = crowdNode.CreateChild("formation").CreateChild("human");
        var member = human.AddComponent<Member>();
        var colliderNode = human.CreateChild("body").CreateChild("collider");
        colliderNode.Layer = GameLayers.Member;
        colliderNode.Transform.Position = new Vector3(0f, 0f, 5f);
        var collider = colliderNode.AddComponent<CapsuleCollider>();
        var loner = tw.World.CreateNode("loner");
        loner.Layer = GameLayers.Obstacle;
        loner.Transform.Position = new Vector3(0f, 0f, 12f);
        var lonerCollider = loner.AddComponent<BoxCollider>();

        Assert.Same(crowd, collider.GetPhysRef<Crowd>());
        Assert.Same(member, collider.GetPhysRef<Member>());
        Assert.Same(collider, collider.GetPhysRef<CapsuleCollider>()); // the node's own component first
        Assert.Same(crowd, colliderNode.GetPhysRef<Crowd>());
        // The loner has no crowd on its node or above it, so the search ends in null instead of
        // failing.
        Assert.Null(lonerCollider.GetPhysRef<Crowd>());
        // The lookups are extension methods, so they can be called on a null receiver and must
        // return null.
        Assert.Null(((Component?)null).GetPhysRef<Crowd>());
        Assert.Null(((Node?)null).GetPhysRef<Crowd>());

        var hits = new RaycastHit[4];
        var count = tw.World.Physics.LinecastNonAlloc(Vector3.Zero, new Vector3(0f, 0f, 20f), hits, LayerMask.All);
        // The capsule at z = 5 and the box at z = 12 both lie on the segment, and the nearer one
        // comes first in the buffer.
        Assert.Equal(2, count);
        Assert.Equal((crowd, member, null), (hits[0].GetPhysRef<Crowd>(), hits[0].GetPhysRef<Member>(), hits[1].GetPhysRef<Crowd>()));
        Assert.Same(lonerCollider, hits[1].GetPhysRef<BoxCollider>());
        // A default hit has no collider to start from, so it resolves to null.
        Assert.Null(default(RaycastHit).GetPhysRef<Crowd>());

        // The segment ends short of the box, and a mask without the members' layer skips the capsule.
        Assert.Equal(1, tw.World.Physics.LinecastNonAlloc(Vector3.Zero, new Vector3(0f, 0f, 10f), hits, LayerMask.All));
        Assert.Equal(1, tw.World.Physics.LinecastNonAlloc(Vector3.Zero, new Vector3(0f, 0f, 20f), hits, LayerMask.FromLayers(GameLayers.Obstacle)));
        Assert.Same(lonerCollider, hits[0].Collider);
        // The result counts hits written to the buffer, so an empty buffer gives 0 although two
        // colliders lie on the line.
        Assert.Equal(0, tw.World.Physics.LinecastNonAlloc(Vector3.Zero, new Vector3(0f, 0f, 20f), new RaycastHit[0], LayerMask.All));
    }
}
