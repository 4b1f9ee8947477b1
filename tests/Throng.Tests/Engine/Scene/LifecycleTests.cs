/*
 * Pins down when component hooks run as nodes are created, toggled and destroyed, and how nodes
 * and components are looked up. A probe component writes each hook it receives to a journal list
 * shared by the probes of a test, so comparing that list checks both which hooks ran and their
 * order across the hierarchy. Tests clear the journal between phases so that each assertion covers
 * just the step before it.
 */
using System;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Scene;

[Collection(SceneCollection.Name)]
public sealed class LifecycleTests
{
    /// <summary>
    /// Entries have the form "label.hook", for example "root.create". Without a journal the probe
    /// stays silent, which lets the lookup test add it with no setup.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string>? Journal { get; set; }
        public string Label { get; set; } = "";
        public bool ThrowOnCreate { get; set; }

        private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

        protected override void OnCreate()
        {
            // Noted before the throw, so a failing create hook still leaves its entry.
            Note("create");
            if (ThrowOnCreate)
                throw new InvalidOperationException("boom");
        }

        protected override void OnStart() => Note("start");
        protected override void OnEnable() => Note("enable");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Lets a test see whether a node disposed of what it owns.
    /// </summary>
    private sealed class Flag : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Builds a root with one probe and a child with two. The "off" probe is disabled while the
    /// template is being built, before hooks run, so it gets create and destroy but no start,
    /// enable or disable.
    /// </summary>
    private static ObjectTemplate TwoLevelTemplate(List<string> journal) => new("pair", root =>
    {
        root.AddComponent(new Probe { Journal = journal, Label = "root" });
        var child = root.CreateChild("child");
        child.AddComponent(new Probe { Journal = journal, Label = "child" });
        child.AddComponent(new Probe { Journal = journal, Label = "off" }).Enabled = false;
    });

    [Fact]
    public void Instantiating_runs_every_creation_hook_before_any_enable_hook_and_start_at_the_next_tick()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        tw.World.Instantiate(TwoLevelTemplate(journal));

        // Creation goes through the whole tree, parent first, before anything is enabled, so an
        // enable hook can count on its neighbours having been created.
        Assert.Equal(["root.create", "child.create", "off.create", "root.enable", "child.enable"], journal);
        journal.Clear();
        tw.Step();
        // The second tick proves that start runs once and not on every tick.
        tw.Step();
        Assert.Equal(["root.start", "child.start"], journal);
    }

    [Fact]
    public void Deactivation_disables_reactivation_enables_without_creating_again_and_destroy_ends_all()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var root = tw.World.Instantiate(TwoLevelTemplate(journal));
        var flag = new Flag();
        // The flag belongs to the child while the root is what gets destroyed, so this also covers
        // disposal further down the tree.
        root.Transform.GetChild(0).Node.Own(flag);
        journal.Clear();

        root.SetActive(false);
        Assert.Equal(["root.disable", "child.disable"], journal);
        journal.Clear();

        root.SetActive(true);
        Assert.Equal(["root.enable", "child.enable"], journal);
        journal.Clear();

        tw.World.Destroy(root);
        // Two full passes: first the enabled components are disabled, then each created one is
        // destroyed, including "off", which had nothing to disable.
        Assert.Equal(["root.disable", "child.disable", "root.destroy", "child.destroy", "off.destroy"], journal);
        Assert.True(flag.Disposed, "disposables owned by a destroyed node are disposed");
        Assert.True(root.IsDestroyed);
        Assert.DoesNotContain(root, tw.World.Roots);
    }

    [Fact]
    public void An_inactive_template_runs_no_hook_until_activated_and_an_inactive_child_stays_dormant()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var template = new ObjectTemplate("dormant", root =>
        {
            root.AddComponent(new Probe { Journal = journal, Label = "root" });
            var child = root.CreateChild("child");
            child.AddComponent(new Probe { Journal = journal, Label = "child" });
            // Deactivated inside the template, so the child stays inactive when the root is
            // activated, and even its create hook is held back.
            child.SetActive(false);
        }, active: false);

        var node = tw.World.Instantiate(template);
        Assert.Empty(journal);
        Assert.False(node.ActiveInHierarchy);

        node.SetActive(true);
        Assert.Equal(["root.create", "root.enable"], journal);
        Assert.False(node.Transform.GetChild(0).Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_still_run()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var node = tw.World.CreateNode("n");
        // On an active node the create hook runs during AddComponent. The exception is caught and
        // logged there; if it came through, the next line would not be reached.
        node.AddComponent(new Probe { Journal = journal, Label = "bad", ThrowOnCreate = true });
        node.AddComponent(new Probe { Journal = journal, Label = "good" });

        Assert.Contains("good.create", journal);
        Assert.Equal(1, tw.LogSink.CountContaining("Probe:: (n) Create hook failed: boom", LogLevel.Error));
    }

    [Fact]
    public void Toggling_a_component_runs_its_enable_and_disable_hooks_only_while_the_node_is_active()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        var node = tw.World.CreateNode("n");
        var probe = node.AddComponent(new Probe { Journal = journal, Label = "p" });
        journal.Clear();

        // Only the first and last of the four toggles change whether the probe is effectively
        // enabled. Disabling the node finds the probe already off, and enabling the probe under an
        // inactive node waits for the node, so the journal holds one disable and one enable.
        probe.Enabled = false;
        node.SetActive(false);
        probe.Enabled = true;
        Assert.Equal(["p.disable"], journal);
        node.SetActive(true);
        Assert.Equal(["p.disable", "p.enable"], journal);
    }

    [Fact]
    public void Lookups_find_components_up_and_down_the_hierarchy_and_nodes_by_tag()
    {
        using var tw = TestWorld.Create();
        var root = tw.World.CreateNode("root");
        var probe = root.AddComponent<Probe>();
        // The leaf is two levels below the probe, so the upward search has to pass "mid", which
        // has none.
        var leaf = root.CreateChild("mid").CreateChild("leaf");
        leaf.Tag = "Marked";

        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Same(probe, tw.World.FindFirst<Probe>());
        Assert.Same(leaf, tw.World.FindWithTag("Marked"));
        // The tag search skips inactive nodes, so the same leaf is no longer found.
        leaf.SetActive(false);
        Assert.Null(tw.World.FindWithTag("Marked"));
        Assert.Null(tw.World.CreateNode("lonely").GetComponentInParent<Probe>());
    }
}
