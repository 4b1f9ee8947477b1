using Throng.Engine.Collections;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a shared <see cref="Material"/> at its node's pose. Its own
/// parameter block holds per-renderer values ("_Color" and the like) that override the material's.
/// Registered with the world's <see cref="RenderRegistry"/> while active and enabled.
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    private readonly MaterialPropertyBlock _block = new();

    public Mesh? Mesh { get; set; }
    public Material? SharedMaterial { get; set; }

    /// <summary>Set by the registry from the main camera's frustum once per frame.</summary>
    public bool IsVisible { get; internal set; }

    internal int RegistryIndex { get; set; } = -1;

    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    /// <summary>The renderer's own values; read them, change them through <see cref="SetPropertyBlock"/>.</summary>
    public MaterialPropertyBlock PropertyBlock => _block;

    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Copies the values of <paramref name="block"/> into the renderer (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null)
            _block.Clear();
        else
            _block.CopyFrom(block);
    }

    /// <summary>Copies the renderer's values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(_block);

    /// <summary>World-space bounds of the mesh (empty box at the node when there is no mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh == null)
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return Mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The colour to draw with: the block's "_Color", else the material's colour, else white.</summary>
    public Color ResolvedColor =>
        _block.TryGetColor(ShaderProperty.Color, out var c) ? c : SharedMaterial?.Color ?? Color.White;

    protected override void OnCreate() => World.Rendering.Reserve(this);

    protected override void OnDestroy() => World.Rendering.Forget(this);

    protected override void OnEnable() => World.Rendering.Add(this);

    protected override void OnDisable()
    {
        World.Rendering.Remove(this);
        IsVisible = false;
    }
}
