using System.Collections;
using Throng.Engine.Timing;

namespace Throng.Engine.Scene;

/// <summary>
/// A behaviour attached to a <see cref="Node"/>. Hooks, all called on the main thread:
/// <see cref="OnCreate"/> once, the first time the node is active in the hierarchy (all creation
/// hooks of a newly activated subtree run before any of its enable hooks);
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> whenever the component becomes active and
/// enabled or stops being so; <see cref="OnStart"/> once, at the next frame boundary after the
/// first enable; <see cref="OnDestroy"/> when the node is destroyed (only after a creation hook
/// ran). A hook that throws is logged and does not stop the others.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; private set; } = null!;
    public Transform Transform => Node.Transform;
    public World World => Node.World;
    public Clock Clock => Node.World.Clock;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool StartQueued { get; set; }
    internal int RunningRoutines { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own on/off switch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Node != null && Node.ActiveInHierarchy && IsCreated && !IsDestroyed)
            {
                if (value)
                    World.EnableComponent(this);
                else
                    World.DisableComponent(this);
            }
        }
    }

    /// <summary>The component is enabled, alive and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; it ends when the node is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine, UpdatePhase phase = UpdatePhase.Update) =>
        World.Scheduler.Start(routine, phase, this);

    public void StopRoutine(Routine routine) => World.Scheduler.Stop(routine);

    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    internal void Attach(Node node) => Node = node;

    internal void RunCreate() => OnCreate();
    internal void RunStart() => OnStart();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public override string ToString() => $"{GetType().Name} ({Node?.Name})";
}
