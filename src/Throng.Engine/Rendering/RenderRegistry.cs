using System.Collections.Generic;
using Throng.Engine.Collections;
using Throng.Engine.Scene;

namespace Throng.Engine.Rendering;

/// <summary>
/// What a world has to draw: the active renderers and cameras, and the scene's sky. The desktop
/// draws from it; headless runs use it for visibility only.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = [];
    // PERF: the few renderers whose visibility the game reads, so a run that draws nothing tests
    // those alone. Small (a leader and its copies per crowd), so a plain list.
    private readonly List<MeshRenderer> _readRenderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<CullGroup> _cullGroups = [];
    private int _renderersMade;
    private int _readRenderersMade;
    private int _particleSystemsMade;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Particle systems that are emitting or still have live particles.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>The active world-bending controller, or null for a flat world.</summary>
    public WorldBendController? WorldBend { get; set; }

    /// <summary>The scene's sky material (a "Sky" shader material), or null for the default backdrop.</summary>
    public Material? Sky { get; set; }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.Node.Tag == Camera.MainCameraTag)
                    return c;
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The cull groups taking part.</summary>
    public IReadOnlyList<CullGroup> CullGroups => _cullGroups;

    /// <summary>
    /// Refreshes every renderer's <see cref="MeshRenderer.IsVisible"/> from the main camera: each
    /// cull group's box is tested first, a renderer of a group off screen is not visible without a
    /// test of its own, and every other renderer is tested by its (kept) culling box.
    /// </summary>
    public void UpdateVisibility()
    {
        FrameDrawn = true;
        Refresh(_renderers);
    }

    /// <summary>
    /// Whether the last frame was drawn (<see cref="UpdateVisibility"/>) rather than run for its
    /// read renderers only (<see cref="UpdateReadVisibility"/>); true until a frame is not drawn.
    /// Work that only feeds the picture may be left out while it is false; a run that starts
    /// drawing after frames that were not sees such work one frame late.
    /// </summary>
    public bool FrameDrawn { get; private set; } = true;

    /// <summary>
    /// The pass of a run that draws nothing: refreshes, as <see cref="UpdateVisibility"/> does, only
    /// the renderers whose visibility the game reads (<see cref="MeshRenderer.VisibilityRead"/>);
    /// the others keep what they had. Costs nothing while there are none.
    /// </summary>
    public void UpdateReadVisibility()
    {
        FrameDrawn = false;
        if (_readRenderers.Count > 0)
            Refresh(_readRenderers);
    }

    private void Refresh(List<MeshRenderer> renderers)
    {
        var cam = MainCamera;
        if (cam == null)
        {
            foreach (var r in renderers)
                r.IsVisible = false;
            return;
        }
        var frustum = Frustum.From(cam.ViewProjectionMatrix);
        for (var i = 0; i < _cullGroups.Count; i++)
            _cullGroups[i].IsVisible = frustum.Intersects(_cullGroups[i].Bounds);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var group = r.CullGroup;
            r.IsVisible = (group == null || group.IsVisible) && frustum.Intersects(r.CullingBounds);
        }
    }

    /// <summary>Lets <paramref name="group"/> take part in culling (again adding it changes nothing).</summary>
    public void AddCullGroup(CullGroup group)
    {
        if (!ReferenceEquals(group, CullGroup.Never))
            RegistryList.Add(_cullGroups, group);
    }

    /// <summary>Takes <paramref name="group"/> out of culling; its renderers count as off screen until it is added again.</summary>
    public void RemoveCullGroup(CullGroup group)
    {
        if (RegistryList.Remove(_cullGroups, group))
            group.IsVisible = false;
    }

    internal void Add(MeshRenderer r)
    {
        if (RegistryList.Add(_renderers, r) && r.VisibilityRead)
            _readRenderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (RegistryList.Remove(_renderers, r) && r.VisibilityRead)
            _readRenderers.Remove(r);
    }

    /// <summary>Advances every live particle system; called by the world once per frame after the late phase.</summary>
    internal void SimulateParticles(float dt)
    {
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            if (!_particles[i].Simulate(dt))
                RemoveParticles(_particles[i]);
        }
    }

    // PERF: every renderer and particle system made in the world has room in the active lists from
    // the moment it is made, so a pooled object made ahead of play is enabled or played without
    // growing them. The counts fall again when one is destroyed.
    internal void Reserve(MeshRenderer r) => _renderers.EnsureCapacity(++_renderersMade);

    internal void Forget(MeshRenderer r) => _renderersMade--;

    /// <summary>Counts a renderer that starts (or stops) having its visibility read, with room for it in the read list.</summary>
    internal void ReserveRead(MeshRenderer r, bool read)
    {
        if (read)
            _readRenderers.EnsureCapacity(++_readRenderersMade);
        else
            _readRenderersMade--;
    }

    internal void Reserve(ParticleSystem p) => _particles.EnsureCapacity(++_particleSystemsMade);

    internal void Forget(ParticleSystem p) => _particleSystemsMade--;

    internal void AddParticles(ParticleSystem p) => RegistryList.Add(_particles, p);

    internal void RemoveParticles(ParticleSystem p) => RegistryList.Remove(_particles, p);

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
