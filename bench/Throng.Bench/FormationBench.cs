using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ClosedSpace.Objects;
using Content;
using Pooling;
using Pyramids;
using SignalsFramework;
using Skins;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Game;
using UpdateSys;

namespace Throng.Bench;

/// <summary>
/// The pyramid formation's three changes of mass, at 100 and at 1,000 members, with the pools
/// already holding every member, its three fakes and the kill stains: growth one member at a time from the leader alone, random kills
/// one at a time down to the leader, and overlap removal by ten slabs swept across the formation
/// (each hand-over re-lays what is left). Growth is also timed without fakes, which leaves the
/// formation's own work. Prints the median members per second of each and the ratio of the
/// rates at 100 and 1,000 members (1 means the cost per member does not grow).
/// Run: dotnet run -c Release --project bench/Throng.Bench -- formation [seed]
/// </summary>
public static class FormationBench
{
    private const int _rounds = 9;
    private const int _membersPerSample = 20_000;
    private const int _slabs = 10;

    public static void Run(int seed)
    {
        GameStatics.ResetAll();
        GameRandom.Seed(seed);
        using var world = new World();
        UpdateSystem.Init(world);
        world.CreateNode("Pools").AddComponent<GenericPooler>();
        var skin = SkinsReader.LoadWithTemplates(ContentFolder.Default, new TemplateCatalog()).Skins.AllSkins[0];
        var node = world.CreateNode("Formation");
        var batch = node.CreateChild("Zone Batch").AddComponent<RealObjectsBatch>();
        batch.Setup(null, null);
        var formation = node.AddComponent<PyramidFormation>();
        formation.Setup(null, batch);
        var bare = world.CreateNode("Formation without fakes").AddComponent<PyramidFormation>();
        bare.Setup(null, null, createFakes: false);
        var positions = new List<Vector3>(1024);

        Console.WriteLine($"pyramid formation, pools warm, seed {seed}; median of {_rounds} samples of {_membersPerSample} members each");
        Console.WriteLine($"{"change",-18} {"members/s @100",15} {"members/s @1000",16} {"ratio",6} {"bytes/member @1000",19}");
        Report("growth", formation, skin, world, n => { }, n =>
        {
            for (var i = 1; i < n; i++)
                formation.Increase(1);
            return n - 1;
        });
        Report("growth, no fakes", bare, skin, world, n => { }, n =>
        {
            for (var i = 1; i < n; i++)
                bare.Increase(1);
            return n - 1;
        });
        Report("random kills", formation, skin, world, n => formation.Increase(n - 1), n =>
        {
            for (var i = 1; i < n; i++)
                formation.KillRandom(1);
            return n - 1;
        });
        Report("overlap removal", formation, skin, world, n => formation.Increase(n - 1), n =>
        {
            // Slabs across x, front to back of the bottom level's widest ring, then whatever is left.
            var extent = formation.Radius + 1f;
            var centre = formation.Position;
            var removed = 0;
            for (var s = 0; s < _slabs; s++)
            {
                var x = -extent + (s + 0.5f) * 2f * extent / _slabs;
                formation.RemoveOverlap(new Bounds(centre + new Vector3(x, 0f, 0f), new Vector3(2f * extent / _slabs, 100f, 100f)), positions);
                removed += positions.Count;
            }
            return removed;
        });
        world.Dispose();
        GameStatics.ResetAll();
    }

    private static void Report(string name, PyramidFormation formation, Skin skin, World world, Action<int> prepare, Func<int, int> change)
    {
        var rate100 = Measure(100, formation, skin, world, prepare, change, out _);
        var rate1000 = Measure(1000, formation, skin, world, prepare, change, out var bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-18} {rate100,15:F0} {rate1000,16:F0} {rate100 / rate1000,6:F2} {bytes,19:F1}"));
    }

    /// <summary>
    /// Median members per second of <paramref name="change"/> over fresh lives of <paramref name="n"/>
    /// members; each sample adds up lives until it has changed <see cref="_membersPerSample"/> members.
    /// </summary>
    private static double Measure(int n, PyramidFormation formation, Skin skin, World world, Action<int> prepare, Func<int, int> change, out double bytesPerMember)
    {
        var rates = new List<double>(_rounds);
        long bytes = 0;
        long changed = 0;
        // The first samples fill the pools and warm the code; they are not counted.
        for (var round = -2; round < _rounds; round++)
        {
            long ticks = 0;
            long allocated = 0;
            var count = 0;
            while (count < _membersPerSample)
            {
                formation.SetSkin(skin);
                formation.Increase(1);
                prepare(n);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                count += change(n);
                ticks += Stopwatch.GetTimestamp() - t0;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                formation.Cleanup();
                Hub.Cleanup.Fire();
                world.Tick(1f / 60f);
            }
            if (round < 0)
                continue;
            bytes += allocated;
            changed += count;
            rates.Add(count / (ticks / (double)Stopwatch.Frequency));
        }
        rates.Sort();
        bytesPerMember = bytes / (double)Math.Max(1, changed);
        return rates[rates.Count / 2];
    }
}
