using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using MaskUtil;
using Pooling;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Gameplay.Arena;

/// <summary>
/// The scene services the arena needs, on a fresh test world: a generic pooler, the game's layer
/// matrix and masks, the update passes; plus builders for zones and mirrored objects.
/// </summary>
internal sealed class ArenaRig
{
    public static readonly ObjectTemplate FakeTemplate = FakeTemplates.Plain("fake");

    private ArenaRig(TestWorld tw)
    {
        Tw = tw;
        Pooler = GameServices.Add(tw.World);
    }

    public TestWorld Tw { get; }
    public World World => Tw.World;
    public GenericPooler Pooler { get; }

    public static ArenaRig Create(TestWorld tw) => new(tw);

    public static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Xunit.Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual}, expected {expected}");

    /// <summary>The arena's teleporters and zones laid out for <paramref name="settings"/>, centred on the origin.</summary>
    public ArenaNodes Arena(ArenaSettings settings) =>
        ArenaLayout.Build(World.CreateNode("level").Transform, ArenaLayout.Plan(settings));

    /// <summary>A real zone with its trigger box centred on <paramref name="center"/> and one fake zone per given centre.</summary>
    public RealZone Zone(string name, Vector3 center, Vector3 size, params Vector3[] fakeCenters)
    {
        var node = World.CreateNode(name);
        node.SetActive(false);
        node.Layer = GameLayers.Zone;
        node.Transform.Position = center;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var fakes = new FakeZone[fakeCenters.Length];
        for (var i = 0; i < fakes.Length; i++)
        {
            var f = World.CreateNode($"{name}_fake{i}");
            f.Transform.Position = fakeCenters[i];
            fakes[i] = f.AddComponent<FakeZone>();
        }
        var zone = node.AddComponent<RealZone>();
        zone.Setup(null, fakes);
        node.SetActive(true);
        return zone;
    }

    /// <summary>
    /// A moving thing that wraps around: a dynamic body with a sphere collider on the food layer, a
    /// teleporter target and a real object that finds its zones again after a teleport.
    /// </summary>
    public (RealObject Real, Rigidbody Body, TeleporterTarget Target) Walker(Vector3 position, float radius = 0.5f)
    {
        var node = World.CreateNode("walker");
        node.SetActive(false);
        node.Layer = GameLayers.Food;
        node.Transform.Position = position;
        var body = node.AddComponent<Rigidbody>();
        var sphere = node.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        var target = node.AddComponent<TeleporterTarget>();
        var real = node.AddComponent<RealObject>();
        real.Setup(FakeTemplate, zoneCollider: sphere, teleporterTarget: target);
        node.SetActive(true);
        real.CreateAllFakes();
        return (real, body, target);
    }

    /// <summary>A real object with fakes and no physics of its own (zones are entered by hand or by a batch).</summary>
    public RealObject Still(Vector3 position, string name = "still", ObjectTemplate? fakeTemplate = null)
    {
        var node = World.CreateNode(name);
        node.Transform.Position = position;
        node.SetActive(false);
        var real = node.AddComponent<RealObject>();
        real.Setup(fakeTemplate ?? FakeTemplate);
        node.SetActive(true);
        real.CreateAllFakes();
        return real;
    }
}
