using System;
using System.Collections;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace UpdateSys;

/// <summary>
/// The tick pass: once per frame it counts every registered object's <see cref="ITickUpdatable.TimeBeforeTickUpdate"/>
/// down by the frame step (not scaled by <see cref="UpdateSystem.TimeScale"/>) and ticks those
/// that reach zero, restarting their countdown at their rate plus a random spread, so objects
/// started together drift apart.
/// </summary>
public static class TickUpdateSystem
{
    public const float DistributionMinRange = -0.02f;
    public const float DistributionMaxRange = 0.02f;

    private static readonly UpdateFamily<ITickUpdatable> _tickables = new("[Update] Unhandled ex:: ");

    public static void StartTickUpdate(ITickUpdatable element) => _tickables.Start(element);
    public static void StopTickUpdate(ITickUpdatable element) => _tickables.Stop(element);

    /// <summary>Registers the tick routine with the per-frame phase of <paramref name="world"/>'s scheduler.</summary>
    public static void Init(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scheduler.Start(DoUpdate(world.Clock), UpdatePhase.Update);
    }

    /// <summary>The tick routine.</summary>
    public static IEnumerator DoUpdate(Clock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        while (true)
        {
            DoTickPass(clock.DeltaTime);
            yield return null;
        }
    }

    internal static void DoTickPass(float d)
    {
        _tickables.ApplyBuffers();
        foreach (var element in _tickables)
        {
            try
            {
                var t = element.TimeBeforeTickUpdate - d;
                if (t <= 0f)
                {
                    element.OnSystemTickUpdate(d);
                    t = element.UpdateTickRate + GameRandom.Range(DistributionMinRange, DistributionMaxRange);
                }
                element.TimeBeforeTickUpdate = t;
            }
            catch (Exception ex)
            {
                _tickables.LogFailure(ex);
                _tickables.QueueRemoval(element);
            }
        }
    }

    internal static void Reset() => _tickables.Clear();
}
