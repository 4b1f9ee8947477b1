namespace Throng.Engine.Physics;

/// <summary>
/// A component that hears trigger contacts. For a contact between colliders A and B, the physics
/// step tells the active, enabled listeners on A's node and on A's rigid-body node (when that is
/// another node) about B, and the same for B's side about A; the trigger's side hears first (of two
/// triggers, the side of the collider first enabled). Contacts are found after each physics step;
/// all exits of a step are delivered before its enters. A collider that is disabled, destroyed or deactivated
/// loses its contacts at the next step: the other side hears the exit, its own side does not.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
