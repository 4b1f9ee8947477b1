using System.Numerics;
using AI;
using Content;
using Crowds;
using Data.Contracts;
using Data.Randomization;
using MaskUtil;
using Pooling;
using Skins;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

/// <summary>
/// A world with what crowds need: the update passes, a generic pooler, the game's layer matrix and
/// masks, the member, effect and skin content and the two crowd templates of the game's content.
/// Crowds come from their pools and start a life as the spawner starts them; food is a small
/// stand-in on the food layer. Frames step at 1/60 s (three fixed steps every five frames).
/// With agents, the bots' template carries the game's agent and tree (control off until a test
/// enables it) and the path service holds an open graph over the arena and its margin.
/// </summary>
internal sealed class CrowdFixture : IDisposable
{
    private int _nextId = 1;

    private CrowdFixture(int seed, Action<Node>? addManagers, bool withAgents)
    {
        Tw = TestWorld.Create(seed);
        GameServices.Add(Tw.World, addManagers);
        Catalog = new TemplateCatalog();
        Skins = SkinsReader.LoadWithTemplates(ContentFolder.Default, Catalog).Skins;
        if (withAgents)
        {
            Presets.LoadFolder(ContentFolder.Default);
            // Bots here go for crowds from the first frame: the match's opening grace is tried
            // in the game scene.
            Agent = AgentContent.Load(ContentFolder.Default, Presets) with { Grace = 0f };
            Graph = new GridGraph(new Vector3(-62f, 0f, -62f), 1f, 124, 124);
            World.Paths.AddGraph(Graph);
            World.Paths.ReserveResults(64);
        }
        Templates = CrowdTemplates.Load(ContentFolder.Default, Catalog, Agent);
    }

    public TestWorld Tw { get; }
    public World World => Tw.World;
    public TemplateCatalog Catalog { get; }
    public SkinsList Skins { get; }
    public CrowdTemplateList Templates { get; }

    /// <summary>The opponent presets of the content (loaded with agents).</summary>
    public RandomizationPresetLibrary Presets { get; } = new();

    /// <summary>The bots' agent, when the fixture was made with agents.</summary>
    public AgentTuning? Agent { get; }

    /// <summary>The open navigation graph of a fixture with agents.</summary>
    public GridGraph? Graph { get; }

    public int Pulses => Tw.Platform.Haptics.PulseCount;

    /// <summary>
    /// The fixture; <paramref name="addManagers"/> adds scene managers after the pooler and the
    /// collision system; <paramref name="withAgents"/> gives the bots the game's agent.
    /// </summary>
    public static CrowdFixture Create(int seed = 11, Action<Node>? addManagers = null, bool withAgents = false) => new(seed, addManagers, withAgents);

    /// <summary>A skin of the content by index, so two crowds can wear different colours.</summary>
    public Skin Skin(int index = 0) => Skins.AllSkins[index % Skins.AllSkins.Count];

    /// <summary>The user's crowd at <paramref name="position"/>, started with <paramref name="mass"/> (the template's initial mass when 0).</summary>
    public Crowd User(Vector3 position, int mass = 0) => Spawn(Templates.Player, position, mass, 0);

    /// <summary>A bot crowd at <paramref name="position"/>.</summary>
    public Crowd Bot(Vector3 position, int mass = 0, int skin = 1) => Spawn(Templates.Bot, position, mass, skin);

    /// <summary>A crowd of <paramref name="template"/> taken from its pool and started as the spawner starts one.</summary>
    public Crowd Spawn(ObjectTemplate template, Vector3 position, int mass = 0, int skin = 0)
    {
        var crowd = PoolingExt.Pool<Crowd>(template, position)!;
        var id = _nextId++;
        crowd.Init(id, template, $"crowd{id}", Skin(skin));
        if (mass > 0)
            crowd.ScoreValue = mass;
        return crowd;
    }

    /// <summary>The game's crowd template (the user's or the bots') with some values changed, under a new name.</summary>
    public ObjectTemplate Variant(string name, bool player, Func<CrowdTemplates.CrowdTemplateData, CrowdTemplates.CrowdTemplateData> change)
    {
        var entry = ContentFolder.Default.ReadJson(CrowdTemplates.File).Object(player ? "player" : "bot");
        var data = change(CrowdTemplates.Read(entry, player)) with { Name = name };
        return CrowdTemplates.Template(data, Templates.FakeCrowd);
    }

    /// <summary>A food item in play at <paramref name="position"/>.</summary>
    public TestFood Food(Vector3 position)
    {
        var node = World.CreateNode("food");
        node.Layer = GameLayers.Food;
        node.Transform.Position = position;
        node.AddComponent<SphereCollider>().Radius = 0.2f;
        return node.AddComponent<TestFood>();
    }

    /// <summary>A solid box on the obstacle layer standing on the ground at <paramref name="position"/>.</summary>
    public BoxCollider Obstacle(Vector3 position, Vector3 size)
    {
        var node = World.CreateNode("obstacle");
        node.Layer = GameLayers.Obstacle;
        node.Transform.Position = position;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        return box;
    }

    /// <summary>Members of the formation: the humans and the leader.</summary>
    public static int Members(Crowd crowd) => crowd.Pyramid!.Humans.Count + (crowd.Leader != null ? 1 : 0);

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="max"/>); true if it held.</summary>
    public bool RunUntil(Func<bool> done, int max = 600)
    {
        for (var i = 0; i < max; i++)
        {
            if (done())
                return true;
            Tw.Step();
        }
        return done();
    }

    public void Dispose() => Tw.Dispose();
}

/// <summary>A wandering human stand-in: in play until a crowd consumes it.</summary>
internal sealed class TestFood : Component, IFood
{
    public int Consumed { get; private set; }

    public Vector3 Position => Transform.Position;
    public int Mass => 1;
    public int MaxCrowdPursuers => 2;
    public int CurrentCrowdPursuers => 0;
    public int TargetPriority => 0;
    public bool CanBeConsumed => Consumed == 0;
    public bool IsCrowd => false;
    public int ScoreValue => 1;

    public void AddCrowdPursuer(IPursuer pursuer)
    {
    }

    public void RemoveCrowdPursuer(IPursuer pursuer)
    {
    }

    public ITargetable GetRealTarget() => this;

    public void Consume()
    {
        Consumed++;
        Node.SetActive(false);
    }

    public void DisableCollision()
    {
    }

    public void RestoreCollision()
    {
    }
}
