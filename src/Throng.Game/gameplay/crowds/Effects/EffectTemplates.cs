using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using ShaderAnimations;
using Throng.Engine.Scene;

namespace Effects;

/// <summary>
/// Builders of the two pooled effect templates. The skin content makes one of each per skin (a
/// template is the identity its pool is keyed by); the colour comes at run time through
/// <c>SetColor</c>.
/// </summary>
public static class EffectTemplates
{
    /// <summary>Height of a stain above the ground, enough to stay clear of the ground's own surface.</summary>
    public const float BlotLift = 0.02f;

    /// <summary>
    /// A <see cref="BlotEffect"/>: a flat disc of <paramref name="diameter"/> lying on the ground at
    /// the root's position, drawn unlit in the colour it is given; with a <paramref name="fall"/>
    /// clip, also a vertex-animated figure (switched off until <see cref="BlotEffect.Fall"/>) that
    /// plays it over the stain and is gone after <paramref name="fallSeconds"/>.
    /// </summary>
    public static ObjectTemplate Blot(string name, float diameter = 0.9f, Material? material = null, ShaderAnimData? fall = null, float fallSeconds = 0f)
    {
        var shared = material ?? new Material(name, "Unlit");
        var figureMaterial = fall == null ? null : new Material($"{name} Figure", "VertexAnimation");
        return new ObjectTemplate(name, root =>
        {
            var stain = root.CreateChild("Stain");
            stain.Transform.LocalPosition = new Vector3(0f, BlotLift, 0f);
            stain.Transform.LocalScale = new Vector3(diameter, 1f, diameter);
            var renderer = stain.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Disc;
            renderer.SharedMaterial = shared;
            ShaderAnimator? figure = null;
            if (fall != null)
            {
                var body = root.CreateChild("Figure");
                var drawn = body.AddComponent<MeshRenderer>();
                drawn.Mesh = Mesh.Humanoid;
                drawn.SharedMaterial = figureMaterial;
                figure = body.AddComponent<ShaderAnimator>();
                figure.Setup(drawn, [new ShaderAnimator.AnimState(fall)]);
                body.SetActive(false);
            }
            root.AddComponent<BlotEffect>().Setup(renderer, figure, fallSeconds);
        });
    }

    /// <summary>A <see cref="ParticleEffect"/>: one burst of <paramref name="count"/> particles that lives <paramref name="lifeTime"/> seconds.</summary>
    public static ObjectTemplate Burst(string name, int count = 14, float lifeTime = 1f)
    {
        return new ObjectTemplate(name, root =>
        {
            var system = root.AddComponent<ParticleSystem>();
            system.BurstCount = count;
            system.StartSpeed = 3.5f;
            system.StartLifetime = 0.55f;
            system.StartSize = 0.22f;
            system.StartColor = Color.White;
            root.AddComponent<ParticleEffect>().Setup([system], lifeTime);
        });
    }
}
