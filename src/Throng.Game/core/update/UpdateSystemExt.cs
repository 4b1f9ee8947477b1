using Throng.Engine.Scene;

namespace UpdateSys;

/// <summary>Short entry points to the update families, each forwarding to the operation of the same name.</summary>
public static class UpdateSystemExt
{
    public static void StartUpdate(IUpdatable element) => UpdateSystem.StartUpdate(element);
    public static void StopUpdate(IUpdatable element) => UpdateSystem.StopUpdate(element);
    public static void StartFixedUpdate(IFixedUpdatable element) => UpdateSystem.StartFixedUpdate(element);
    public static void StopFixedUpdate(IFixedUpdatable element) => UpdateSystem.StopFixedUpdate(element);
    public static void StartLateUpdate(ILateUpdatable element) => UpdateSystem.StartLateUpdate(element);
    public static void StopLateUpdate(ILateUpdatable element) => UpdateSystem.StopLateUpdate(element);
    public static void StartTickUpdate(ITickUpdatable element) => TickUpdateSystem.StartTickUpdate(element);
    public static void StopTickUpdate(ITickUpdatable element) => TickUpdateSystem.StopTickUpdate(element);
    public static void StartSecondUpdate(ISecondUpdatable element) => UpdateSystem.StartSecondUpdate(element);
    public static void StopSecondUpdate(ISecondUpdatable element) => UpdateSystem.StopSecondUpdate(element);

    /// <summary>Starts every family whose interface the element implements (per-frame, second, fixed, late, tick).</summary>
    public static void StartAllUpdates(IAnyUpdatable element)
    {
        if (element is IUpdatable u)
            UpdateSystem.StartUpdate(u);
        if (element is ISecondUpdatable s)
            UpdateSystem.StartSecondUpdate(s);
        if (element is IFixedUpdatable f)
            UpdateSystem.StartFixedUpdate(f);
        if (element is ILateUpdatable l)
            UpdateSystem.StartLateUpdate(l);
        if (element is ITickUpdatable t)
            TickUpdateSystem.StartTickUpdate(t);
    }

    /// <summary>Stops every family whose interface the element implements.</summary>
    public static void StopAllUpdates(IAnyUpdatable element)
    {
        if (element is IUpdatable u)
            UpdateSystem.StopUpdate(u);
        if (element is ISecondUpdatable s)
            UpdateSystem.StopSecondUpdate(s);
        if (element is IFixedUpdatable f)
            UpdateSystem.StopFixedUpdate(f);
        if (element is ILateUpdatable l)
            UpdateSystem.StopLateUpdate(l);
        if (element is ITickUpdatable t)
            TickUpdateSystem.StopTickUpdate(t);
    }

    /// <summary>For a scene component: starts the per-frame, fixed and late families it implements (not the second or tick ones).</summary>
    public static void StartAllUpdates(Component component)
    {
        if (component is IUpdatable u)
            UpdateSystem.StartUpdate(u);
        if (component is IFixedUpdatable f)
            UpdateSystem.StartFixedUpdate(f);
        if (component is ILateUpdatable l)
            UpdateSystem.StartLateUpdate(l);
    }

    /// <summary>For a scene component: stops the per-frame, fixed and late families it implements.</summary>
    public static void StopAllUpdates(Component component)
    {
        if (component is IUpdatable u)
            UpdateSystem.StopUpdate(u);
        if (component is IFixedUpdatable f)
            UpdateSystem.StopFixedUpdate(f);
        if (component is ILateUpdatable l)
            UpdateSystem.StopLateUpdate(l);
    }
}
