using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Pooling;

/// <summary>
/// The entry point of all pooling: holds the scene's generic pooler, automatic pooler and
/// load-time pre-warmer (each registers itself at creation) and forwards to them. Without a
/// registered pooler a request logs an error and gives null. Main thread only.
/// </summary>
public static class PoolingExt
{
    private static AutoPooler? _autoPooler;
    private static GenericPooler? _genericPooler;
    private static PoolingPreWarmer? _poolPreWarmer;

    /// <summary>Whether the per-frame pre-warmer may work; false at start-up, true while the user is in the lobby.</summary>
    public static bool ShouldPreloadOverTime { get; set; }

    public static AutoPooler? AutoPooler => _autoPooler;
    public static GenericPooler? GenericPooler => _genericPooler;
    public static PoolingPreWarmer? PoolPreWarmer => _poolPreWarmer;

    public static T? Pool<T>(ObjectTemplate template)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template);

    public static T? Pool<T>(ObjectTemplate template, Vector3 position)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template, position);

    public static T? Pool<T>(ObjectTemplate template, Quaternion rotation)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template, rotation);

    public static T? Pool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template, position, rotation);

    public static T? Pool<T>(ObjectTemplate template, Transform parent, bool keepWorldPose)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template, parent, keepWorldPose);

    public static T? Pool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform parent, bool keepWorldPose)
        where T : class =>
        Generic()?.InstantiateFromPool<T>(template, position, rotation, parent, keepWorldPose);

    public static T? AutoPool<T>(ObjectTemplate template)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template);

    public static T? AutoPool<T>(ObjectTemplate template, Vector3 position)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template, position);

    public static T? AutoPool<T>(ObjectTemplate template, Quaternion rotation)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template, rotation);

    public static T? AutoPool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template, position, rotation);

    public static T? AutoPool<T>(ObjectTemplate template, Transform parent, bool keepWorldPose)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template, parent, keepWorldPose);

    public static T? AutoPool<T>(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform parent, bool keepWorldPose)
        where T : class =>
        Auto()?.InstantiateFromPool<T>(template, position, rotation, parent, keepWorldPose);

    /// <summary>
    /// Gives an element back to the pooler it belongs to (the automatic one when it
    /// <see cref="IGenericPoolElement.UsesAutoPool"/>): parented under its pool's node, available,
    /// not commissioned.
    /// </summary>
    /// <exception cref="System.InvalidOperationException">The element's pool is not one of that pooler's.</exception>
    public static void ReturnToPool(IGenericPoolElement element)
    {
        var pooler = element.UsesAutoPool ? Auto() : Generic();
        pooler?.ReturnToPool(element);
    }

    /// <summary>Forgets an element that is being destroyed; does nothing once its pooler is gone with the scene.</summary>
    public static void RemoveFromPool(IGenericPoolElement element)
    {
        GenericPooler? pooler = element.UsesAutoPool ? _autoPooler : _genericPooler;
        if (pooler == null || pooler.IsDestroyed)
            return;
        pooler.RemoveFromPool(element);
    }

    /// <summary>Makes the generic pooler's pool of <paramref name="template"/> hold <paramref name="objCount"/> available elements.</summary>
    public static void SustainPool(ObjectTemplate template, int objCount, Vector3 preWarmPos) =>
        Generic()?.SustainPool(template, objCount, preWarmPos, autoPool: false);

    /// <summary>The same on the automatic pooler.</summary>
    public static void SustainAutoPool(ObjectTemplate template, int objCount, Vector3 preWarmPos) =>
        Auto()?.SustainPool(template, objCount, preWarmPos, autoPool: true);

    /// <summary>Pre-warms <paramref name="template"/> on the generic pooler now and records the entry with the load-time pre-warmer.</summary>
    public static void AddEntryGeneric(ObjectTemplate template, int objCount) =>
        PreWarmer()?.AddPrewarmEntry(new PoolData(template, objCount, PoolType.GenericPooler));

    /// <summary>The same for the automatic pooler.</summary>
    public static void AddEntryAuto(ObjectTemplate template, int objCount) =>
        PreWarmer()?.AddPrewarmEntry(new PoolData(template, objCount, PoolType.AutoPooler));

    /// <summary>Decommissions every in-use element of every pool of the generic pooler.</summary>
    public static void ForceDecommissionAll() => Generic()?.ForceDecommissionAll();

    /// <summary>Registers a pooler: an <see cref="Pooling.AutoPooler"/> as the automatic pooler, any other as the generic one.</summary>
    public static void UseForExtensions(GenericPooler pooler)
    {
        if (pooler is AutoPooler auto)
            _autoPooler = auto;
        else
            _genericPooler = pooler;
    }

    public static void UseForExtensions(PoolingPreWarmer preWarmer) => _poolPreWarmer = preWarmer;

    internal static void Reset()
    {
        _autoPooler = null;
        _genericPooler = null;
        _poolPreWarmer = null;
        ShouldPreloadOverTime = false;
    }

    private static GenericPooler? Generic() => Live(_genericPooler, "generic pooler");

    private static AutoPooler? Auto() => Live(_autoPooler, "automatic pooler");

    private static PoolingPreWarmer? PreWarmer() => Live(_poolPreWarmer, "pool pre-warmer");

    private static T? Live<T>(T? registered, string what)
        where T : Component
    {
        if (registered != null && !registered.IsDestroyed)
            return registered;
        Log.Error($"PoolingExt:: no live {what} is registered");
        return null;
    }
}
