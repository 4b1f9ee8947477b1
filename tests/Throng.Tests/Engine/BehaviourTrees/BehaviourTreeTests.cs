/*
 * Checks how behaviour trees run, abort, resume, repeat and fail. Each test describes a tree with
 * the TreeRig helpers, instantiates it in a test world with Run, and ticks it by hand. In most
 * tests Tick's result, the list of task events in order, is compared with the expected one, so the
 * order of hooks matters as much as the final status. A leaf's script gives the results of its
 * successive updates: R for running, S for success and F for failure.
 */
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;
using static Throng.Tests.Engine.BehaviourTrees.TreeRig;

namespace Throng.Tests.Engine.BehaviourTrees;

[Collection(SceneCollection.Name)]
public sealed class BehaviourTreeTests
{
    [Fact]
    public void Creation_hooks_run_once_per_instance_and_a_running_branch_resumes_where_it_left_off()
    {
        using var tw = TestWorld.Create();
        var root = Task("Sequence", "seq", null, Leaf("a", "S"), Leaf("b", "RRS"), Leaf("c", "S"));
        var tree = Run(tw.World, root);
        var other = Run(tw.World, root);

        // The awake hooks of the whole tree come before the first start, even that of c, which is
        // not reached in this tick because b is still running.
        Assert.Equal(["a:awake", "b:awake", "c:awake", "a:start", "a:update", "a:end", "b:start", "b:update"], Tick(tw.World, tree));
        Assert.Equal(TreeStatus.Running, tree.LastStatus);
        Assert.Equal(["b:update"], Tick(tw.World, tree)); // resumed: a is not run again, b not entered again
        Assert.Equal(["b:update", "b:end", "c:start", "c:update", "c:end"], Tick(tw.World, tree));
        Assert.Equal(TreeStatus.Success, tree.LastStatus);
        // A finished root starts over at the next tick; the creation hooks do not run again.
        Assert.Equal(["a:start", "a:update", "a:end", "b:start", "b:update"], Tick(tw.World, tree));

        // The second instance of the template has tasks of its own.
        Assert.Equal(["a:awake", "b:awake", "c:awake", "a:start", "a:update", "a:end", "b:start", "b:update"], Tick(tw.World, other));
        Assert.DoesNotContain(tree.Tasks, other.Tasks.Contains);
        // Four ticks of the first tree and one of the second.
        Assert.Equal(5, tw.World.Behaviours.TicksRun);
    }

    /// <summary>
    /// A selector whose first branch guards a chase behind a condition, and whose second branch
    /// runs until aborted ("eat"); the condition turns true while "eat" runs.
    /// </summary>
    [Theory]
    [InlineData(AbortType.LowerPriority, true)]
    [InlineData(AbortType.Both, true)]
    [InlineData(AbortType.Self, false)]
    [InlineData(AbortType.None, false)]
    public void A_higher_priority_condition_aborts_a_running_lower_branch_only_with_lower_priority_aborts(AbortType abort, bool aborts)
    {
        using var tw = TestWorld.Create();
        var root = Task("Selector", "root", null,
            Composite("Sequence", "flee", abort, Cond("near", "Near"), Leaf("run", "R")),
            Leaf("eat", "R"));
        var tree = Run(tw.World, root, "Near");
        // The first tick finds Near false, so the flee sequence fails and the selector settles on
        // eat, which keeps running.
        Tick(tw.World, tree);
        Assert.Equal(aborts ? ["near:?", "eat:update"] : ["eat:update"], Tick(tw.World, tree)); // looked at again, still false

        tree.GetVariable<SharedBool>("Near")!.Value = true;
        // With an abort, near is evaluated twice: once by the check that ends eat, and once more
        // when the selector enters the flee sequence from its start.
        var tick = Tick(tw.World, tree);
        if (aborts)
            Assert.Equal(["near:?", "eat:end", "near:?", "run:start", "run:update"], tick);
        else
            Assert.Equal(["eat:update"], tick);
        // Just one of the two leaves may be running afterwards; an abort that left eat running
        // would show up here.
        Assert.Equal(aborts, tree.Tasks.Single(t => t.Label == "run").IsRunning);
        Assert.Equal(!aborts, tree.Tasks.Single(t => t.Label == "eat").IsRunning);
    }

    [Theory]
    [InlineData(AbortType.Self, true)]
    [InlineData(AbortType.Both, true)]
    [InlineData(AbortType.LowerPriority, false)]
    [InlineData(AbortType.None, false)]
    public void A_sequence_with_self_aborts_fails_as_soon_as_an_earlier_condition_fails(AbortType abort, bool aborts)
    {
        using var tw = TestWorld.Create();
        var root = Task("Selector", "root", null,
            Composite("Sequence", "chase", abort, Cond("target", "Target"), Leaf("follow", "R")),
            Leaf("wander", "S"));
        var tree = Run(tw.World, root, "Target");
        // Set before the first tick, so the sequence gets past its condition and follow is running
        // when Target turns false.
        tree.GetVariable<SharedBool>("Target")!.Value = true;
        Tick(tw.World, tree);

        tree.GetVariable<SharedBool>("Target")!.Value = false;
        // On a self abort the sequence ends follow and fails, and the selector goes on to wander
        // within the same tick. Without it the condition is not looked at again and follow runs on
        // although Target is false.
        var tick = Tick(tw.World, tree);
        if (aborts)
            Assert.Equal(["target:?", "follow:end", "wander:start", "wander:update", "wander:end"], tick);
        else
            Assert.Equal(["follow:update"], tick);
    }

    [Fact]
    public void Decorators_parallel_and_wait_answer_as_their_rules_say()
    {
        using var tw = TestWorld.Create();
        (TaskDefinition Tree, TreeStatus[] Ticks)[] cases =
        [
            (Task("Inverter", "i", null, Leaf("x", "S")), [TreeStatus.Failure]),
            (Task("Inverter", "i", null, Leaf("x", "F")), [TreeStatus.Success]),
            (Task("Inverter", "i", null, Leaf("x", "RF")), [TreeStatus.Running, TreeStatus.Success]),
            (Task("Succeeder", "s", null, Leaf("x", "F")), [TreeStatus.Success]),
            (Task("Failer", "f", null, Leaf("x", "S")), [TreeStatus.Failure]),
            (Task("Repeater", "r", [("Count", TreeValue.FromNumber(3))], Leaf("x", "S")), [TreeStatus.Running, TreeStatus.Running, TreeStatus.Success]),
            (Task("Repeater", "r", [("EndOnFailure", TreeValue.FromBool(true))], Leaf("x", "F")), [TreeStatus.Failure]),
            (Task("Repeater", "r", null, Leaf("x", "F")), [TreeStatus.Running, TreeStatus.Running, TreeStatus.Running]),
            (Task("Parallel", "p", null, Leaf("x", "S"), Leaf("y", "RRS")), [TreeStatus.Running, TreeStatus.Running, TreeStatus.Success]),
            (Task("Parallel", "p", null, Leaf("x", "RRR"), Leaf("y", "RF")), [TreeStatus.Running, TreeStatus.Failure]),
        ];
        // The number of listed statuses is the number of ticks. A repeater runs its child once a
        // tick here, so Count 3 succeeds on the third tick, while one without a count stays
        // running even over a failing child. A parallel waits for all its branches to succeed but
        // fails as soon as one fails.
        foreach (var (definition, ticks) in cases)
        {
            var tree = Run(tw.World, definition);
            for (var i = 0; i < ticks.Length; i++)
            {
                Tick(tw.World, tree);
                // The message prints the children's first field, their script, to tell apart the
                // cases that use the same decorator.
                Assert.True(ticks[i] == tree.LastStatus, $"{definition.Type} over {string.Join(",", definition.Children.Select(c => c.Fields[0].Value))}: tick {i} gave {tree.LastStatus}");
            }
        }

        // A failing branch of a parallel ends its running siblings.
        var parallel = Run(tw.World, Task("Parallel", "p", null, Leaf("x", "R"), Leaf("y", "RF")));
        // After this tick both branches are running; y fails on the next one, and x, still in
        // progress, must get its end hook.
        Tick(tw.World, parallel);
        Assert.Contains("x:end", Tick(tw.World, parallel));

        // A wait runs for its duration of game time from the tick it is entered.
        var wait = Run(tw.World, Task("Wait", "w", [("Duration", TreeValue.FromNumber(0.5))]));
        var start = tw.World.Clock.Time;
        // The 2 s limit keeps a wait that never finishes from looping forever; the range check
        // below then fails the test.
        while (tw.World.Clock.Time - start < 2f)
        {
            Tick(tw.World, wait);
            if (wait.LastStatus == TreeStatus.Success)
                break;
            tw.Step(0.05f);
        }
        // The clock moves in steps of 0.05 s, so success may be seen up to one step after 0.5 s.
        // The 1e-4 allows for float rounding in the summed time.
        Assert.InRange(tw.World.Clock.Time - start, 0.5f - 1e-4f, 0.55f + 1e-4f);
    }

    [Fact]
    public void Ticks_with_aborts_and_resumption_allocate_nothing()
    {
        using var tw = TestWorld.Create();
        var root = Task("Selector", "root", null,
            Composite("Sequence", "flee", AbortType.Both, Cond("near", "Near"), Leaf("run", "R")),
            Task("Parallel", "eat", null, Leaf("walk", "R"), Task("Inverter", "not", null, Cond("full", "Full"))));
        var tree = Run(tw.World, root, "Near", "Full");
        var near = tree.GetVariable<SharedBool>("Near")!;
        // Kept outside Round, so the pattern carries on from one round to the next instead of
        // starting over.
        var flips = 0;
        void Round()
        {
            for (var i = 0; i < 50; i++)
            {
                // Bit 2 of the counter changes every four ticks: counts 4 to 7 give true, 8 to 11
                // false. Each value thus lasts long enough for branches to resume as well as be
                // aborted.
                near.Value = (++flips & 4) != 0;
                tw.World.Behaviours.Tick(tree);
            }
        }
        // A first round outside the measurement takes the one-time work, such as the creation
        // hooks, so only steady ticking is counted.
        Round();
        // Static state of the rig, which outlives this test; the finally block resets it even when
        // the assertion throws.
        Quiet = true;
        try
        {
            Assert.Equal(0, Allocations.OfSteady(Round));
        }
        finally
        {
            Quiet = false;
        }
    }

    [Fact]
    public void A_task_that_throws_is_logged_once_and_stops_its_tree_until_restarted()
    {
        using var tw = TestWorld.Create();
        var tree = Run(tw.World, Task("Sequence", "seq", null, Leaf("a", "R"), Task("Throws", "boom")));
        // Changes this instance's script from R to S before the first tick, so the sequence passes
        // a and reaches the throwing task at once.
        var a = tree.Tasks.Single(t => t.Label == "a");
        ((Scripted)a).Script = "S";
        Tick(tw.World, tree);
        // A second tick of the faulted tree must add no further error, which the single matching
        // log entry below proves.
        Tick(tw.World, tree);

        Assert.True(tree.IsFaulted);
        Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("BehaviourTree:: (tree) a task failed", StringComparison.Ordinal));
        Assert.All(tree.Tasks, t => Assert.False(t.IsRunning));
        // Restart clears the fault and the tree begins again at a, with no second awake, since the
        // instance's tasks are kept.
        tree.Restart();
        Assert.False(tree.IsFaulted);
        Assert.Equal(["a:start", "a:update", "a:end"], Tick(tw.World, tree));
    }
}
