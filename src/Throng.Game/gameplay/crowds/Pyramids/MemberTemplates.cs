using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Content;
using MaskUtil;
using ShaderAnimations;
using Throng.Engine.Animation;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Pyramids;

/// <summary>
/// The formation member templates built from content, in file order, the fake templates they
/// share, and the human model's baked clips by name (other humans of the game play them too).
/// </summary>
public sealed record MemberTemplateList(IReadOnlyList<ObjectTemplate> Humans, IReadOnlyList<ObjectTemplate> Leaders,
    ObjectTemplate FakeHuman, ObjectTemplate FakeLeader, IReadOnlyDictionary<string, ShaderAnimData> Clips);

/// <summary>
/// Builds the templates of formation members from content/crowds/members.json and adds them to a
/// <see cref="TemplateCatalog"/>, so skins can name them. The file's shape:
/// <code>
/// { "fakes": { "human": "FakeHuman", "leader": "FakeLeader" },
///   "clips": [ { "name": "Idle", "texIndex": 0, "length": 2.0 }, ... ],
///   "humans": [ { "name": "Human", "scale": 1, "states": [ "Idle", "Walk", ... ],
///                 "poses": { "idle": 0, "walk": 1, "run": 2, "balance": 3, "fight": 4, "victory": 5 },
///                 "localMover": { "highSpeed": 3, "normalSpeed": 0.3, "moveRadius": 0.3, "destChangeDelay": 1 },
///                 "physicsMover": { "movementSpeed": 0.7, "stopDistance": 0.3 },
///                 "body": { "radius": 0.2, "height": 1 } } ],
///   "leaders": [ { "name": "Leader", "scale": 1.6, "crownColor": "#F2C230", "crownDarkColor": "#8C5A0A",
///                  "throneColor": "#7A3B2E", "throneLightColor": "#F1E6C8",
///                  "localMover": { ... }, "physicsMover": { ... }, "body": { ... },
///                  "animator": { an animator controller, see AnimatorControllerReader } } ] }
/// </code>
/// A human plays the clips named by "states" through its shader animator (state i plays clip
/// states[i]); "poses" picks the state of each pose ("walk" may be left out: the run plays then).
/// Mover and body fields fall back to the components' defaults when left out. Every member is a <see cref="Mesh.Humanoid"/> 1 tall at
/// scale 1 (the leader's "scale" makes it larger), on the members' physics layer, its battle body
/// off until the battle. All humans share one fake template and all leaders another ("fakes");
/// a fake copies the look of the member it is made for.
/// </summary>
public static class MemberTemplates
{
    public const string File = "crowds/members.json";

    /// <summary>Where the crown sits on the humanoid's head (its top is at 1).</summary>
    private static readonly Vector3 _crownAt = new(0f, 0.96f, 0f);

    /// <summary>Reads the file from <paramref name="folder"/> and adds its templates to <paramref name="catalog"/>.</summary>
    /// <exception cref="ContentException">The file or one of its fields is missing or malformed, or a name is taken.</exception>
    public static MemberTemplateList Load(ContentFolder folder, TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Load(folder.ReadJson(File), catalog);
    }

    /// <inheritdoc cref="Load(ContentFolder, TemplateCatalog)"/>
    public static MemberTemplateList Load(ContentObject root, TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var fakes = root.Object("fakes");
        var fakeHuman = FakeTemplates.Human(fakes.NonEmptyString("human"));
        catalog.Add(fakeHuman, fakes, "human");
        var fakeLeader = FakeTemplates.Leader(fakes.NonEmptyString("leader"));
        catalog.Add(fakeLeader, fakes, "leader");

        var clips = ReadClips(root);
        var humanMaterial = new Material("Human", "VertexAnimation");
        var leaderMaterial = new Material("Leader", "Lit");
        var humans = new List<ObjectTemplate>();
        foreach (var entry in root.Objects("humans"))
        {
            var template = HumanTemplate(ReadHuman(entry, clips), humanMaterial, fakeHuman);
            catalog.Add(template, entry);
            humans.Add(template);
        }
        var leaders = new List<ObjectTemplate>();
        foreach (var entry in root.Objects("leaders"))
        {
            var template = LeaderTemplate(ReadLeader(entry, clips), leaderMaterial, fakeLeader);
            catalog.Add(template, entry);
            leaders.Add(template);
        }
        return new MemberTemplateList(humans, leaders, fakeHuman, fakeLeader, clips);
    }

    /// <summary>Movers and battle body of one member kind.</summary>
    private sealed record BodyData(float HighSpeed, float NormalSpeed, float MoveRadius, float DestChangeDelay,
        float MovementSpeed, float StopDistance, float Radius, float Height);

    private sealed record HumanData(string Name, float Scale, ShaderAnimator.AnimState[] States,
        int Idle, int Walk, int Run, int Balance, int Fight, int Victory, BodyData Body);

    private sealed record LeaderData(string Name, float Scale, AnimatorController Controller, Color CrownColor, Color CrownDarkColor, Color ThroneColor, Color ThroneLightColor, BodyData Body);

    private static Dictionary<string, ShaderAnimData> ReadClips(ContentObject root)
    {
        var clips = new Dictionary<string, ShaderAnimData>(StringComparer.Ordinal);
        foreach (var entry in root.Objects("clips"))
        {
            var name = entry.NonEmptyString("name");
            var texIndex = entry.Int("texIndex", 0, 1023);
            var clip = new ShaderAnimData(name, texIndex, entry.PositiveFloat("length"), entry.NonNegativeFloat("groundSpeed", 0f));
            if (!clips.TryAdd(name, clip))
                throw entry.Error("name", $"duplicate clip '{name}'");
        }
        return clips;
    }

    /// <summary>
    /// The "states" list of <paramref name="entry"/>: at least one name, each a clip of
    /// <paramref name="clips"/> (the human model's, as read from this file), state i playing clip i.
    /// Food reads its states the same way.
    /// </summary>
    internal static ShaderAnimator.AnimState[] ReadStates(ContentObject entry, IReadOnlyDictionary<string, ShaderAnimData> clips)
    {
        var names = entry.Strings("states");
        if (names.Count == 0)
            throw entry.Error("states", "needs at least one state");
        var states = new ShaderAnimator.AnimState[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            if (!clips.TryGetValue(names[i], out var clip))
                throw entry.Error($"states[{i}]", $"unknown clip '{names[i]}'");
            states[i] = new ShaderAnimator.AnimState(clip);
        }
        return states;
    }

    private static HumanData ReadHuman(ContentObject entry, Dictionary<string, ShaderAnimData> clips)
    {
        var states = ReadStates(entry, clips);
        var poses = entry.Object("poses");
        int Pose(string name)
        {
            var index = poses.Int(name);
            if ((uint)index >= (uint)states.Length)
                throw poses.Error(name, $"state {index} does not exist (the human has {states.Length})");
            return index;
        }
        // Without a walk a human runs to its slot.
        var run = Pose("run");
        return new HumanData(entry.NonEmptyString("name"), entry.PositiveFloat("scale", 1f), states,
            Pose("idle"), poses.Has("walk") ? Pose("walk") : run, run, Pose("balance"), Pose("fight"), Pose("victory"), ReadBody(entry));
    }

    private static LeaderData ReadLeader(ContentObject entry, Dictionary<string, ShaderAnimData> clips)
    {
        var clipIndices = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, clip) in clips)
            clipIndices[name] = clip.TexIndex;
        return new(entry.NonEmptyString("name"), entry.PositiveFloat("scale", 1f), AnimatorControllerReader.Read(entry.Object("animator"), clipIndices),
            entry.Color("crownColor"), entry.Has("crownDarkColor") ? entry.Color("crownDarkColor") : entry.Color("crownColor"), entry.Color("throneColor"), entry.Has("throneLightColor") ? entry.Color("throneLightColor") : entry.Color("throneColor"), ReadBody(entry));
    }

    private static BodyData ReadBody(ContentObject entry)
    {
        ContentObject? local = entry.Has("localMover") ? entry.Object("localMover") : null;
        ContentObject? physics = entry.Has("physicsMover") ? entry.Object("physicsMover") : null;
        ContentObject? body = entry.Has("body") ? entry.Object("body") : null;
        return new BodyData(
            NotNegative(local, "highSpeed", 3f), NotNegative(local, "normalSpeed", 0.3f),
            NotNegative(local, "moveRadius", 0.3f), NotNegative(local, "destChangeDelay", 1f),
            NotNegative(physics, "movementSpeed", 0.7f), NotNegative(physics, "stopDistance", 0.3f),
            Positive(body, "radius", 0.2f), Positive(body, "height", 1f));
    }

    private static ObjectTemplate HumanTemplate(HumanData data, Material material, ObjectTemplate fake) => new(data.Name, root =>
    {
        var renderer = Model(root, data.Scale, material);
        var animator = root.AddComponent<ShaderAnimator>();
        animator.Setup(renderer, data.States);
        var real = root.AddComponent<RealObject>();
        real.Setup(fake, look: [renderer], shaderAnimator: animator);
        var human = AddElement<Human>(root, data.Body, real);
        human.Setup(animator);
        human.SetStateIndices(data.Idle, data.Walk, data.Run, data.Balance, data.Fight, data.Victory);
    });

    private static ObjectTemplate LeaderTemplate(LeaderData data, Material material, ObjectTemplate fake)
    {
        var crownMaterial = new Material($"{data.Name} Crown") { Color = data.CrownColor };
        var throneMaterial = new Material($"{data.Name} Throne") { Color = data.ThroneColor };
        return new ObjectTemplate(data.Name, root =>
        {
            var renderer = Model(root, data.Scale, material);
            var animator = root.AddComponent<Animator>();
            animator.Controller = data.Controller;
            renderer.Animator = animator;
            var crown = Crown(root, crownMaterial);
            var throne = Throne(root, throneMaterial);
            // A fake leader's look slots are model, crown and throne, in this order.
            var real = root.AddComponent<RealObject>();
            real.Setup(fake, look: [renderer, crown, throne], animator: animator);
            var leader = AddElement<Leader>(root, data.Body, real);
            leader.Setup(renderer, crown.Node, throne.Node, animator);
            leader.SetThroneShades(data.ThroneColor, data.ThroneLightColor);
            leader.SetCrownShades(data.CrownColor, data.CrownDarkColor);
        });
    }

    /// <summary>The member's look on its root: the humanoid model at <paramref name="scale"/>.</summary>
    private static MeshRenderer Model(Node root, float scale, Material material)
    {
        root.Layer = GameLayers.Member;
        root.Transform.LocalScale = new Vector3(scale);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Humanoid;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The slot mover, the battle mover with its body (switched off), and the element itself, wired together.</summary>
    private static T AddElement<T>(Node root, BodyData data, RealObject real)
        where T : PyramidElement, new()
    {
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.DetectCollisions = false;
        body.FreezeRotation = FrozenAxes.X | FrozenAxes.Z;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = data.Radius;
        collider.Height = data.Height;
        collider.Center = new Vector3(0f, data.Height * 0.5f, 0f);
        collider.Enabled = false;

        var local = root.AddComponent<LocalMover>();
        local.Setup(null, data.HighSpeed, data.NormalSpeed, data.MoveRadius, data.DestChangeDelay);
        var physics = root.AddComponent<PhysicsMover>();
        physics.Setup(body, collider, null, data.MovementSpeed, data.StopDistance * data.StopDistance);
        var element = root.AddComponent<T>();
        element.Setup(local, physics, real);
        return element;
    }

    /// <summary>The crown on top of the head; hidden until the crowd leads the match.</summary>
    private static MeshRenderer Crown(Node root, Material material) => Part(root, "Crown", Mesh.Crown, material, _crownAt);

    /// <summary>The throne under the leader's feet; shown while the leader stands on humans.</summary>
    private static MeshRenderer Throne(Node root, Material material) => Part(root, "Throne", Mesh.Throne, material, Vector3.Zero);

    private static MeshRenderer Part(Node root, string name, Mesh mesh, Material material, Vector3 position)
    {
        var node = root.CreateChild(name);
        node.SetActive(false);
        node.Transform.LocalPosition = position;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A positive number of an optional section, else <paramref name="fallback"/>.</summary>
    private static float Positive(ContentObject? section, string field, float fallback) =>
        section?.PositiveFloat(field, fallback) ?? fallback;

    /// <summary>A number of at least 0 of an optional section, else <paramref name="fallback"/>.</summary>
    private static float NotNegative(ContentObject? section, string field, float fallback) =>
        section?.NonNegativeFloat(field, fallback) ?? fallback;
}
