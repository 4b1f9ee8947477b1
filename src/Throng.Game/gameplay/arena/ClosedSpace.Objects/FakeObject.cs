using System.Collections.Generic;
using System.Numerics;
using Pooling;
using ShaderAnimations;
using Throng.Engine.Animation;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;

namespace ClosedSpace.Objects;

/// <summary>
/// A pooled look-alike of a real object, without behaviour of its own: the handling real zone
/// poses it every frame and the object's owner animates it. When created for a real object it
/// copies that object's look (<see cref="CopyLook"/>), so one fake template serves every skin.
/// </summary>
public class FakeObject : PooledComponent
{
    private MeshRenderer[] _renderers = [];
    private ShaderAnimator? _shaderAnimator;
    private Animator? _animator;
    private bool? _onlyShows;

    public override bool IsAvailable => true;

    /// <summary>World position of the fake.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The state machine of a fake leader.</summary>
    public Animator? Animator => _animator;

    /// <summary>The clip animator of a fake human or food item.</summary>
    public ShaderAnimator? ShaderAnimator => _shaderAnimator;

    /// <summary>The renderers that take the real object's look, slot by slot.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>
    /// Whether the fake serves only the picture: it has no collider and no renderer whose
    /// visibility the game reads, so nothing but drawing looks at its pose.
    /// </summary>
    public bool OnlyShows
    {
        get
        {
            if (_onlyShows is { } known)
                return known;
            var shows = Node.GetComponentInChildren<Collider>(includeInactive: true) == null;
            foreach (var r in _renderers)
                shows &= !r.VisibilityRead;
            _onlyShows = shows;
            return shows;
        }
    }

    /// <summary>The first look slot, the fake's main model.</summary>
    protected MeshRenderer? MainRenderer => _renderers.Length > 0 ? _renderers[0] : null;

    /// <summary>Template wiring: the look slots (the root or its direct children) and the animators.</summary>
    internal void Setup(MeshRenderer[]? renderers, ShaderAnimator? shaderAnimator = null, Animator? animator = null)
    {
        _renderers = renderers ?? [];
        _shaderAnimator = shaderAnimator;
        _animator = animator;
    }

    public virtual void SetPosition(Vector3 position) => Transform.Position = position;

    /// <summary>Culls every look slot with <paramref name="group"/>: the box of the fake zone placing the fake, or <see cref="CullGroup.Never"/> while it is parked.</summary>
    public void SetCullGroup(CullGroup group)
    {
        for (var i = 0; i < _renderers.Length; i++)
            _renderers[i].CullGroup = group;
    }

    public virtual void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public virtual void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    /// <summary>
    /// Poses the fake at once as <see cref="SetPosition"/>, <see cref="SetRotation"/> and
    /// <see cref="SetScale"/> in turn would: the zones' placing of every frame.
    /// </summary>
    public virtual void Place(Vector3 position, Quaternion rotation, Vector3 scale) => Transform.SetWorldPose(position, rotation, scale);

    /// <summary>
    /// Makes the fake draw like <paramref name="source"/>: look slot i takes the mesh, shared
    /// material and parameter values of the source's slot i, and a slot below the root also its
    /// local pose and whether it is shown; the clip animator takes the source's states, current
    /// clip and colour; the state machine its controller, its current states and its parameters.
    /// From then on the source's owner forwards every change.
    /// </summary>
    public void CopyLook(RealObject source)
    {
        var look = source.LookRenderers;
        var sourceRoot = source.Root.Node;
        for (var i = 0; i < _renderers.Length && i < look.Count; i++)
        {
            var from = look[i];
            var to = _renderers[i];
            to.Mesh = from.Mesh;
            to.SharedMaterial = from.SharedMaterial;
            to.SetPropertyBlock(from.PropertyBlock);
            if (ReferenceEquals(from.Node, sourceRoot) || ReferenceEquals(to.Node, Node))
                continue;
            var part = from.Transform;
            to.Transform.SetLocalPositionAndRotation(part.LocalPosition, part.LocalRotation);
            to.Transform.LocalScale = part.LocalScale;
            to.Node.SetActive(from.Node.ActiveSelf);
        }
        if (_shaderAnimator != null && source.ShaderAnimator != null)
            _shaderAnimator.CopyFrom(source.ShaderAnimator);
        if (_animator != null && source.Animator != null)
            CopyStateMachine(source.Animator, _animator);
    }

    private static void CopyStateMachine(Animator from, Animator to)
    {
        var controller = from.Controller;
        if (!ReferenceEquals(to.Controller, controller))
            to.Controller = controller;
        if (controller == null)
            return;
        // Indexed: a foreach over the read-only list would box its enumerator on every fake taken.
        var parameters = controller.Parameters;
        for (var i = 0; i < parameters.Count; i++)
            to.SetBool(parameters[i].Hash, from.GetBool(parameters[i].Hash));
        for (var layer = 0; layer < from.LayerCount; layer++)
            to.Play(from.GetCurrentAnimatorStateInfo(layer).NameHash, layer);
    }
}
