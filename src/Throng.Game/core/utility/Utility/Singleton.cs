using Throng.Engine.Scene;

namespace Utility;

/// <summary>
/// Base of scene components the scene holds once (the load-time pre-warmer, the music player).
/// <see cref="Instance"/> finds the first live T in the current world and caches it; it never
/// creates one. The lookup takes a lock, the only one in the game.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component
{
    private static readonly object _lock = new();
    private static T? _instance;

    /// <summary>The cached live instance, else the first T on an active node of <see cref="World.Current"/>, else null.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (!IsLive(_instance))
                    _instance = World.Current?.FindFirst<T>();
                return _instance;
            }
        }
    }

    /// <summary>The same lookup as <see cref="Instance"/>.</summary>
    public static T? InstanceNoVerbose => Instance;

    /// <summary>A live instance is cached (no lookup is made).</summary>
    public static bool ObjectExists()
    {
        lock (_lock)
            return IsLive(_instance);
    }

    // A cached instance from a destroyed node or an earlier world no longer counts.
    private static bool IsLive(T? instance) =>
        instance != null && !instance.IsDestroyed && ReferenceEquals(instance.Node.World, World.Current);
}
