using System;
using System.Collections;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Engine.Timing;
using Utility;

namespace Pooling;

/// <summary>
/// The pooler of the sound players: a generic pooler whose elements need no owner to return them.
/// Every <see cref="MoveBackToPoolEachX"/> seconds of fixed steps it decommissions each element in
/// use that reports <see cref="IGenericPoolElement.IsAvailable"/>. Registers with
/// <see cref="PoolingExt"/> as the automatic pooler (not as the generic one).
/// </summary>
public sealed class AutoPooler : GenericPooler
{
    private readonly List<IGenericPoolElement> _cache = [];
    private float _timer;

    /// <summary>Template of the sound player, set in the scene data.</summary>
    public ObjectTemplate? AudioObjectTemplate { get; set; }

    /// <summary>Seconds between two checks for finished elements.</summary>
    public float MoveBackToPoolEachX { get; set; } = 5f;

    protected override void AfterCreate() => PoolingExt.UseForExtensions(this);

    protected override void OnStart() => StartRoutine(FixedUpdateRoutine(), UpdatePhase.FixedUpdate);

    protected override void OnInstantiatePostProcess(IGenericPoolElement element) => element.UsesAutoPool = true;

    /// <summary>Returns every element in use that reports itself finished; errors are logged and the check runs again next interval.</summary>
    public void CheckAndReturn()
    {
        try
        {
            // Room for every element the pools hold, so gathering the finished ones never grows the list in play.
            var elements = 0;
            foreach (var pool in PoolerLibrary.Values)
                elements += pool.GetTotalObjectCount();
            if (_cache.Capacity < elements)
                _cache.Capacity = elements;
            foreach (var pool in PoolerLibrary.Values)
            {
                foreach (var element in pool.InUseElements)
                {
                    if (element.IsAvailable)
                        _cache.Add(element);
                }
            }
            foreach (var element in _cache)
                element.Decommission();
        }
        catch (Exception ex)
        {
            Log.Error($"{this.ComponentName()} Internal object error thrown: {ex.Message}");
        }
        finally
        {
            _cache.Clear();
        }
    }

    private IEnumerator FixedUpdateRoutine()
    {
        while (IsActiveAndEnabled)
        {
            _timer += Clock.FixedDeltaTime;
            if (_timer >= MoveBackToPoolEachX)
            {
                CheckAndReturn();
                _timer = 0f;
            }
            yield return null;
        }
    }
}
