using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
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
    /// the root's position, drawn unlit in the colour it is given.
    /// </summary>
    public static ObjectTemplate Blot(string name, float diameter = 0.9f, Material? material = null)
    {
        var shared = material ?? new Material(name, "Unlit");
        return new ObjectTemplate(name, root =>
        {
            var stain = root.CreateChild("Stain");
            stain.Transform.LocalPosition = new Vector3(0f, BlotLift, 0f);
            stain.Transform.LocalScale = new Vector3(diameter, 1f, diameter);
            var renderer = stain.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Disc;
            renderer.SharedMaterial = shared;
            root.AddComponent<BlotEffect>().Setup(renderer);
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
