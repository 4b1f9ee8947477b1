/*
 * Measures that two hot paths, the update passes and signal firing, allocate no memory once they
 * are running. Each test first runs its path a few times, so that one-time costs such as buffer
 * growth fall outside the measurement, and then hands a large batch to `Allocations.OfSteady`.
 */
using SignalsFramework;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Core;

[Collection(SceneCollection.Name)]
public sealed class NoAllocationTests
{
    /// <summary>
    /// Implements the three update interfaces, so one object takes part in the normal, fixed and
    /// late passes and counts them together.
    /// </summary>
    private sealed class Counter : IUpdatable, IFixedUpdatable, ILateUpdatable
    {
        public int Calls;
        public void OnSystemUpdate(float deltaTime) => Calls++;
        public void OnSystemFixedUpdate(float deltaTime) => Calls++;
        public void OnSystemLateUpdate(float deltaTime) => Calls++;
    }

    [Fact]
    public void Update_passes_over_a_thousand_objects_allocate_nothing()
    {
        using var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        var counters = Enumerable.Range(0, 1000).Select(_ => new Counter()).ToArray();
        foreach (var c in counters)
            UpdateSystemExt.StartAllUpdates((IAnyUpdatable)c);
        tw.Frames(10, 0.02f);

        var allocated = Allocations.OfSteady(() => tw.Frames(1000, 0.02f));

        Assert.Equal(0, allocated);
        // Guards against a zero that only means nothing ran. Over 10 + 1000 frames, one update and
        // one late update per frame already give 2020 calls.
        Assert.True(counters[0].Calls > 2000);
    }

    [Fact]
    public void Firing_a_two_value_signal_to_three_subscribers_allocates_nothing()
    {
        var signal = new Signal<string, int>();
        var sum = 0;
        signal.Subscribe(p => sum += p.X2);
        // This subscriber also carries a predicate, so the measurement covers that form of
        // subscription too.
        signal.Subscribe(p => sum += p.X1.Length, p => p.X2 > 0);
        signal.Subscribe(p => sum -= 1);
        for (var i = 0; i < 10; i++)
            signal.Fire("warm", i);

        // The lambdas and their captured variables are created before the firing starts, so they
        // are not a cost of each `Fire`.
        var allocated = Allocations.OfSteady(() =>
        {
            for (var i = 0; i < 1000; i++)
                signal.Fire("name", i);
        });

        Assert.Equal(0, allocated);
        Assert.NotEqual(0, sum);
    }
}
