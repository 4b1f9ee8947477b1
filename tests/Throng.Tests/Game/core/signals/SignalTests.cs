/*
 * Pins down the delivery rules of the Signal types: when subscriptions take effect, the order in
 * which handlers run, filtering, error propagation and binding to a scene node. Most tests
 * subscribe handlers that append to a journal list, fire the signal and compare the whole journal,
 * so both the order and the number of calls are checked. The last tests cover SignalStep, which
 * lets a handler be placed after another named step of the same signal, and CheckSteps, which
 * reports steps whose predecessor has no subscriber.
 */
using SignalsFramework;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Signals;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SignalTests
{
    [Fact]
    public void Firing_without_subscribers_does_nothing()
    {
        new Signal().Fire();
        new Signal<int, string>().Fire(1, "x");
        Assert.Equal(0, new Signal<int>().SubscriberCount);
    }

    [Fact]
    public void Subscriptions_made_or_disposed_during_a_delivery_apply_from_the_next_firing()
    {
        var signal = new Signal<int>();
        var journal = new List<string>();
        // Declared ahead of the handlers because the lambdas capture these variables. Both are
        // assigned before the first Fire, so the null-forgiving uses inside the handlers hold.
        ISubscription? self = null, later = null;
        self = signal.Subscribe(v =>
        {
            journal.Add($"self {v}");
            self!.Dispose();
        });
        signal.Subscribe(v =>
        {
            journal.Add($"adder {v}");
            // The guard keeps the addition to the first firing. The new handler must stay silent
            // for value 1 and first run for value 2.
            if (v == 1)
                signal.Subscribe(w => journal.Add($"added {w}"));
            // Runs in both firings, so disposing an already disposed subscription must also do no
            // harm.
            later!.Dispose();
        });
        later = signal.Subscribe(v => journal.Add($"later {v}"));

        signal.Fire(1);
        signal.Fire(2);

        // In firing 1, "later 1" still arrives although the adder has just disposed it, and "added
        // 1" is absent. In firing 2, self and later are gone and the added handler runs last.
        Assert.Equal(["self 1", "adder 1", "later 1", "adder 2", "added 2"], journal);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void A_nested_fire_reaches_every_handler_before_the_outer_delivery_goes_on()
    {
        var signal = new Signal<int>();
        var journal = new List<string>();
        signal.Subscribe(v =>
        {
            journal.Add($"a{v}");
            if (v == 0)
                signal.Fire(1);
        });
        signal.Subscribe(v => journal.Add($"b{v}"));

        signal.Fire(0);

        // Handler a records a0 and fires 1 from inside; that inner firing runs both handlers (a1,
        // b1) before the outer one resumes with b0. Queuing nested firings would give a0, b0, a1,
        // b1 instead.
        Assert.Equal(["a0", "a1", "b1", "b0"], journal);
    }

    [Fact]
    public void Predicates_filter_per_firing_and_payload_pairs_arrive_as_one_value()
    {
        var signal = new Signal<string, float>();
        var got = new List<float>();
        // The second argument is the filter and sees the same combined payload as the handler,
        // with the Fire arguments as X1 and X2 in order.
        signal.Subscribe(p => got.Add(p.X2), p => p.X1 == "MaxMoveSpeed");

        signal.Fire("DirInterpolationSpeed", 1f);
        signal.Fire("MaxMoveSpeed", 7f);
        // Differs only in case, and == on strings is case-sensitive, so 9 must not arrive.
        signal.Fire("maxmovespeed", 9f);

        Assert.Equal([7f], got);

        var three = new Signal<int, int, int>();
        var sum = 0;
        // Each argument gets its own decimal place, so a swapped pair would show: 1, 2, 3 gives
        // 100 + 20 + 3 = 123, while 2, 1, 3 would give 213.
        three.Subscribe(t => sum = t.X1 * 100 + t.X2 * 10 + t.X3);
        three.Fire(1, 2, 3);
        Assert.Equal(123, sum);
    }

    [Fact]
    public void An_error_in_the_second_of_three_handlers_stops_the_delivery_and_reaches_the_caller()
    {
        var signal = new Signal();
        var journal = new List<string>();
        signal.Subscribe(() => journal.Add("first"));
        signal.Subscribe(() => throw new InvalidOperationException("second failed"));
        signal.Subscribe(() => journal.Add("third"));

        // Assert.Throws demands this exact exception type, so a signal that wrapped the handler's
        // error in another exception would fail here.
        var ex = Assert.Throws<InvalidOperationException>(signal.Fire);

        Assert.Equal("second failed", ex.Message);
        Assert.Equal(["first"], journal);
    }

    [Fact]
    public void A_subscription_bound_to_a_node_ends_when_the_node_is_destroyed_not_when_it_is_deactivated()
    {
        using var tw = TestWorld.Create();
        var signal = new Signal();
        var calls = 0;
        var node = tw.World.CreateNode("listener");
        var sub = signal.Subscribe(() => calls++).BindTo(node);

        // Deactivation must leave the subscription alive: the Fire that follows supplies the
        // single expected call, and the one after Destroy adds none.
        node.SetActive(false);
        signal.Fire();
        tw.World.Destroy(node);
        signal.Fire();

        Assert.Equal(1, calls);
        Assert.False(sub.IsActive);
        Assert.Equal(0, signal.SubscriberCount);
    }

    [Fact]
    public void Early_and_late_handlers_run_around_the_default_ones_whenever_they_subscribed()
    {
        var signal = new Signal();
        var journal = new List<string>();
        signal.Subscribe(() => journal.Add("late 1"), SignalOrder.Late);
        signal.Subscribe(() => journal.Add("default 1"));
        var early = signal.Subscribe(() => journal.Add("early 1"), SignalOrder.Early);
        signal.Subscribe(() => journal.Add("default 2"), SignalOrder.Default);
        signal.Subscribe(() => journal.Add("early 2"), SignalOrder.Early);
        signal.Subscribe(() => journal.Add("late 2"), SignalOrder.Late);

        signal.Fire();
        // Removing a handler between firings must not disturb its group: "early 2" moves to the
        // front, and "early 3", subscribed after everything else, still runs ahead of the
        // defaults.
        early.Dispose();
        signal.Subscribe(() => journal.Add("early 3"), SignalOrder.Early);
        // Marks the border between the two firings in the journal.
        journal.Add("|");
        signal.Fire();

        Assert.Equal(["early 1", "early 2", "default 1", "default 2", "late 1", "late 2", "|",
            "early 2", "early 3", "default 1", "default 2", "late 1", "late 2"], journal);
    }

    /// <summary>
    /// A chain of steps (a, then b after a, then c after b) keeps its order whichever way round the
    /// listeners subscribed, with a plain listener left where it subscribed and a late step behind it.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("cba")]
    [InlineData("bca")]
    [InlineData("cab")]
    public void Steps_run_after_the_steps_they_follow_whatever_the_subscription_order(string order)
    {
        var signal = new Signal();
        var a = new SignalStep(signal, "a");
        // The last argument names the step to follow. Here b follows a within the default group,
        // while c below is a late step that follows one from the default group.
        var b = new SignalStep(signal, "b", SignalOrder.Default, a);
        var c = new SignalStep(signal, "c", SignalOrder.Late, b);
        var journal = new List<string>();
        signal.Subscribe(() => journal.Add("plain"));
        // Subscribes the steps in the order spelled by the test data. With "cba" each one arrives
        // before the step it must follow, so plain subscription order would give the reverse of
        // what is expected.
        foreach (var name in order)
        {
            var step = name switch { 'a' => a, 'b' => b, _ => c };
            signal.Subscribe(() => journal.Add(step.Name), step);
        }

        signal.Fire();

        Assert.True(journal.IndexOf("a") < journal.IndexOf("b") && journal.IndexOf("b") < journal.IndexOf("c"), string.Join(",", journal));
        // The plain handler subscribed first and must stay first; sorting the steps may not push
        // it back.
        Assert.Equal(("plain", "c"), (journal[0], journal[^1]));
        var faults = new List<string>();
        // CheckSteps adds its messages to the list it is given; none are expected, since a and b,
        // the steps that others follow, both have subscribers.
        signal.CheckSteps(faults);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_step_whose_predecessor_nobody_subscribed_is_reported_and_a_step_of_another_signal_is_refused()
    {
        var signal = new Signal();
        var close = new SignalStep(signal, "close the match");
        var clear = new SignalStep(signal, "clear the board", SignalOrder.Default, close);
        // Subscribing succeeds although nothing handles the preceding step; the gap only comes to
        // light through CheckSteps.
        signal.Subscribe(() => { }, clear);

        var faults = new List<string>();
        signal.CheckSteps(faults);

        Assert.Equal(["'clear the board' comes after 'close the match', which nothing subscribed"], faults);
        // A step belongs to the signal it was created with, so another signal of the same type
        // refuses it.
        Assert.Throws<ArgumentException>(() => new Signal().Subscribe(() => { }, close));
        // Early handlers run before default ones, so an early step could not follow close, which
        // was created without an order of its own.
        Assert.Throws<ArgumentException>(() => new SignalStep(signal, "early after default", SignalOrder.Early, close));
    }
}
