/*
 * Guards physics steps and queries against allocating managed memory once their buffers have
 * grown. One test builds a busy scene, runs it for two periods to warm up, then measures two more
 * periods of the same play. The step counter lives outside the local Run function, so the measured
 * run carries on where the warm-up stopped. Counters on the trigger zones prove that the bodies
 * were still moving through them while nothing was allocated.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Physics;

[Collection(SceneCollection.Name)]
public sealed class AllocationTests
{
    private const int _period = 200;

    private sealed class Counter : Component, ITriggerListener
    {
        public int Enters { get; private set; }
        public int Exits { get; private set; }
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Lanes along x, 3 units apart. In each, two bodies run at each other through two trigger
    /// zones, push each other apart, turn back on a timer and are stopped by walls; every period
    /// one lane is teleported back to its start. The play repeats each period, so whatever a
    /// buffer needs it has needed by the end of the first one.
    /// </summary>
    [Fact]
    public void Steps_and_queries_allocate_nothing_once_warm()
    {
        using var tw = TestWorld.Create(3);
        var world = tw.World;
        const int lanes = 60;
        var bodies = new List<Rigidbody>();
        var zones = new List<Counter>();
        for (var lane = 0; lane < lanes; lane++)
        {
            var z = lane * 3f;
            // Left body first, then right, so lane k owns bodies 2k and 2k + 1. Run relies on this
            // order for directions and teleports.
            for (var side = -1; side <= 1; side += 2)
            {
                var n = world.CreateNode($"body{lane}.{side}");
                n.Transform.Position = new Vector3(10f * side, 0f, z);
                bodies.Add(n.AddComponent<Rigidbody>());
                // A sphere on the left and a capsule on the right make each lane's meeting a
                // contact between different shapes.
                if (side < 0)
                    n.AddComponent(new SphereCollider { Radius = 0.5f });
                else
                    n.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.6f });
                n.AddComponent<Counter>();

                var zone = world.CreateNode($"zone{lane}.{side}");
                zone.Transform.Position = new Vector3(6f * side, 0f, z);
                zone.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
                zones.Add(zone.AddComponent<Counter>());
            }
        }
        // The inner faces are at x = -13 and 13. Each wall is 60 * 3 + 4 = 184 long and centred on
        // z = 90, so it reaches from -2 to 182 and closes the lanes at z = 0 to 177.
        for (var side = -1; side <= 1; side += 2)
        {
            var wall = world.CreateNode($"wall{side}");
            wall.Transform.Position = new Vector3(14f * side, 0f, lanes * 1.5f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, lanes * 3f + 4f) });
        }

        var colliders = new Collider[32];
        var hits = new RaycastHit[32];
        var step = 0;
        void Run(int steps)
        {
            for (var s = 0; s < steps; s++, step++)
            {
                var phase = step % _period;
                if (phase == 0 || phase == _period / 2)
                {
                    // Even indices are left bodies, so at phase 0 both bodies of a lane head
                    // inwards, and half a period later both turn round.
                    var speed = phase == 0 ? 6f : -6f;
                    for (var i = 0; i < bodies.Count; i++)
                        bodies[i].Velocity = new Vector3(i % 2 == 0 ? speed : -speed, 0f, 0f);
                }
                if (phase == 0)
                {
                    // The lane advances by one per period: step 0 resets lane 0, step 200 lane 1,
                    // step 400 lane 2.
                    var lane = step / _period % lanes;
                    bodies[2 * lane].Transform.Position = new Vector3(-10f, 0f, lane * 3f);
                    bodies[2 * lane + 1].Transform.Position = new Vector3(10f, 0f, lane * 3f);
                }
                tw.Step(world.Clock.FixedDeltaTime);
                // Depends on the phase alone, so the queries visit the same places in each period
                // and the warm-up has already covered them.
                var c = new Vector3(MathF.Sin(phase) * 12f, 0f, phase % lanes * 3f);
                world.Physics.OverlapSphere(c, 3f, colliders, LayerMask.All);
                world.Physics.OverlapBox(c, new Vector3(2f, 1f, 3f), MathUtil.FromEuler(0f, phase, 0f), colliders, LayerMask.All, QueryTriggers.Ignore);
                world.Physics.CapsuleCast(c - Vector3.UnitY, c + Vector3.UnitY, 2.5f, MathUtil.Forward, hits, 0f, LayerMask.All);
                // With both ends at the same point the capsule has no length and acts as a sphere.
                world.Physics.CapsuleCast(c, c, 1f, MathUtil.Right, hits, 10f, LayerMask.All);
                world.Physics.Raycast(c, new Vector3(1f, 0f, 0.3f), hits, 50f, LayerMask.All);
                world.Physics.Raycast(c, MathUtil.Forward, out _, float.PositiveInfinity, LayerMask.All);
                world.Physics.Linecast(c, -c, hits, LayerMask.All);
            }
        }

        Run(2 * _period);
        // Taken after the warm-up, so that the final check counts just the entries made since.
        var enters = zones.Sum(z => z.Enters);
        var allocated = Allocations.OfSteady(() => Run(2 * _period));

        Assert.Equal(0, allocated);
        // Two zones per lane over two periods make 4 * 60 = 240 entries, an average of one per
        // zone and period.
        Assert.True(zones.Sum(z => z.Enters) - enters >= 4 * lanes, "the bodies must keep crossing the zones");
    }
}
