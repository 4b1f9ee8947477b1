/*
 * Checks when the scheduler resumes coroutines: in which phase of a frame, after which waits, and
 * what happens when they are stopped or restarted. A routine is an iterator that writes to a list
 * or counter each time it is resumed, and the test advances the world by frames of a chosen length
 * and compares what was written. Starting a routine only queues it, so nothing appears before the
 * next step. Frame length, time scale and the fixed step of 0.02 seconds decide how often each
 * phase runs.
 */
using System.Collections;
using System.Collections.Generic;
using Throng.Engine.Scene;
using Throng.Engine.Timing;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Timing;

[Collection(SceneCollection.Name)]
public sealed class SchedulerTests
{
    /// <summary>
    /// An empty component, needed only to own routines so that their life is tied to its node.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Runs without end and adds one entry per resume, so the number of entries equals the number
    /// of runs. Yielding null waits for the next run of the phase.
    /// </summary>
    private static IEnumerator Every(List<string> journal, string label)
    {
        while (true)
        {
            journal.Add(label);
            yield return null;
        }
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_update_then_late_routines()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var s = tw.World.Scheduler;
        // Started in the reverse of the expected order, so the result can only come from the order
        // of the phases.
        s.Start(Every(journal, "late"), UpdatePhase.LateUpdate);
        s.Start(Every(journal, "update"), UpdatePhase.Update);
        s.Start(Every(journal, "fixed"), UpdatePhase.FixedUpdate);

        tw.Step(0.045f); // two fixed steps of 0.02 are due
        Assert.Equal(["fixed", "fixed", "update", "late"], journal);
    }

    [Fact]
    public void A_routine_never_runs_inside_Start_and_waits_for_the_next_run_of_its_phase()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var s = tw.World.Scheduler;
        s.Start(Starter(), UpdatePhase.Update);
        Assert.Empty(journal);

        tw.Step();
        Assert.Equal(["starter"], journal);
        tw.Step();
        // The child was started during the update of the first step, yet it runs in the second. A
        // routine added in the middle of a run does not join that run.
        Assert.Equal(["starter", "child"], journal);

        IEnumerator Starter()
        {
            journal.Add("starter");
            s.Start(Every(journal, "child"), UpdatePhase.Update);
            yield break;
        }
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_waits_and_fixed_steps_but_not_real_time_waits()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var s = tw.World.Scheduler;
        s.Start(Waiting(new WaitForSeconds(0.5f), "scaled"));
        s.Start(Waiting(new WaitForRealSeconds(0.5f), "real"));
        s.Start(Every(journal, "fixed"), UpdatePhase.FixedUpdate);
        // Lets both routines reach their wait before time is paused; the entries from fixed steps
        // in this frame are then cleared away.
        tw.Step(0.1f);
        journal.Clear();

        tw.World.Clock.TimeScale = 0f;
        // Ten frames of 0.1 make one real second, enough for the real-time wait of 0.5. Scaled
        // time stands still, so neither the scaled wait nor a fixed step adds an entry.
        tw.Frames(10, 0.1f);
        Assert.Equal(["real"], journal);
        Assert.Equal(0f, tw.World.Clock.DeltaTime);

        tw.World.Clock.TimeScale = 1f;
        // Another 0.6 scaled seconds exceed the 0.5 wait. Fixed steps write to the journal again
        // too, so only the presence of the entry is checked.
        tw.Frames(6, 0.1f);
        Assert.Contains("scaled", journal);

        IEnumerator Waiting(object wait, string label)
        {
            yield return wait;
            journal.Add(label);
        }
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_in_the_same_frames_late_phase_and_then_returns_home()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        tw.World.Scheduler.Start(Body());
        tw.Step();
        tw.Step();
        // The frame number in each entry shows that the wait ended within frame 1, while the plain
        // yield carried over to frame 2.
        Assert.Equal(["update 1", "late 1", "update 2"], journal);

        IEnumerator Body()
        {
            journal.Add($"update {tw.World.Clock.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"late {tw.World.Clock.FrameCount}");
            yield return null;
            journal.Add($"update {tw.World.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Routines_of_a_component_end_when_its_node_is_deactivated_or_destroyed()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var a = tw.World.CreateNode("a").AddComponent<Host>();
        var b = tw.World.CreateNode("b").AddComponent<Host>();
        var ra = a.StartRoutine(Every(journal, "a"));
        var rb = b.StartRoutine(Every(journal, "b"));
        tw.Step();

        a.Node.SetActive(false);
        tw.World.Destroy(b.Node);
        tw.Step();

        // One entry each from the first step; the second adds none, because deactivating the node
        // and destroying it both end the routines of its components.
        Assert.Equal(["a", "b"], journal);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
    }

    [Fact]
    public void Fixed_steps_per_frame_are_bounded_and_the_backlog_is_dropped()
    {
        using var tw = TestWorld.Create();
        var count = 0;
        tw.World.Scheduler.Start(Count(), UpdatePhase.FixedUpdate);
        // Raised so that the one-second frame is not shortened first and the limit on fixed steps
        // is what takes effect.
        tw.World.Clock.MaximumDeltaTime = 10f;
        tw.Step(1f); // 50 steps due, 8 allowed
        Assert.Equal(8, count);
        Assert.Equal(8, tw.World.Clock.FixedStepsThisFrame);
        // The 42 steps that did not fit are gone: a frame of 0.02 runs exactly one. The 0.01 frame
        // after it is half a step, so none is due.
        tw.Step(0.02f);
        Assert.Equal(9, count);
        Assert.Equal(1, tw.World.Clock.FixedStepsThisFrame);
        tw.Step(0.01f);
        Assert.Equal(0, tw.World.Clock.FixedStepsThisFrame);

        IEnumerator Count()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_restarted_routine_goes_on_where_it_stopped_once_per_run_from_the_next_run_on_the_same_handle()
    {
        using var tw = TestWorld.Create();
        var s = tw.World.Scheduler;
        var host = tw.World.CreateNode("host").AddComponent<Host>();
        var steps = new List<int>();
        var r = host.StartRoutine(Numbered(), UpdatePhase.Update);
        tw.Frames(2);
        Assert.Equal([1, 2], steps);

        // Stopped and restarted between runs, and within one run before its turn: one step a run, numbered on.
        s.Stop(r);
        // A step while stopped adds nothing. After the restart the iterator continues with 3,
        // because it keeps its own position and does not begin again at 1.
        tw.Step();
        s.Restart(r);
        Assert.True(r.IsRunning);
        tw.Step();
        s.Stop(r);
        s.Restart(r);
        tw.Step();
        Assert.Equal([1, 2, 3, 4], steps);
        s.Restart(r); // running: nothing happens
        tw.Step();
        Assert.Equal([1, 2, 3, 4, 5], steps);

        // Restarted by a step earlier in the same run, a routine waits for the next run, as a new one would.
        var later = new List<int>();
        Routine? target = null;
        // Started before the target, so it runs earlier in the same phase and stops and restarts
        // the target just before the target's turn.
        s.Start(StopAndRestart(), UpdatePhase.Update);
        target = s.Start(Every(later), UpdatePhase.Update);
        tw.Step();
        Assert.Empty(later);
        tw.Step();
        Assert.Single(later);
        // Stopping and restarting a routine must not allocate once it has settled.
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            s.Stop(r);
            s.Restart(r);
        }));

        // A routine parked in another phase cannot be restarted in its own.
        var moved = s.Start(ToLate(), UpdatePhase.Update);
        // One frame is enough to park it: the first wait ends in this frame's late phase, where
        // the second wait begins. With a single wait the routine would already have finished.
        tw.Step();
        s.Stop(moved);
        Assert.Throws<System.InvalidOperationException>(() => s.Restart(moved));

        IEnumerator Numbered()
        {
            for (var n = 1; ; n++)
            {
                steps.Add(n);
                yield return null;
            }
        }

        // Reads target when it is resumed, not when it is started, so the variable only has to be
        // assigned before the next step.
        IEnumerator StopAndRestart()
        {
            s.Stop(target);
            s.Restart(target!);
            yield break;
        }

        static IEnumerator Every(List<int> journal)
        {
            while (true)
            {
                journal.Add(1);
                yield return null;
            }
        }

        static IEnumerator ToLate()
        {
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
        }
    }
}
