using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace Throng.Bench;

/// <summary>
/// One physics step of a busy arena: <c>1000 × Scale</c> dynamic spheres walking at 3 units/s,
/// <c>100 × Scale</c> solid boxes and <c>50 × Scale</c> trigger zones, on a square arena whose
/// area grows with <see cref="Scale"/> (the density stays the same). A sphere that walks off an
/// edge is teleported to the opposite one, as in the game's wrap-around arena.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private World _world = null!;
    private Rigidbody[] _bodies = [];
    private float _half;

    [Params(1, 2)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var rng = new Random(42);
        _half = 50f * MathF.Sqrt(Scale);
        for (var i = 0; i < 100 * Scale; i++)
        {
            var n = _world.CreateNode("box");
            n.Transform.Position = RandomPoint(rng);
            n.Transform.Rotation = MathUtil.FromEuler(0f, (float)rng.NextDouble() * 90f, 0f);
            n.AddComponent(new BoxCollider { Size = new Vector3(1f + 3f * (float)rng.NextDouble(), 2f, 1f + 3f * (float)rng.NextDouble()) });
        }
        for (var i = 0; i < 50 * Scale; i++)
        {
            var n = _world.CreateNode("zone");
            n.Transform.Position = RandomPoint(rng);
            n.AddComponent(new BoxCollider { Size = new Vector3(4f, 2f, 4f), IsTrigger = true });
        }
        _bodies = new Rigidbody[1000 * Scale];
        for (var i = 0; i < _bodies.Length; i++)
        {
            var n = _world.CreateNode("sphere");
            n.Transform.Position = RandomPoint(rng);
            var body = n.AddComponent<Rigidbody>();
            var a = (float)rng.NextDouble() * MathF.Tau;
            body.Velocity = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f;
            n.AddComponent(new SphereCollider { Radius = 0.5f });
            _bodies[i] = body;
        }
        for (var i = 0; i < 100; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step()
    {
        foreach (var body in _bodies)
        {
            var p = body.Transform.Position;
            if (MathF.Abs(p.X) > _half || MathF.Abs(p.Z) > _half)
                body.Transform.Position = new Vector3(Wrap(p.X), p.Y, Wrap(p.Z));
        }
        _world.Physics.Step(0.02f);
    }

    private float Wrap(float v) => v > _half ? v - 2f * _half : v < -_half ? v + 2f * _half : v;

    private Vector3 RandomPoint(Random rng) =>
        new(((float)rng.NextDouble() * 2f - 1f) * _half, 0f, ((float)rng.NextDouble() * 2f - 1f) * _half);
}

/// <summary>
/// <c>10,000 × Scale</c> sphere-overlap queries (radius 2, a 128-entry buffer) against
/// <c>2000 × Scale</c> static spheres, capsules and boxes on an arena whose area grows with
/// <see cref="Scale"/>, so each query meets about as many colliders at both scales.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OverlapQueryBenchmark
{
    private readonly Collider[] _results = new Collider[128];
    private World _world = null!;
    private Vector3[] _centers = [];

    [Params(1, 2)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var rng = new Random(7);
        var half = 50f * MathF.Sqrt(Scale);
        Vector3 Point() => new(((float)rng.NextDouble() * 2f - 1f) * half, 0f, ((float)rng.NextDouble() * 2f - 1f) * half);
        for (var i = 0; i < 2000 * Scale; i++)
        {
            var n = _world.CreateNode("c");
            n.Transform.Position = Point();
            n.Transform.Rotation = MathUtil.FromEuler(0f, (float)rng.NextDouble() * 360f, 0f);
            switch (i % 3)
            {
                case 0:
                    n.AddComponent(new SphereCollider { Radius = 0.5f });
                    break;
                case 1:
                    n.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
                    break;
                default:
                    n.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1f, 1f) });
                    break;
            }
        }
        _centers = new Vector3[10_000 * Scale];
        for (var i = 0; i < _centers.Length; i++)
            _centers[i] = Point();
        Overlaps();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int Overlaps()
    {
        var physics = _world.Physics;
        var found = 0;
        foreach (var c in _centers)
            found += physics.OverlapSphere(c, 2f, _results, LayerMask.All);
        return found;
    }
}
