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
    private Mesh? _mesh;
    private Bounds _bounds;
    private int _boundsVersion = -1;
    private bool _visibilityRead;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _boundsVersion = -1;
        }
    }

    /// <summary>The state machine whose states' baked clips this renderer plays, when its parameter block names none.</summary>
    public Animation.Animator? Animator { get; set; }

    /// <summary>The box this renderer is culled with, when it has one (null: tested on its own).</summary>
    public CullGroup? CullGroup { get; set; }
    public Material? SharedMaterial { get; set; }

    /// <summary>
    /// Set by the registry from the main camera's frustum once per frame: by the full pass of a
    /// run that draws, and, for a renderer whose visibility the game reads
    /// (<see cref="VisibilityRead"/>), by the pass of a run that draws nothing too.
    /// </summary>
    public bool IsVisible { get; internal set; }

    /// <summary>
    /// Whether game code reads <see cref="IsVisible"/> (a leader's model, for the crowd markers);
    /// only such renderers are kept up to date while nothing is drawn. Set at template build.
    /// </summary>
    public bool VisibilityRead
    {
        get => _visibilityRead;
        set
        {
            if (_visibilityRead == value)
                return;
            var registered = RegistryIndex >= 0;
            if (registered)
                World.Rendering.Remove(this);
            _visibilityRead = value;
            World.Rendering.ReserveRead(this, value);
            if (registered)
                World.Rendering.Add(this);
        }
    }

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
            if (_mesh == null)
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return _mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// World-space box the renderer is culled by, its mesh's <see cref="Rendering.Mesh.CullBounds"/>
    /// (empty at the node without a mesh), worked out again only after the node (or an ancestor)
    /// has moved or the mesh has changed.
    /// </summary>
    public Bounds CullingBounds
    {
        get
        {
            var transform = Transform;
            // PERF: a standing renderer keeps its box; only moved ones pay for the transform.
            if (_boundsVersion == transform.Version)
                return _bounds;
            _bounds = _mesh == null ? new Bounds(transform.Position, System.Numerics.Vector3.Zero) : _mesh.CullBounds.Transformed(transform.LocalToWorldMatrix);
            _boundsVersion = transform.Version;
            return _bounds;
        }
    }

    /// <summary>The colour to draw with: the block's "_Color", else the material's colour, else white.</summary>
    public Color ResolvedColor =>
        _block.TryGetColor(ShaderProperty.Color, out var c) ? c : SharedMaterial?.Color ?? Color.White;

    protected override void OnCreate() => World.Rendering.Reserve(this);

    protected override void OnDestroy()
    {
        World.Rendering.Forget(this);
        if (_visibilityRead)
            World.Rendering.ReserveRead(this, false);
    }

    protected override void OnEnable() => World.Rendering.Add(this);

    protected override void OnDisable()
    {
        World.Rendering.Remove(this);
        IsVisible = false;
    }
}
