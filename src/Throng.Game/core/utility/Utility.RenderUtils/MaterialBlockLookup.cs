using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Utility.RenderUtils;

/// <summary>
/// Deferred per-renderer shader values. A write goes into the renderer's cached parameter block
/// at once, and the block is applied to the renderer in the next frame's update phase, so many
/// writes to one renderer within a frame are applied once. Blocks stay cached for every renderer
/// ever written to. Main thread only; <see cref="Init"/> is called once by the load-time hook.
/// </summary>
public static class MaterialBlockLookup
{
    private static readonly Dictionary<MeshRenderer, MaterialPropertyBlock> _lookup = [];
    private static readonly Dictionary<MeshRenderer, MaterialPropertyBlock> _insertQueue = [];

    /// <summary>Renderers whose block waits to be applied.</summary>
    public static int PendingCount => _insertQueue.Count;

    /// <summary>Starts the routine that applies the queued blocks, in the update phase of <paramref name="world"/>.</summary>
    public static void Init(World world) => world.Scheduler.Start(ApplyQueued(), UpdatePhase.Update);

    public static void SetFloat(MeshRenderer renderer, int propertyId, float value) => Queue(renderer).SetFloat(propertyId, value);

    public static void SetColor(MeshRenderer renderer, int propertyId, Color value) => Queue(renderer).SetColor(propertyId, value);

    public static void SetVector4(MeshRenderer renderer, int propertyId, Vector4 value) => Queue(renderer).SetVector(propertyId, value);

    public static void SetTexture(MeshRenderer renderer, int propertyId, string texture) => Queue(renderer).SetTexture(propertyId, texture);

    public static void SetFloat(IReadOnlyList<MeshRenderer> renderers, int propertyId, float value)
    {
        for (var i = 0; i < renderers.Count; i++)
            SetFloat(renderers[i], propertyId, value);
    }

    public static void SetColor(IReadOnlyList<MeshRenderer> renderers, int propertyId, Color value)
    {
        for (var i = 0; i < renderers.Count; i++)
            SetColor(renderers[i], propertyId, value);
    }

    public static void SetVector4(IReadOnlyList<MeshRenderer> renderers, int propertyId, Vector4 value)
    {
        for (var i = 0; i < renderers.Count; i++)
            SetVector4(renderers[i], propertyId, value);
    }

    public static void SetTexture(IReadOnlyList<MeshRenderer> renderers, int propertyId, string texture)
    {
        for (var i = 0; i < renderers.Count; i++)
            SetTexture(renderers[i], propertyId, texture);
    }

    /// <summary>Removes the parameter values from each renderer now; the cached blocks stay.</summary>
    public static void ResetBlock(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].SetPropertyBlock(null);
    }

    internal static void Reset()
    {
        _lookup.Clear();
        _insertQueue.Clear();
    }

    private static MaterialPropertyBlock Queue(MeshRenderer renderer)
    {
        if (!_lookup.TryGetValue(renderer, out var block))
        {
            block = new MaterialPropertyBlock();
            _lookup.Add(renderer, block);
        }
        _insertQueue[renderer] = block;
        return block;
    }

    private static IEnumerator ApplyQueued()
    {
        while (true)
        {
            if (_insertQueue.Count > 0)
            {
                foreach (var (renderer, block) in _insertQueue)
                {
                    if (renderer.IsDestroyed)
                        block.Clear();
                    else
                        renderer.SetPropertyBlock(block);
                }
                _insertQueue.Clear();
            }
            yield return null;
        }
    }
}
