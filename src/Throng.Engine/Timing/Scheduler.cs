using System;
using System.Collections;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Throng.Engine.Timing;

/// <summary>
/// Resumes routines (C# iterators) in the update, fixed or late phase of each frame. A routine's
/// first step runs at the next run of its phase, never inside <see cref="Start"/>. Yield
/// <c>null</c> to wait for the next run of the routine's phase, or one of the wait instructions
/// (<see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitForFixedStep"/>,
/// <see cref="WaitForEndOfFrame"/>). Routines started during a run wait for the next run of their
/// phase (queued routines join their phase at the start of its next run, so a routine that waits
/// for the end of the frame is resumed in this frame's late phase). A routine that throws is
/// logged and ends. Resuming allocates nothing.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly List<Routine>[] _active = [[], [], []];
    private readonly List<Routine>[] _pending = [[], [], []];
    private readonly int[] _runs = new int[3];

    internal Scheduler(Clock clock) => _clock = clock;

    /// <summary>Routines waiting in or queued for a phase.</summary>
    public int Count(UpdatePhase phase)
    {
        var n = 0;
        foreach (var r in _active[(int)phase])
        {
            if (r.IsRunning && r.CurrentPhase == phase)
                n++;
        }
        foreach (var r in _pending[(int)phase])
        {
            if (r.IsRunning)
                n++;
        }
        return n;
    }

    public Routine Start(IEnumerator body, UpdatePhase phase = UpdatePhase.Update, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, phase, owner);
        if (owner != null)
            owner.RunningRoutines++;
        _pending[(int)phase].Add(routine);
        return routine;
    }

    /// <summary>
    /// Starts a stopped routine again where its body left off, on the same handle, so that a
    /// component which starts the same endless loop at every enable (a pooled object's) makes it
    /// once. Only for a routine that stays in its own phase (it yields <c>null</c>, or waits for
    /// seconds); as after <see cref="Start"/>, its next step comes at the next run of its phase.
    /// Nothing happens to a routine that is running.
    /// </summary>
    /// <exception cref="InvalidOperationException">The routine last waited in another phase.</exception>
    public void Restart(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.IsRunning)
            return;
        if (routine.CurrentPhase != routine.HomePhase)
            throw new InvalidOperationException("Only a routine that stays in its own phase can be restarted.");
        var home = (int)routine.HomePhase;
        routine.IsRunning = true;
        routine.ResumeAtGameTime = double.NegativeInfinity;
        routine.ResumeAtRealTime = double.NegativeInfinity;
        routine.NotBeforeRun = _runs[home] + 1;
        if (routine.Owner != null)
            routine.Owner.RunningRoutines++;
        // A routine stopped since its phase last ran is still listed there, and stays.
        if (!_active[home].Contains(routine) && !_pending[home].Contains(routine))
            _pending[home].Add(routine);
    }

    public void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning)
            return;
        Finish(routine);
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        if (owner.RunningRoutines == 0)
            return;
        foreach (var list in _active)
            StopOwned(list, owner);
        foreach (var list in _pending)
            StopOwned(list, owner);
    }

    /// <summary>Stops every routine of every component of <paramref name="node"/>.</summary>
    internal void StopAllOf(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            StopAll(components[i]);
    }

    internal void Run(UpdatePhase phase)
    {
        var index = (int)phase;
        var run = ++_runs[index];
        var list = _active[index];
        var pending = _pending[index];
        if (pending.Count > 0)
        {
            foreach (var r in pending)
            {
                if (r.IsRunning)
                    list.Add(r);
            }
            pending.Clear();
        }

        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.CurrentPhase != phase || r.NotBeforeRun > run)
                continue;
            if (_clock.Time < r.ResumeAtGameTime || _clock.RealTime < r.ResumeAtRealTime)
                continue;
            Step(r, phase);
        }

        // Drop finished routines and those that moved to another phase, keeping the order.
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning && r.CurrentPhase == phase)
                list[write++] = r;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void Step(Routine r, UpdatePhase phase)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Error($"Routine {(r.Owner != null ? r.Owner.ToString() : r.Body.GetType().Name)} failed: {ex.Message} Stack: {ex.StackTrace}");
            more = false;
        }
        if (!r.IsRunning)
            return; // stopped from inside its own step
        if (!more)
        {
            Finish(r);
            return;
        }

        r.ResumeAtGameTime = double.NegativeInfinity;
        r.ResumeAtRealTime = double.NegativeInfinity;
        var next = r.HomePhase;
        switch (r.Body.Current)
        {
            case null:
                break;
            case WaitForSeconds w:
                r.ResumeAtGameTime = _clock.Time + (double)w.Seconds;
                break;
            case WaitForRealSeconds w:
                r.ResumeAtRealTime = _clock.RealTime + (double)w.Seconds;
                break;
            case WaitForFixedStep:
                next = UpdatePhase.FixedUpdate;
                break;
            case WaitForEndOfFrame:
                next = UpdatePhase.LateUpdate;
                break;
            default:
                Log.Warning($"Routine {r.Body.GetType().Name} yielded an unsupported value {r.Body.Current.GetType().Name}; treated as one frame.");
                break;
        }
        if (next != phase)
        {
            r.CurrentPhase = next;
            _pending[(int)next].Add(r);
        }
    }

    private static void Finish(Routine r)
    {
        r.IsRunning = false;
        if (r.Owner != null)
            r.Owner.RunningRoutines--;
    }

    private static void StopOwned(List<Routine> list, Component owner)
    {
        foreach (var r in list)
        {
            if (r.IsRunning && ReferenceEquals(r.Owner, owner))
                Finish(r);
        }
    }
}
