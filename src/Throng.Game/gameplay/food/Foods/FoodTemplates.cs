using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Content;
using MaskUtil;
using Pyramids;
using ShaderAnimations;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Foods;

/// <summary>The food templates built from content, in file order, and the template of their fakes.</summary>
public sealed record FoodTemplateList(IReadOnlyList<ObjectTemplate> Foods, ObjectTemplate FakeFood);

/// <summary>
/// Builds the food templates from content/food/food.json and adds them to a
/// <see cref="TemplateCatalog"/>, where level files name them:
/// <code>
/// { "fake": "FakeFood",
///   "foods": [ { "name": "Food", "mass": 1, "maxCrowdPursuers": 2, "color": "#EDE6DA", "scale": 1,
///                "states": [ "Idle", "Walk", "Run" ], "idleState": 0, "runState": 2,
///                "walker": { "speed": 5, "findDestRadius": 10, "repathDelay": 5,
///                            "moveDirInterpolationSpeed": 5, "tickDelay": 0.15 },
///                "body": { "radius": 0.25, "height": 1 } } ] }
/// </code>
/// "states" name clips of the human model (the member content's clips); the walker plays
/// "runState" while wandering and "idleState" while standing. Walker and body fields fall back to
/// the defaults shown when left out.
/// <para>
/// A food item is one humanoid on the food layer: its root carries the model, its clip animator,
/// a solid upright capsule (obstacles hold it off; teleporters and edge zones see it), a dynamic
/// rigid body whose rotation is held, the teleporter target (the root itself is moved), the real
/// object with its three fakes (one shared template, a look slot and a clip animator; after a
/// teleport it finds its zones again by itself), the path requester, the walker and the food.
/// The template is active, so a pre-warmed clone has run its creation hooks before play and its
/// first commission allocates nothing.
/// </para>
/// </summary>
public static class FoodTemplates
{
    public const string File = "food/food.json";

    /// <summary>Reads the file from <paramref name="folder"/> and adds its templates to <paramref name="catalog"/>.</summary>
    /// <param name="clips">The human model's clips by name, which "states" refer to.</param>
    /// <exception cref="ContentException">The file or one of its fields is missing or malformed, or a name is taken.</exception>
    public static FoodTemplateList Load(ContentFolder folder, TemplateCatalog catalog, IReadOnlyDictionary<string, ShaderAnimData> clips)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Load(folder.ReadJson(File), catalog, clips);
    }

    /// <inheritdoc cref="Load(ContentFolder, TemplateCatalog, IReadOnlyDictionary{string, ShaderAnimData})"/>
    public static FoodTemplateList Load(ContentObject root, TemplateCatalog catalog, IReadOnlyDictionary<string, ShaderAnimData> clips)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(clips);
        var fakeName = root.NonEmptyString("fake");
        var fake = FakeTemplates.Plain(fakeName, slots: 1, clipAnimated: true);
        catalog.Add(fake, root, "fake");
        var foods = new List<ObjectTemplate>();
        foreach (var entry in root.Objects("foods"))
        {
            var template = Template(Read(entry, clips), fake);
            catalog.Add(template, entry);
            foods.Add(template);
        }
        if (foods.Count == 0)
            throw root.Error("foods", "needs at least one food template");
        return new FoodTemplateList(foods, fake);
    }

    /// <summary>Everything one food template is built from.</summary>
    public sealed record FoodData(string Name, int Mass, int MaxCrowdPursuers, Color Color, float Scale,
        ShaderAnimator.AnimState[] States, int IdleState, int RunState, WalkerData Walker, float BodyRadius, float BodyHeight);

    /// <summary>The walker's tuning.</summary>
    public sealed record WalkerData(float Speed = 5f, float FindDestRadius = 10f, float RepathDelay = 5f,
        float MoveDirInterpolationSpeed = 5f, float TickDelay = 0.15f);

    /// <summary>A food template from its data; <paramref name="fakeTemplate"/> is the template of its fakes.</summary>
    public static ObjectTemplate Template(FoodData data, ObjectTemplate fakeTemplate)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fakeTemplate);
        var material = new Material(data.Name, "VertexAnimation") { Color = data.Color };
        return new ObjectTemplate(data.Name, root => Build(root, data, material, fakeTemplate));
    }

    private static void Build(Node root, FoodData data, Material material, ObjectTemplate fakeTemplate)
    {
        root.Layer = GameLayers.Food;
        root.Transform.LocalScale = new Vector3(data.Scale);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Humanoid;
        renderer.SharedMaterial = material;
        var animator = root.AddComponent<ShaderAnimator>();
        animator.Setup(renderer, data.States);

        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = data.BodyRadius;
        body.Height = data.BodyHeight;
        body.Center = new Vector3(0f, data.BodyHeight / 2f, 0f);
        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.FreezeRotation = FrozenAxes.All;
        var teleporterTarget = root.AddComponent<TeleporterTarget>();

        var real = root.AddComponent<RealObject>();
        real.Setup(fakeTemplate, look: [renderer], shaderAnimator: animator, zoneCollider: body, teleporterTarget: teleporterTarget);

        var requester = root.AddComponent<PathRequester>();
        var walker = root.AddComponent<Walker>();
        walker.Setup(requester, real, animator, rigidbody);
        var w = data.Walker;
        walker.Configure(w.Speed, w.FindDestRadius, w.RepathDelay, w.MoveDirInterpolationSpeed, w.TickDelay, data.RunState, data.IdleState);

        var food = root.AddComponent<Food>();
        food.Setup(walker, real);
        food.Configure(data.Mass, data.MaxCrowdPursuers);
    }

    /// <summary>Reads one entry of "foods".</summary>
    internal static FoodData Read(ContentObject entry, IReadOnlyDictionary<string, ShaderAnimData> clips)
    {
        var name = entry.NonEmptyString("name");
        var mass = entry.Int("mass", 1, 1, Crowds.CrowdTemplates.MaxMass);
        var pursuers = entry.Int("maxCrowdPursuers", 2, 0, Crowds.CrowdTemplates.MaxPursuers);

        var states = MemberTemplates.ReadStates(entry, clips);

        var defaults = new WalkerData();
        var walker = defaults;
        if (entry.Has("walker"))
        {
            var o = entry.Object("walker");
            walker = new WalkerData(o.PositiveFloat("speed", defaults.Speed), o.PositiveFloat("findDestRadius", defaults.FindDestRadius),
                o.PositiveFloat("repathDelay", defaults.RepathDelay), o.PositiveFloat("moveDirInterpolationSpeed", defaults.MoveDirInterpolationSpeed),
                o.PositiveFloat("tickDelay", defaults.TickDelay));
        }
        var radius = 0.25f;
        var height = 1f;
        if (entry.Has("body"))
        {
            var o = entry.Object("body");
            radius = o.PositiveFloat("radius", radius);
            height = o.PositiveFloat("height", height);
        }
        return new FoodData(name, mass, pursuers, entry.Color("color"), entry.PositiveFloat("scale", 1f), states,
            State(entry, "idleState", states.Length), State(entry, "runState", states.Length), walker, radius, height);
    }

    private static int State(ContentObject entry, string field, int count)
    {
        var index = entry.Int(field);
        if ((uint)index >= (uint)count)
            throw entry.Error(field, $"state {index} does not exist (the food has {count})");
        return index;
    }
}
