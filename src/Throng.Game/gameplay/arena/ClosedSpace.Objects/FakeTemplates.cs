using MaskUtil;
using ShaderAnimations;
using Throng.Engine.Animation;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace ClosedSpace.Objects;

/// <summary>
/// Builders of the fake templates. A fake copies its look from the real object it is created
/// for, so one template per kind serves every skin: its look slots are empty renderers on direct
/// children of the root, which take the real object's meshes, materials, parameter values and
/// part poses. Fakes of members and food sit on <see cref="GameLayers.Fake"/> and collide with
/// nothing; a fake crowd's body sits on <see cref="GameLayers.FakeCrowd"/>, where bots see it and
/// the food trigger does not.
/// </summary>
public static class FakeTemplates
{
    /// <summary>A plain fake (food, a level piece) with <paramref name="slots"/> look slots, clip-animated through slot 0 when asked.</summary>
    public static ObjectTemplate Plain(string name, int slots = 1, bool clipAnimated = false) => new(name, root =>
    {
        var renderers = Slots(root, slots);
        var animator = clipAnimated ? ClipAnimator(root, renderers) : null;
        root.AddComponent<FakeObject>().Setup(renderers, animator);
    });

    /// <summary>The fake of a formation human: one look slot and a clip animator.</summary>
    public static ObjectTemplate Human(string name = "FakeHuman") => new(name, root =>
    {
        var renderers = Slots(root, 1);
        root.AddComponent<FakeHuman>().Setup(renderers, ClipAnimator(root, renderers));
    });

    /// <summary>
    /// The fake of a leader: look slots model, crown and throne (the real leader lists its
    /// renderers in that order) and a state machine.
    /// </summary>
    public static ObjectTemplate Leader(string name = "FakeLeader") => new(name, root =>
    {
        var renderers = Slots(root, 3);
        var fake = root.AddComponent<FakeLeader>();
        var animator = root.AddComponent<Animator>();
        // The model slot plays its state machine's clips, as the real leader's does.
        renderers[0].Animator = animator;
        fake.Setup(renderers, animator: animator);
        fake.SetupParts(renderers[1].Node, renderers[2].Node);
    });

    /// <summary>
    /// The fake of a crowd: a body sphere of diameter 1 (the crowd's body scale makes it the
    /// formation's size) on the fake-crowd layer, and no look of its own.
    /// </summary>
    public static ObjectTemplate Crowd(string name = "FakeCrowd") => new(name, root =>
    {
        root.Layer = GameLayers.FakeCrowd;
        var body = root.CreateChild("Body");
        body.Layer = GameLayers.FakeCrowd;
        var sphere = body.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        var fake = root.AddComponent<FakeCrowd>();
        fake.Setup(null);
        fake.SetupScaled([body.Transform]);
    });

    private static MeshRenderer[] Slots(Node root, int count)
    {
        root.Layer = GameLayers.Fake;
        var renderers = new MeshRenderer[count];
        for (var i = 0; i < count; i++)
        {
            var part = root.CreateChild(i == 0 ? "Model" : $"Part{i}");
            part.Layer = GameLayers.Fake;
            renderers[i] = part.AddComponent<MeshRenderer>();
        }
        return renderers;
    }

    private static ShaderAnimator ClipAnimator(Node root, MeshRenderer[] renderers)
    {
        var animator = root.AddComponent<ShaderAnimator>();
        animator.Setup(renderers.Length > 0 ? renderers[0] : null, []);
        return animator;
    }
}
