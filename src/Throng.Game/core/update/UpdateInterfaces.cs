namespace UpdateSys;

/// <summary>Marker shared by every interface an object implements to take part in an update pass.</summary>
public interface IAnyUpdatable
{
}

/// <summary>Called once per frame in the per-frame pass while registered.</summary>
public interface IUpdatable : IAnyUpdatable
{
    void OnSystemUpdate(float deltaTime);
}

/// <summary>Called once per frame, right after the per-frame pass, while registered.</summary>
public interface ISecondUpdatable : IAnyUpdatable
{
    void OnSystemSecondUpdate(float deltaTime);
}

/// <summary>Called once per fixed step while registered.</summary>
public interface IFixedUpdatable : IAnyUpdatable
{
    void OnSystemFixedUpdate(float deltaTime);
}

/// <summary>Called once per frame in the late pass, after all per-frame work, while registered.</summary>
public interface ILateUpdatable : IAnyUpdatable
{
    void OnSystemLateUpdate(float deltaTime);
}

/// <summary>
/// Called at its own rate (<see cref="UpdateTickRate"/> seconds, with a small random spread) while
/// registered; the object keeps the countdown to its next tick in <see cref="TimeBeforeTickUpdate"/>.
/// </summary>
public interface ITickUpdatable : IAnyUpdatable
{
    float TimeBeforeTickUpdate { get; set; }

    float UpdateTickRate { get; }

    void OnSystemTickUpdate(float dt);
}

/// <summary>A second fixed-step callback; part of the interface set, but no pass calls it.</summary>
public interface ISecondFixedUpdatable
{
    void OnSystemSecondFixedUpdate(float deltaTime);
}
