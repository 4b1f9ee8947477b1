/*
 * Supplies the pooling tests with a pooled component to watch and a scene holding the five pooling
 * managers. `Thing` writes its life-cycle hooks to a journal and lets a test decide when it is
 * finished or fails. `PoolingScene.Build` adds the managers to an inactive node, lets the test
 * configure them, and only then activates the node.
 */
using GM;
using Pooling;
using Throng.Engine.Scene;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Core.Pooling;

/// <summary>A pooled test object that records its hooks and can report itself finished.</summary>
internal sealed class Thing : PooledComponent
{
    public List<string> Journal { get; } = [];
    public bool Finished { get; set; }
    public bool ThrowOnDecommission { get; set; }

    /// <summary>
    /// Tells a pooler that the element may be taken back. Tests steer it through `Finished`.
    /// </summary>
    public override bool IsAvailable => Finished;

    public int Count(string hook) => Journal.Count(j => j == hook);

    protected override void OnCreate() => Journal.Add("create");

    protected override void OnCommission()
    {
        // Cleared on each commission, since a reused element would otherwise still count as
        // finished from its last use and be reclaimed at once.
        Finished = false;
        Journal.Add("commission");
    }

    protected override void OnDecommission()
    {
        // Throws before the journal entry, so a failed decommission leaves no "decommission"
        // behind.
        if (ThrowOnDecommission)
            throw new InvalidOperationException("stuck");
        Journal.Add("decommission");
    }
}

/// <summary>The scene's pooling managers on one inactive node, configured, then created together.</summary>
internal sealed class PoolingScene
{
    /// <summary>
    /// One shared instance, because pools are looked up by template: tests and managers must pass
    /// the same object to reach the same pool.
    /// </summary>
    public static readonly ObjectTemplate ThingTemplate = new("thing", root => root.AddComponent<Thing>());

    private PoolingScene(Node managers)
    {
        Managers = managers;
        Generic = managers.CreateChild("Pools").AddComponent<GenericPooler>();
        Auto = managers.CreateChild("AutoPools").AddComponent<AutoPooler>();
        PreWarmer = managers.CreateChild("PreWarmer").AddComponent<PoolingPreWarmer>();
        PerFrame = managers.CreateChild("PreWarmPerFrame").AddComponent<PoolingPreWarmPerFrame>();
        Logic = managers.CreateChild("GameLogic").AddComponent<PoolingGameLogic>();
    }

    public Node Managers { get; }
    public GenericPooler Generic { get; }
    public AutoPooler Auto { get; }
    public PoolingPreWarmer PreWarmer { get; }
    public PoolingPreWarmPerFrame PerFrame { get; }
    public PoolingGameLogic Logic { get; }

    /// <summary>
    /// `configure` runs after the managers are added but before they are active. Settings such as
    /// pre-warm lists are thus in place when the creation hooks run; set after `Build` returns,
    /// they would come too late for those hooks.
    /// </summary>
    public static PoolingScene Build(TestWorld tw, Action<PoolingScene>? configure = null)
    {
        var managers = tw.World.CreateNode("Managers");
        managers.SetActive(false);
        var scene = new PoolingScene(managers);
        configure?.Invoke(scene);
        managers.SetActive(true);
        return scene;
    }
}
