using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Utility;

namespace Pooling;

/// <summary>
/// Fills pools at scene load, so play does not clone the objects it recurs on. The scene holds
/// one; it registers with <see cref="PoolingExt"/> at creation and, at its start step, sustains
/// every entry of its list on the pooler the entry names, parking the clones at
/// <see cref="InitializeAtPos"/>.
/// </summary>
public sealed class PoolingPreWarmer : Singleton<PoolingPreWarmer>
{
    private readonly List<PoolData> _cookObjects = [];
    private readonly Dictionary<ObjectTemplate, PoolData> _lookup = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where pre-warmed clones wait, far from the play area.</summary>
    public Vector3 InitializeAtPos { get; set; } = new(2000f, 2000f, 2000f);

    /// <summary>The pre-warm list of the scene data; filled before the component is created.</summary>
    public List<PoolData> CookObjects => _cookObjects;

    protected override void OnCreate()
    {
        PoolingExt.UseForExtensions(this);
        foreach (var entry in _cookObjects)
        {
            if (!_lookup.TryAdd(entry.Template, entry))
                Log.Warning($"PoolerPreWarmer:: Duplicate of prefab {entry.Template.Name}. Only first one will be used");
        }
    }

    protected override void OnStart()
    {
        foreach (var entry in _cookObjects)
            Prewarm(entry);
    }

    /// <summary>Pre-warms <paramref name="poolData"/> now and records it, replacing the entry of the same template if there is one.</summary>
    public void AddPrewarmEntry(PoolData poolData)
    {
        Prewarm(poolData);
        if (!_lookup.ContainsKey(poolData.Template))
        {
            _lookup.Add(poolData.Template, poolData);
            return;
        }
        var index = _cookObjects.FindIndex(e => ReferenceEquals(e.Template, poolData.Template));
        if (index >= 0)
            _cookObjects[index] = poolData;
        _lookup[poolData.Template] = poolData;
    }

    private void Prewarm(PoolData entry)
    {
        switch (entry.PoolType)
        {
            case PoolType.AutoPooler:
                PoolingExt.SustainAutoPool(entry.Template, entry.NumberOfObjects, InitializeAtPos);
                break;
            case PoolType.GenericPooler:
                PoolingExt.SustainPool(entry.Template, entry.NumberOfObjects, InitializeAtPos);
                break;
        }
    }
}
