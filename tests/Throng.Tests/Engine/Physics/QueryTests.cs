/*
 * Checks the spatial queries of PhysicsWorld against a plain scan of the same colliders.
 * BuildScene scatters a seeded scene, BuildCases pairs each engine call with a test of one
 * ColliderShape, and CheckAll runs both sides and compares them. Scene and cases draw from one
 * Random in that order, so adding or moving a draw changes all the numbers after it. The scan
 * takes its shape maths from Narrowphase, so what is judged here is which colliders the world
 * finds, filters and orders. Two smaller tests with hand-computed values cover full arrays and bad
 * input.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Physics;

/// <summary>
/// xunit does not run classes of the same collection in parallel, so these tests and the others
/// that name this collection take turns.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class QueryTests
{
    /// <summary>
    /// BuildScene draws layers 0 to 7, so this mask lets through about half the scattered
    /// colliders. It includes layers 1 and 4, which the ground slab and the edge strip use.
    /// </summary>
    private static readonly LayerMask _someLayers = LayerMask.FromLayers(1, 3, 4, 6);

    /// <summary>A query run through the engine and, for comparison, as a test of one collider.</summary>
    private sealed record QueryCase(string Name, bool Sorted,
        Func<PhysicsWorld, LayerMask, QueryTriggers, RaycastHit[], Collider[], List<(Collider Collider, float Distance)>> Run,
        Func<ColliderShape, float?> Test);

    /// <summary>
    /// Each row fixes a seed and a cell size, so a failure can be repeated. The reported colliders
    /// must not depend on the cell size, hence the spread from 1 to 16.
    /// </summary>
    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 1f)]
    [InlineData(3, 16f)]
    public void Every_query_matches_a_scan_of_all_colliders_before_and_after_things_move(int seed, float cellSize)
    {
        using var tw = TestWorld.Create(seed);
        var rng = new Random(seed);
        var physics = tw.World.Physics;
        physics.CellSize = cellSize;
        var scene = BuildScene(tw.World, rng, out var parents);
        var cases = BuildCases(rng);

        // No step has run since the colliders were added, so queries must already see them.
        CheckAll(physics, scene, cases, "as built");

        // Move a third of the nodes, two parents, toggle some switches; no step in between.
        foreach (var c in scene)
        {
            // One roll picks at most one change per collider: 0.39, for example, falls in the 0.38
            // to 0.40 band and toggles the node. Rolls of 0.45 and up, a little over half, leave
            // the collider alone.
            var roll = rng.NextDouble();
            if (roll < 0.33)
                c.Transform.Position += ShapeOracle.RandomVector(rng, 6f);
            else if (roll < 0.38)
                c.Enabled = !c.Enabled;
            else if (roll < 0.40)
                c.Node.SetActive(!c.Node.ActiveSelf);
            else if (roll < 0.45)
                c.IsTrigger = !c.IsTrigger;
        }
        // Colliders below these two parents change their world pose without being touched
        // themselves, so queries must notice changes made higher in the hierarchy.
        parents[0].Transform.Position += new Vector3(30f, 0f, -20f);
        parents[1].Transform.Rotation = ShapeOracle.RandomRotation(rng);
        CheckAll(physics, scene, cases, "after moves");

        tw.Step(tw.World.Clock.FixedDeltaTime);
        CheckAll(physics, scene, cases, "after a step");
    }

    [Fact]
    public void A_full_array_keeps_the_first_overlaps_found_and_the_nearest_hits()
    {
        using var tw = TestWorld.Create(7);
        var physics = tw.World.Physics;
        // A row of spheres along +x, all overlapping a long box and the ray along the row.
        for (var i = 0; i < 10; i++)
            tw.World.CreateNode($"s{i}").AddComponent<SphereCollider>().Transform.Position = new Vector3(2f + i * 1.5f, 0f, 0f);

        // The spheres sit at x = 2 to 15.5 and the box reaches from x = 0 to 20, so ten overlaps
        // compete for four slots. Which four win is left open; they only have to differ.
        var colliders = new Collider[4];
        var n = physics.OverlapBox(new Vector3(10f, 0f, 0f), new Vector3(10f, 1f, 1f), Quaternion.Identity, colliders, LayerMask.All);
        Assert.Equal(4, n);
        Assert.Equal(4, colliders.Distinct().Count());

        // With three slots for ten hits, the nearest must be kept. The spheres have radius 0.5, so
        // centres at 2, 3.5 and 5 are struck at 1.5, 3 and 4.5.
        var hits = new RaycastHit[3];
        n = physics.Raycast(Vector3.Zero, MathUtil.Right, hits, 100f, LayerMask.All);
        Assert.Equal(3, n);
        Assert.Equal(new[] { 1.5f, 3f, 4.5f }, hits.Select(h => h.Distance).ToArray());
        Assert.Equal(new[] { "s0", "s1", "s2" }, hits.Select(h => h.Collider.Node.Name).ToArray());

        // The radius covers the whole row, so the 0 comes from the empty array alone.
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 100f, [], LayerMask.All));
        Assert.True(physics.Raycast(Vector3.Zero, MathUtil.Right, out var first, 100f, LayerMask.All));
        Assert.Equal("s0", first.Collider.Node.Name);
        Assert.Equal(new Vector3(1.5f, 0f, 0f), first.Point);
        Assert.Equal(-MathUtil.Right, first.Normal);
        // The segment ends at x = 1.4, just short of the first sphere's surface at 1.5.
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(1.4f, 0f, 0f), out _, LayerMask.All));
    }

    [Fact]
    public void Bad_query_input_is_logged_and_reports_nothing()
    {
        using var tw = TestWorld.Create();
        // The sphere sits at the origin, where the calls with the null array and the zero
        // direction would find it if their input were accepted.
        tw.World.CreateNode("s").AddComponent<SphereCollider>();
        var physics = tw.World.Physics;

        Assert.Equal(0, physics.OverlapSphere(new Vector3(float.NaN, 0f, 0f), 1f, new Collider[4], LayerMask.All));
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 1f, null!, LayerMask.All));
        Assert.Equal(0, physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.Zero, new RaycastHit[4], 10f, LayerMask.All));
        // Only the total is fixed: three calls leave two entries, and the test does not say which
        // call logs what.
        Assert.Equal(2, tw.LogSink.Entries.Count);
    }

    /// <summary>
    /// Runs each case under three masks and two trigger modes. The phase only labels failures, so
    /// the same cases can be repeated after the scene changes.
    /// </summary>
    private static void CheckAll(PhysicsWorld physics, List<Collider> scene, List<QueryCase> cases, string phase)
    {
        // One slot more than there are colliders, so a complete result is never cut short and a
        // single duplicate still fits and is noticed.
        var hits = new RaycastHit[scene.Count + 1];
        var colliders = new Collider[scene.Count + 1];
        var masks = new[] { LayerMask.All, _someLayers, LayerMask.None };
        var totalFound = 0;
        foreach (var q in cases)
        {
            foreach (var mask in masks)
            {
                foreach (var triggers in new[] { QueryTriggers.Default, QueryTriggers.Ignore })
                {
                    var label = $"{phase}, {q.Name}, mask {mask}, triggers {triggers}";
                    // The result is copied out of the shared arrays into a new list, so the next
                    // run may overwrite them.
                    var got = q.Run(physics, mask, triggers, hits, colliders);
                    var expected = new List<(Collider Collider, float Distance)>();
                    foreach (var c in scene)
                    {
                        // These are the rules the engine has to share: a collider counts only if
                        // it is active and enabled and on a layer in the mask. Triggers drop out
                        // only under Ignore, so Default must report them here.
                        if (!c.IsActiveAndEnabled || !mask.Contains(c.Layer) || (triggers == QueryTriggers.Ignore && c.IsTrigger))
                            continue;
                        // Null means a miss, while 0 is a real hit for a shape that already
                        // overlaps, so the test is for null and not for a positive distance.
                        if (q.Test(c.WorldShape) is { } d)
                            expected.Add((c, d));
                    }
                    totalFound += got.Count;
                    Assert.True(got.Select(h => h.Collider).Distinct().Count() == got.Count, $"{label}: a collider reported twice");
                    // Sorting both sides by Id compares them as sets, since overlap queries
                    // promise no order.
                    Assert.True(expected.Select(h => h.Collider.Id).Order().SequenceEqual(got.Select(h => h.Collider.Id).Order()),
                        $"{label}: reported [{Names(got)}], a scan finds [{Names(expected)}]");
                    if (q.Sorted)
                    {
                        // Equal distances pass, so ties may come in either order.
                        for (var i = 1; i < got.Count; i++)
                            Assert.True(got[i - 1].Distance <= got[i].Distance, $"{label}: hits not nearest first");
                        // The lookups below cannot miss, because the Id comparison above has
                        // already passed.
                        var want = expected.ToDictionary(e => e.Collider, e => e.Distance);
                        foreach (var h in got)
                            Assert.True(MathF.Abs(want[h.Collider] - h.Distance) < 1e-3f, $"{label}: distance to {h.Collider.Node.Name}: {h.Distance} against {want[h.Collider]}");
                    }
                }
            }
        }
        // Guards against a test that passes by finding nothing: 40 cases under 6 settings make 240
        // runs, which together must report more than 200 colliders.
        Assert.True(totalFound > 200, $"{phase}: the queries found only {totalFound} colliders in all");
    }

    private static string Names(List<(Collider Collider, float Distance)> list) =>
        string.Join(", ", list.Select(h => h.Collider.Node.Name).Order());

    private static List<Collider> BuildScene(World world, Random rng, out List<Node> parents)
    {
        parents = [];
        for (var i = 0; i < 6; i++)
        {
            var p = world.CreateNode($"parent{i}");
            // The factor 0.05 flattens the scatter to a layer: a spread of 30 leaves Y within 1.5
            // of zero.
            p.Transform.Position = ShapeOracle.RandomVector(rng, 30f) * new Vector3(1f, 0.05f, 1f);
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, ShapeOracle.Range(rng, 0f, MathF.Tau));
            // One factor for all three axes, so rotated children are not sheared.
            p.Transform.LocalScale = new Vector3(ShapeOracle.Range(rng, 0.5f, 2f));
            parents.Add(p);
        }

        var all = new List<Collider>();
        for (var i = 0; i < 400; i++)
        {
            // The second draw happens only when the first one chooses a parent, so the number of
            // draws differs between colliders.
            var parent = rng.NextDouble() < 0.3 ? parents[rng.Next(parents.Count)].Transform : null;
            var node = world.CreateNode($"c{i}", parent);
            node.Layer = rng.Next(8);
            node.Transform.Position = ShapeOracle.RandomVector(rng, 40f) * new Vector3(1f, 0.05f, 1f);
            node.Transform.Rotation = rng.NextDouble() < 0.7
                ? Quaternion.CreateFromAxisAngle(MathUtil.Up, ShapeOracle.Range(rng, 0f, MathF.Tau))
                : ShapeOracle.RandomRotation(rng);
            if (rng.NextDouble() < 0.3)
                node.Transform.LocalScale = new Vector3(ShapeOracle.Range(rng, 0.5f, 2f), ShapeOracle.Range(rng, 0.5f, 2f), ShapeOracle.Range(rng, 0.5f, 2f));
            // The added bodies are kinematic, so the step in the test does not push them around.
            if (rng.NextDouble() < 0.1)
                node.AddComponent<Rigidbody>().IsKinematic = true;
            Collider c = rng.Next(3) switch
            {
                0 => node.AddComponent(new SphereCollider { Radius = ShapeOracle.Range(rng, 0.2f, 2f), Center = ShapeOracle.RandomVector(rng, 0.5f) }),
                1 => node.AddComponent(new CapsuleCollider
                {
                    Radius = ShapeOracle.Range(rng, 0.2f, 1f),
                    Height = ShapeOracle.Range(rng, 0.5f, 5f),
                    Direction = (CapsuleDirection)rng.Next(3),
                }),
                _ => node.AddComponent(new BoxCollider { Size = new Vector3(ShapeOracle.Range(rng, 0.2f, 4f), ShapeOracle.Range(rng, 0.2f, 4f), ShapeOracle.Range(rng, 0.2f, 4f)) }),
            };
            c.IsTrigger = rng.NextDouble() < 0.2;
            c.Enabled = rng.NextDouble() > 0.1;
            if (rng.NextDouble() < 0.05)
                node.SetActive(false);
            all.Add(c);
        }

        // Colliders too big for the cells: a ground slab and a long edge strip.
        var ground = world.CreateNode("ground");
        ground.Layer = 1;
        all.Add(ground.AddComponent(new BoxCollider { Size = new Vector3(300f, 1f, 300f), Center = new Vector3(0f, -3f, 0f) }));
        var strip = world.CreateNode("strip");
        strip.Layer = 4;
        // Spans x = 36 to 40, the edge of the scattered area, and 200 units along z. As a trigger
        // it must vanish from results under Ignore.
        strip.Transform.Position = new Vector3(38f, 0f, 0f);
        var stripBox = strip.AddComponent(new BoxCollider { Size = new Vector3(4f, 2f, 200f), IsTrigger = true });
        all.Add(stripBox);
        return all;
    }

    /// <summary>
    /// Each case captures its own numbers in both lambdas, so engine and scan get the same query
    /// and the case can run again in every phase.
    /// </summary>
    private static List<QueryCase> BuildCases(Random rng)
    {
        var cases = new List<QueryCase>();
        for (var i = 0; i < 8; i++)
        {
            var center = ShapeOracle.RandomVector(rng, 40f) * new Vector3(1f, 0.05f, 1f);
            var radius = ShapeOracle.Range(rng, 0.5f, 8f);
            var sphere = ColliderShape.Sphere(center, radius);
            cases.Add(new QueryCase($"sphere {i}", false,
                (p, m, t, _, cols) => Overlaps(cols, p.OverlapSphere(center, radius, cols, m, t)),
                s => Narrowphase.Overlap(sphere, s) ? 0f : null));

            var boxCenter = ShapeOracle.RandomVector(rng, 40f) * new Vector3(1f, 0.05f, 1f);
            var half = new Vector3(ShapeOracle.Range(rng, 0.5f, 8f), ShapeOracle.Range(rng, 0.5f, 3f), ShapeOracle.Range(rng, 0.5f, 8f));
            var rot = ShapeOracle.RandomRotation(rng);
            var box = ColliderShape.Box(boxCenter, half, rot);
            cases.Add(new QueryCase($"box {i}", false,
                (p, m, t, _, cols) => Overlaps(cols, p.OverlapBox(boxCenter, half, rot, cols, m, t)),
                s => Narrowphase.Overlap(box, s) ? 0f : null));

            var a = ShapeOracle.RandomVector(rng, 40f) * new Vector3(1f, 0.05f, 1f);
            var b = a + ShapeOracle.RandomDirection(rng) * ShapeOracle.Range(rng, 0f, 6f);
            var r = ShapeOracle.Range(rng, 0.3f, 4f);
            var capsule = ColliderShape.Capsule(a, b, r);
            // The small offset keeps a zero vector from being normalized, which would give NaN.
            var dir = Vector3.Normalize(ShapeOracle.RandomVector(rng, 1f) * new Vector3(1f, 0.2f, 1f) + new Vector3(1e-3f, 0f, 0f));
            // Even cases have distance 0, where only an overlap at the start can count as a hit.
            // The scan then skips Sweep altogether.
            var distance = i % 2 == 0 ? 0f : ShapeOracle.Range(rng, 1f, 25f);
            cases.Add(new QueryCase($"capsule cast {i} over {distance:F1}", true,
                (p, m, t, hits, _) => Hits(hits, p.CapsuleCast(a, b, r, dir, hits, distance, m, t)),
                s => Narrowphase.Overlap(capsule, s) ? 0f
                    : distance > 0f && Narrowphase.Sweep(capsule, dir, distance, s, out var d, out _, out _) ? d : null));

            var origin = ShapeOracle.RandomVector(rng, 45f) * new Vector3(1f, 0.05f, 1f);
            var rayDir = Vector3.Normalize(ShapeOracle.RandomVector(rng, 1f) * new Vector3(1f, 0.1f, 1f) + new Vector3(0f, 0f, 1e-3f));
            // Cases 0, 3 and 6 use an unbounded ray.
            var reach = i % 3 == 0 ? float.PositiveInfinity : ShapeOracle.Range(rng, 5f, 80f);
            cases.Add(new QueryCase($"ray {i} over {reach:F1}", true,
                (p, m, t, hits, _) => Hits(hits, p.Raycast(origin, rayDir, hits, reach, m, t)),
                s => Narrowphase.Raycast(s, origin, rayDir, reach, out var d, out _) ? d : null));

            // The direction has unit length, so the segment matches a ray of reach 30 in the scan.
            var end = origin + rayDir * 30f;
            cases.Add(new QueryCase($"line {i}", true,
                (p, m, t, hits, _) => Hits(hits, p.Linecast(origin, end, hits, m, t)),
                s => Narrowphase.Raycast(s, origin, rayDir, 30f, out var d, out _) ? d : null));
        }
        return cases;
    }

    /// <summary>
    /// The array may hold leftovers from earlier queries past n. Overlaps have no distance, so 0
    /// stands in and is not compared.
    /// </summary>
    private static List<(Collider, float)> Overlaps(Collider[] cols, int n) => cols.Take(n).Select(c => (c, 0f)).ToList();

    /// <summary>
    /// Callers pass the query itself as the second argument, so it has filled the array by the time
    /// the first n hits are read.
    /// </summary>
    private static List<(Collider, float)> Hits(RaycastHit[] hits, int n) => hits.Take(n).Select(h => (h.Collider, h.Distance)).ToList();
}
