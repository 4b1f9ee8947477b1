using Throng.Engine.Scene;

namespace Throng.Engine.Physics;

/// <summary>The physics of one world: colliders, rigid bodies, triggers and queries on the ground plane.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    /// <summary>One physics step of <paramref name="dt"/> seconds, run right after the fixed-phase routines.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
