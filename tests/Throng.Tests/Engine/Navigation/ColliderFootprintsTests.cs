/*
 * Checks that physics colliders are turned into blocked cells of a navigation grid. One test
 * places several colliders and compares the baked grid with one made from footprints written out
 * by hand; the other tilts a box and probes its volume above and below each cell centre. Both
 * place colliders through Put, shape them, step the world and only then bake from its physics with
 * a mask of the obstacle layer.
 */
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Navigation;

[Collection(SceneCollection.Name)]
public sealed class ColliderFootprintsTests
{
    /// <summary>
    /// Only _obstacles goes into the layer mask, so a collider on _decor must leave no mark on the
    /// grid.
    /// </summary>
    private const int _obstacles = 3;
    private const int _decor = 4;

    /// <summary>
    /// Returns the collider with its default shape; callers set size, radius or flags afterwards,
    /// before the world is stepped.
    /// </summary>
    private static T Put<T>(World world, string name, int layer, Vector3 at, Quaternion rotation) where T : Collider, new()
    {
        var node = world.CreateNode(name);
        node.Layer = layer;
        node.Transform.SetPositionAndRotation(at, rotation);
        return node.AddComponent<T>();
    }

    [Fact]
    public void Solid_colliders_of_the_obstacle_layers_bake_like_their_footprints_drawn_by_hand()
    {
        using var tw = TestWorld.Create();
        var w = tw.World;
        var box = Put<BoxCollider>(w, "wall", _obstacles, new Vector3(-3f, 0.5f, 2f), MathUtil.FromEuler(0f, 30f, 0f));
        // Size times scale gives 6 x 2 x 1.5, so the footprint drawn by hand has half extents 3
        // and 0.75.
        box.Size = new Vector3(6f, 1f, 1f);
        box.Transform.LocalScale = new Vector3(1f, 2f, 1.5f);
        Put<SphereCollider>(w, "rock", _obstacles, new Vector3(4f, 0f, -4f), Quaternion.Identity).Radius = 1.5f;
        var log = Put<CapsuleCollider>(w, "log", _obstacles, new Vector3(2f, 0.3f, 4f), Quaternion.Identity);
        log.Direction = CapsuleDirection.X;
        // The height includes the round ends: 5 / 2 - 0.5 leaves 2 on either side of x = 2, hence
        // the hand-drawn segment from x = 0 to x = 4.
        log.Height = 5f;
        log.Radius = 0.5f;
        Put<SphereCollider>(w, "trigger", _obstacles, new Vector3(-4f, 0f, -4f), Quaternion.Identity).IsTrigger = true;
        Put<SphereCollider>(w, "flowers", _decor, new Vector3(0f, 0f, -2f), Quaternion.Identity);
        Put<SphereCollider>(w, "switched off", _obstacles, new Vector3(0f, 0f, 0f), Quaternion.Identity).Enabled = false;
        tw.Step();

        var footprints = new List<ObstacleFootprint>();
        ColliderFootprints.Collect(w.Physics, LayerMask.FromLayers(_obstacles), footprints);

        // Six colliders were placed; the trigger, the one on the decor layer and the disabled one
        // are left out.
        Assert.Equal(3, footprints.Count);
        var settings = new NavBakeSettings(new Vector3(-8f, 0f, -8f), 0.25f, 64, 64, 0.3f);
        var byHand = NavGraphBaker.Bake(settings,
        [
            ObstacleFootprint.Box(new Vector2(-3f, 2f), new Vector2(3f, 0.75f), 30f),
            ObstacleFootprint.Circle(new Vector2(4f, -4f), 1.5f),
            ObstacleFootprint.Capsule(new Vector2(0f, 4f), new Vector2(4f, 4f), 0.5f),
        ]);
        var baked = NavGraphBaker.Bake(settings, w.Physics, LayerMask.FromLayers(_obstacles));
        // Comparing the serialized bytes covers the grid's placement, its size and every cell at
        // once.
        Assert.Equal(GridGraphFormat.Write(byHand), GridGraphFormat.Write(baked));
        Assert.True(baked.IsWalkable(new Vector3(-4f, 0f, -4f)), "the trigger blocks nothing");
        Assert.True(baked.IsWalkable(new Vector3(0f, 0f, -2f)), "the decor layer blocks nothing");
        Assert.True(baked.IsWalkable(Vector3.Zero), "a switched-off collider blocks nothing");
    }

    [Fact]
    public void A_tilted_box_blocks_every_cell_its_shadow_falls_on()
    {
        using var tw = TestWorld.Create();
        var box = Put<BoxCollider>(tw.World, "ramp", _obstacles, new Vector3(0.3f, 1f, -0.2f), MathUtil.FromEuler(35f, 20f, 50f));
        box.Size = new Vector3(4f, 0.5f, 2f);
        tw.Step();

        var graph = NavGraphBaker.Bake(new NavBakeSettings(new Vector3(-5f, 0f, -5f), 0.25f, 40, 40, 0f),
            tw.World.Physics, LayerMask.FromLayers(_obstacles));

        var shadowed = 0;
        for (var z = 0; z < graph.Depth; z++)
        {
            for (var x = 0; x < graph.Width; x++)
            {
                var c = graph.CellCenter(x, z);
                var under = false;
                // Climbs the vertical line through the cell centre in steps of 0.02. The box
                // reaches at most about 2.25 from its centre at y = 1, so -3 to 5 spans it. A
                // point counts as inside when its closest point on the box is practically itself.
                for (var y = -3f; y <= 5f && !under; y += 0.02f)
                {
                    var p = new Vector3(c.X, y, c.Z);
                    under = Vector3.DistanceSquared(box.ClosestPoint(p), p) < 1e-8f;
                }
                if (!under)
                    continue;
                shadowed++;
                // Only shadowed cells are checked, because the footprint is a rectangle around the
                // shadow and may block some cells beside it.
                Assert.False(graph.IsWalkable(x, z), $"cell ({x}, {z}) lies under the box but stays walkable");
            }
        }
        // Keeps the loop from passing with hardly a cell tested; the next check stops a bake that
        // blocks nearly everything from passing.
        Assert.True(shadowed > 40, $"only {shadowed} cells under the box");
        Assert.True(graph.CountWalkable() > graph.CellCount / 2, "the rectangle around the shadow stays near its size");
    }
}
