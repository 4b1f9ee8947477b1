/*
 * Exercises the frame-driven UpdateSystem and TickUpdateSystem through recording test objects.
 * Each test creates a world with Start, registers recorders or tickers, advances the world by
 * single steps or several frames, and then reads back which callbacks came, in what order and with
 * what delta time. Together they fix when registration takes effect, the calling order, how the
 * two time scales act, the tick countdown, and how a throwing callback is logged and dropped. The
 * systems are reached through static members, so Start must run before any registration.
 */
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Core.Update;

/// <summary>
/// Sharing the collection keeps this class from running alongside others in it, which matters
/// because UpdateSystem and its TimeScale are static.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class UpdateSystemTests
{
    /// <summary>Records every callback it receives; optional actions run inside the callbacks.</summary>
    private sealed class Recorder : IUpdatable, ISecondUpdatable, IFixedUpdatable, ILateUpdatable
    {
        /// <summary>
        /// One list for all four passes, tagged by pass name, so tests can filter by pass or read
        /// the delta a pass received.
        /// </summary>
        public List<(string Pass, float Dt)> Calls { get; } = [];
        public Action? OnUpdate { get; set; }
        public bool ThrowInUpdate { get; set; }

        public int CountOf(string pass) => Calls.Count(c => c.Pass == pass);

        public void OnSystemUpdate(float deltaTime)
        {
            // Recorded before the action and the throw, so a call that fails still counts; the
            // failure test relies on this to see exactly one attempt.
            Calls.Add(("update", deltaTime));
            OnUpdate?.Invoke();
            if (ThrowInUpdate)
                throw new InvalidOperationException("broken");
        }

        public void OnSystemSecondUpdate(float deltaTime) => Calls.Add(("second", deltaTime));
        public void OnSystemFixedUpdate(float deltaTime) => Calls.Add(("fixed", deltaTime));
        public void OnSystemLateUpdate(float deltaTime) => Calls.Add(("late", deltaTime));
    }

    /// <summary>
    /// Test object for the tick pass. TimeBeforeTickUpdate is the countdown that the tick system
    /// reads and writes back, and UpdateTickRate is the interval in seconds between ticks.
    /// </summary>
    private sealed class Ticker : ITickUpdatable
    {
        public float TimeBeforeTickUpdate { get; set; }
        public float UpdateTickRate { get; set; } = 0.5f;
        public List<float> Ticks { get; } = [];
        public bool Throw { get; set; }

        public void OnSystemTickUpdate(float dt)
        {
            // Throws before recording, so a failed tick leaves no entry in Ticks.
            if (Throw)
                throw new InvalidOperationException("tick broke");
            Ticks.Add(dt);
        }
    }

    /// <summary>
    /// Creates a fresh world and attaches both systems to it. The caller owns the returned world
    /// and disposes it with using.
    /// </summary>
    private static TestWorld Start()
    {
        var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        TickUpdateSystem.Init(tw.World);
        return tw;
    }

    [Fact]
    public void Registration_takes_effect_at_the_next_pass_and_the_last_call_of_a_frame_wins()
    {
        using var tw = Start();
        var late = new Recorder();
        var twice = new Recorder();
        var startStop = new Recorder();
        var stopStart = new Recorder();
        // The starter asks for late again in every frame. Late is still called only once in frame
        // 2, so repeated starts do not register it twice.
        var starter = new Recorder { OnUpdate = () => UpdateSystem.StartUpdate(late) };
        UpdateSystem.StartUpdate(starter);
        UpdateSystem.StartUpdate(twice);
        UpdateSystem.StartUpdate(twice);
        // Two starts followed by one stop end up stopped: requests are not counted, the last one
        // simply wins.
        UpdateSystem.StopUpdate(twice);
        UpdateSystem.StartUpdate(startStop);
        UpdateSystem.StopUpdate(startStop);
        UpdateSystem.StartUpdate(stopStart);
        tw.Step();
        UpdateSystem.StopUpdate(stopStart);
        // A stop and a start between two passes leave the element registered, so it is called in
        // both frames and ends at 2.
        UpdateSystem.StartUpdate(stopStart);

        tw.Step();

        Assert.Equal(1, late.CountOf("update")); // started inside frame 1's pass: first called in frame 2
        Assert.Equal(0, twice.CountOf("update"));
        Assert.Equal(0, startStop.CountOf("update"));
        Assert.Equal(2, stopStart.CountOf("update"));
    }

    [Fact]
    public void An_element_stopped_during_a_pass_is_called_once_in_that_pass_and_never_again()
    {
        using var tw = Start();
        var victim = new Recorder();
        var stopper = new Recorder();
        stopper.OnUpdate = () =>
        {
            // The victim started first and has already run in this pass when it is stopped, so its
            // total stays at 1 over the three frames.
            UpdateSystem.StopUpdate(victim);
            // Clears its own action so the stop is requested only once; the stopper itself keeps
            // being called.
            stopper.OnUpdate = null;
        };
        UpdateSystem.StartUpdate(victim);
        UpdateSystem.StartUpdate(stopper);

        tw.Frames(3);

        Assert.Equal(1, victim.CountOf("update"));
        Assert.Equal(3, stopper.CountOf("update"));
    }

    [Fact]
    public void A_second_pass_element_started_from_a_per_frame_callback_runs_in_the_same_frame()
    {
        using var tw = Start();
        var second = new Recorder();
        var starter = new Recorder { OnUpdate = () => UpdateSystem.StartSecondUpdate(second) };
        UpdateSystem.StartUpdate(starter);
        tw.Step();
        Assert.Equal(1, second.CountOf("second"));
        // The second pass must hand on the same delta as the first, compared without tolerance.
        Assert.Equal(starter.Calls[0].Dt, second.Calls[0].Dt);
    }

    [Fact]
    public void A_failing_callback_is_logged_once_and_dropped_from_that_family_only()
    {
        using var tw = Start();
        var bad = new Recorder { ThrowInUpdate = true };
        UpdateSystemExt.StartAllUpdates((IAnyUpdatable)bad);

        tw.Frames(5, 0.02f);

        // The first call throws and removes the object from the update pass only; the late and
        // second passes go on for all five frames.
        Assert.Equal(1, bad.CountOf("update"));
        Assert.Equal(5, bad.CountOf("late"));
        Assert.Equal(5, bad.CountOf("second"));
        // Fixed steps need not line up one to one with frames, so the bound leaves room for one
        // fewer than five.
        Assert.True(bad.CountOf("fixed") >= 4);
        var errors = tw.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith("[Update] Unhandled ex:: broken Stack: ", errors[0].Message);
    }

    [Fact]
    public void Time_scales_scale_the_steps_the_passes_receive()
    {
        using var tw = Start();
        var r = new Recorder();
        var ticker = new Ticker { UpdateTickRate = 0f };
        UpdateSystemExt.StartAllUpdates((IAnyUpdatable)r);
        TickUpdateSystem.StartTickUpdate(ticker);
        // A first step puts the registrations into effect; the records are then cleared so that
        // only scaled frames are examined.
        tw.Step(0.02f);
        r.Calls.Clear();
        ticker.Ticks.Clear();

        // A zero update scale does not stop the callbacks: they still come, with a delta of 0, and
        // TimeTotal stands still.
        UpdateSystem.TimeScale = 0f;
        var total = UpdateSystem.TimeTotal;
        tw.Frames(3, 0.02f);
        Assert.All(r.Calls, c => Assert.Equal(0f, c.Dt));
        // Assert.All also passes on an empty list, so this line proves that fixed callbacks really
        // came while the scale was 0.
        Assert.Contains(r.Calls, c => c.Pass == "fixed");
        Assert.Equal(total, UpdateSystem.TimeTotal);
        Assert.All(ticker.Ticks, dt => Assert.Equal(0.02f, dt, 5)); // the tick pass ignores the update time scale

        // Restored before the clock is paused, so the next results come from the clock's scale
        // alone; it also leaves the static value at 1 for later tests.
        UpdateSystem.TimeScale = 1f;
        r.Calls.Clear();
        tw.World.Clock.TimeScale = 0f; // the game is paused
        tw.Frames(3, 0.02f);
        // Unlike the update scale, a stopped clock produces no fixed steps at all, while the other
        // passes still run every frame with a delta of 0.
        Assert.DoesNotContain(r.Calls, c => c.Pass == "fixed");
        Assert.All(r.Calls, c => Assert.Equal(0f, c.Dt));
        Assert.Equal(3, r.CountOf("update"));
    }

    [Fact]
    public void Ticks_come_at_the_objects_rate_with_a_small_spread_and_at_most_once_per_frame()
    {
        using var tw = Start();
        var fast = new Ticker { UpdateTickRate = 0.001f };
        var slow = new Ticker { UpdateTickRate = 0.5f };
        TickUpdateSystem.StartTickUpdate(fast);
        TickUpdateSystem.StartTickUpdate(slow);

        tw.Step(0.1f);
        Assert.Single(fast.Ticks); // countdown starts at 0: ticks in the first pass
        Assert.Single(slow.Ticks);
        // After a tick the countdown restarts near the rate of 0.5, with a spread of up to 0.02
        // either way.
        Assert.InRange(slow.TimeBeforeTickUpdate, 0.48f, 0.52f);

        tw.Frames(10, 0.1f);
        // One tick in the first step plus one in each of the ten frames makes 11, although a 0.1
        // second frame spans a hundred intervals of 0.001.
        Assert.Equal(11, fast.Ticks.Count); // a step longer than the rate still gives one tick per frame
        // The second tick comes about five or six frames after the first. The third needs about as
        // many again, so the spread decides whether it falls within the ten frames.
        Assert.InRange(slow.Ticks.Count, 2, 3);
        // A tick receives the delta of its own frame, 0.1, and not the roughly 0.5 seconds since
        // the previous tick.
        Assert.All(slow.Ticks, dt => Assert.Equal(0.1f, dt, 5));
    }

    [Fact]
    public void A_failing_tick_keeps_its_countdown_and_leaves_the_pass()
    {
        using var tw = Start();
        // The countdown is shorter than the 0.1 second step, so the tick falls due in the first
        // step.
        var broken = new Ticker { Throw = true, TimeBeforeTickUpdate = 0.05f };
        TickUpdateSystem.StartTickUpdate(broken);
        tw.Step(0.1f);
        tw.Step(0.1f);
        // Exactly the starting value: a throwing tick leaves the countdown neither reduced by the
        // step nor reset to the rate. The single log entry after two steps shows it was not tried
        // again.
        Assert.Equal(0.05f, broken.TimeBeforeTickUpdate);
        Assert.Equal(1, tw.LogSink.CountContaining("[Update] Unhandled ex:: tick broke", LogLevel.Error));
    }

    [Fact]
    public void A_null_registration_fails_once_and_is_dropped()
    {
        using var tw = Start();
        // The call itself accepts null; the error appears in the pass, is logged once over three
        // frames, and does not keep the element started after it from running in each of them.
        UpdateSystem.StartUpdate(null!);
        var ok = new Recorder();
        UpdateSystem.StartUpdate(ok);
        tw.Frames(3);
        Assert.Equal(3, ok.CountOf("update"));
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_pass_visits_its_elements_in_the_order_they_started_whatever_came_and_went_between_them()
    {
        using var tw = Start();
        var order = new List<string>();
        // Builds a recorder that writes its name into the shared list, so one list shows the
        // calling order across all objects.
        Recorder Named(string name) => new() { OnUpdate = () => order.Add(name) };
        var (a, b, c, passing, d) = (Named("a"), Named("b"), Named("c"), Named("passing"), Named("d"));
        UpdateSystem.StartUpdate(a);
        UpdateSystem.StartUpdate(passing);
        UpdateSystem.StartUpdate(b);
        tw.Frames(1);
        // A short-lived element (a sound player, say) leaves; those started later keep their places after the others.
        UpdateSystem.StopUpdate(passing);
        // Added while the slot of the departed element is free. If c took that place, the order
        // would come out as a, c, b, d.
        UpdateSystem.StartUpdate(c);
        tw.Frames(1);
        UpdateSystem.StartUpdate(passing);
        // Started and stopped again before any pass, so it must neither run nor affect where d
        // lands.
        UpdateSystem.StopUpdate(passing);
        UpdateSystem.StartUpdate(d);
        // Drops the names from the first two frames so that only the final pass is compared.
        order.Clear();
        tw.Frames(1);

        Assert.Equal(["a", "b", "c", "d"], order);
    }
}
