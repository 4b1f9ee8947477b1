using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Utility;

namespace Pooling;

/// <summary>
/// Fills pools a little at a time while <see cref="PoolingExt.ShouldPreloadOverTime"/> is on (in
/// the lobby): after <see cref="SkipFirstFrames"/> frames, sweeps its list from the last entry to
/// the first, one entry per frame, cloning at most <see cref="ObjectsPerFrame"/> per entry until
/// each pool holds its target count. The flag is tested when a sweep begins. The routine ends when
/// every entry is done, or for good on an entry of type <see cref="PoolType.None"/>.
/// </summary>
public sealed class PoolingPreWarmPerFrame : Component
{
    private readonly List<PoolData> _cookObjects = [];
    private readonly Dictionary<ObjectTemplate, int> _quantityToSpawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<PoolData> _objectToPreload = [];

    public Vector3 InitializeAtPos { get; set; } = new(2000f, 2000f, 2000f);

    /// <summary>Most clones made for one entry in one frame.</summary>
    public int ObjectsPerFrame { get; set; } = 10;

    /// <summary>Frames to let pass after the start step before the first sweep.</summary>
    public int SkipFirstFrames { get; set; } = 10;

    /// <summary>The pre-warm list of the scene data; filled before the component starts.</summary>
    public List<PoolData> CookObjects => _cookObjects;

    protected override void OnStart()
    {
        foreach (var entry in _cookObjects)
            _quantityToSpawn[entry.Template] = entry.NumberOfObjects;
        StartRoutine(Preload());
    }

    private IEnumerator Preload()
    {
        _objectToPreload.Clear();
        _objectToPreload.AddRange(_cookObjects);
        for (var i = 0; i < SkipFirstFrames; i++)
            yield return null;

        while (_objectToPreload.Count > 0)
        {
            if (!PoolingExt.ShouldPreloadOverTime)
            {
                yield return null;
                continue;
            }
            for (var i = _objectToPreload.Count - 1; i >= 0; i--)
            {
                if (TryToPreload(_objectToPreload[i]))
                    _objectToPreload.RemoveAt(i);
                yield return null;
            }
            yield return null;
        }
    }

    /// <summary>Clones up to <see cref="ObjectsPerFrame"/> more for the entry; true once its pool holds the target count.</summary>
    private bool TryToPreload(PoolData entry)
    {
        var pooler = entry.PoolType switch
        {
            PoolType.AutoPooler => (GenericPooler?)PoolingExt.AutoPooler,
            PoolType.GenericPooler => PoolingExt.GenericPooler,
            _ => throw new ArgumentOutOfRangeException(nameof(entry), entry.PoolType, $"{this.ComponentName()}{entry.Template.Name} has no pooler type"),
        };
        if (pooler == null || pooler.IsDestroyed)
        {
            Log.Error($"{this.ComponentName()}No {entry.PoolType} to pre-warm {entry.Template.Name} on");
            return true;
        }
        var total = pooler.GetTotalObjectCount(entry.Template);
        var target = _quantityToSpawn[entry.Template];
        if (total >= target)
            return true;
        pooler.InitializeObjects(entry.Template, Math.Min(target - total, ObjectsPerFrame), InitializeAtPos, entry.PoolType == PoolType.AutoPooler);
        return false;
    }
}
