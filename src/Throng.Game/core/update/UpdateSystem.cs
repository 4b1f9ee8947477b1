using System;
using System.Collections;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace UpdateSys;

/// <summary>
/// The one place where the engine's frame loop enters game code. Objects register for the
/// per-frame, second, fixed and late pass families while they need that work; registration is
/// buffered and takes effect at the start of the next pass of the same family. Process-wide
/// state; <see cref="Init"/> hooks the pass routines into a world's scheduler once at start-up.
/// </summary>
public static class UpdateSystem
{
    private static readonly UpdateFamily<IUpdatable> _updatables = new("[Update] Unhandled ex:: ");
    private static readonly UpdateFamily<ISecondUpdatable> _secondUpdatables = new("[Update] Unhandled ex:: ");
    private static readonly UpdateFamily<IFixedUpdatable> _fixedUpdatables = new("[FixedUpdate] Unhandled ex:: ");
    private static readonly UpdateFamily<ILateUpdatable> _lateUpdatables = new("[LateUpdate] Unhandled ex:: ");

    private static readonly Action<IUpdatable, float> _callUpdate = static (e, d) => e.OnSystemUpdate(d);
    private static readonly Action<ISecondUpdatable, float> _callSecondUpdate = static (e, d) => e.OnSystemSecondUpdate(d);
    private static readonly Action<IFixedUpdatable, float> _callFixedUpdate = static (e, d) => e.OnSystemFixedUpdate(d);
    private static readonly Action<ILateUpdatable, float> _callLateUpdate = static (e, d) => e.OnSystemLateUpdate(d);

    private static Clock? _clock;

    /// <summary>Multiplier of the time step passed to the per-frame, second, fixed and late families.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Sum of all scaled per-frame time steps since start-up.</summary>
    public static float TimeTotal { get; private set; }

    public static void StartUpdate(IUpdatable element) => _updatables.Start(element);
    public static void StopUpdate(IUpdatable element) => _updatables.Stop(element);
    public static void StartSecondUpdate(ISecondUpdatable element) => _secondUpdatables.Start(element);
    public static void StopSecondUpdate(ISecondUpdatable element) => _secondUpdatables.Stop(element);
    public static void StartFixedUpdate(IFixedUpdatable element) => _fixedUpdatables.Start(element);
    public static void StopFixedUpdate(IFixedUpdatable element) => _fixedUpdatables.Stop(element);
    public static void StartLateUpdate(ILateUpdatable element) => _lateUpdatables.Start(element);
    public static void StopLateUpdate(ILateUpdatable element) => _lateUpdatables.Stop(element);

    /// <summary>Whether the element was in the active per-frame set at the last pass (diagnostics and tests).</summary>
    public static bool IsUpdating(IUpdatable element) => _updatables.IsActive(element);

    /// <summary>Elements in the active per-frame set as of the last pass.</summary>
    public static int UpdatableCount => _updatables.ActiveCount;

    /// <summary>
    /// Registers the three pass routines with the scheduler of <paramref name="world"/>: the
    /// per-frame pass in the update phase, the fixed pass in the fixed phase, the late pass in the
    /// late phase. Called once, after the first scene's objects exist.
    /// </summary>
    public static void Init(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _clock = world.Clock;
        world.Scheduler.Start(DoUpdate(), UpdatePhase.Update);
        world.Scheduler.Start(DoFixedUpdate(), UpdatePhase.FixedUpdate);
        world.Scheduler.Start(DoLateUpdate(), UpdatePhase.LateUpdate);
    }

    /// <summary>The per-frame routine: adds the scaled step to <see cref="TimeTotal"/>, then the per-frame pass and the second pass.</summary>
    public static IEnumerator DoUpdate()
    {
        while (true)
        {
            var d = FrameStep * TimeScale;
            TimeTotal += d;
            DoUpdateLogic(d);
            DoSecondUpdateLogic(d);
            yield return null;
        }
    }

    /// <summary>The fixed routine: one fixed pass per fixed step.</summary>
    public static IEnumerator DoFixedUpdate()
    {
        while (true)
        {
            _fixedUpdatables.Pass((_clock?.FixedDeltaTime ?? 0f) * TimeScale, _callFixedUpdate);
            yield return null;
        }
    }

    /// <summary>The late routine: one late pass per frame, after all update-phase work.</summary>
    public static IEnumerator DoLateUpdate()
    {
        while (true)
        {
            _lateUpdatables.Pass(FrameStep * TimeScale, _callLateUpdate);
            yield return null;
        }
    }

    /// <summary>One pass of the per-frame family.</summary>
    public static void DoUpdateLogic(float deltaTime) => _updatables.Pass(deltaTime, _callUpdate);

    /// <summary>One pass of the second family.</summary>
    public static void DoSecondUpdateLogic(float deltaTime) => _secondUpdatables.Pass(deltaTime, _callSecondUpdate);

    internal static float FrameStep => _clock?.DeltaTime ?? 0f;

    internal static void Reset()
    {
        _updatables.Clear();
        _secondUpdatables.Clear();
        _fixedUpdatables.Clear();
        _lateUpdatables.Clear();
        TimeScale = 1f;
        TimeTotal = 0f;
        _clock = null;
    }
}
