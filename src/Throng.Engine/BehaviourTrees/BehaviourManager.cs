using System;
using System.Diagnostics;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// Ticks behaviour trees on request: their owners decide when (a game ticks its trees at a rate
/// of its own). One per world (<see cref="Scene.World.Behaviours"/>). A task that throws is
/// logged once and its tree stands still until restarted; the game goes on. Main thread only.
/// </summary>
public sealed class BehaviourManager
{
    private long _tickTicks;

    /// <summary>Ticks run so far.</summary>
    public long TicksRun { get; private set; }

    /// <summary>Wall-clock time spent in ticks so far (a diagnostic figure for benchmarks).</summary>
    public TimeSpan TickTime => Stopwatch.GetElapsedTime(0, _tickTicks);

    /// <summary>Runs one tick of <paramref name="tree"/>; nothing when it has no tasks or is faulted.</summary>
    public void Tick(BehaviourTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        TicksRun++;
        var started = Stopwatch.GetTimestamp();
        try
        {
            tree.TickOnce();
        }
        catch (Exception ex)
        {
            tree.Fault();
            Log.Error($"BehaviourTree:: ({tree.Node.Name}) a task failed and the tree stopped: {ex.Message} Stack: {ex.StackTrace}");
        }
        finally
        {
            _tickTicks += Stopwatch.GetTimestamp() - started;
        }
    }
}
