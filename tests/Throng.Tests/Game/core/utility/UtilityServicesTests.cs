/*
 * Checks small shared helpers: display names for log messages, null-tolerant activity tests, text
 * cutting and splitting, the singleton lookup, a component that hides its node, and waiting
 * routines. Tests that need a scene build their own TestWorld and dispose of it at the end, so
 * nodes, clock and log entries start fresh. The two text theories need no world, since they
 * exercise extension methods on plain strings. Singleton lookups go through static members, which
 * is why one test runs two worlds in a row to see that nothing leaks from the first.
 */
using Data.Randomization;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Utility;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

/// <summary>
/// Sharing a collection name keeps xUnit from running these tests in parallel with other classes of
/// the same collection, which matters because Singleton is reached through static state.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class UtilityServicesTests
{
    /// <summary>
    /// Closing the generic over a private type gives the lookup a class that no other code can put
    /// into a world.
    /// </summary>
    private sealed class Manager : Singleton<Manager>
    {
    }

    private sealed class Plain : Component
    {
    }

    [Fact]
    public void Names_for_log_messages_follow_the_type_and_node_or_asset_name()
    {
        using var tw = TestWorld.Create();
        var plain = tw.World.CreateNode("Spawner").AddComponent<Plain>();
        Assert.Equal("Plain:: (Spawner) ", plain.ComponentName());
        Assert.Equal("IntRandomizationPreset:: (Mass_Small) ", new IntRandomizationPreset("Mass_Small").AssetName());

        // The expected message is the ComponentName prefix, trailing space included, followed by
        // the fixed text; Assert.Single also proves that the name calls above logged nothing.
        plain.ComponentNotAssigned();
        var entry = Assert.Single(tw.LogSink.Entries);
        Assert.Equal(new LogEntry(LogLevel.Error, "Plain:: (Spawner) Component not assigned in the inspector"), entry);
    }

    [Fact]
    public void Activity_tests_are_false_for_missing_disabled_inactive_and_destroyed()
    {
        using var tw = TestWorld.Create();
        var parent = tw.World.CreateNode("parent");
        var child = parent.CreateChild("child");
        var c = child.AddComponent<Plain>();
        Assert.True(c.IsActive());
        Assert.True(child.IsActive());

        c.Enabled = false;
        Assert.False(c.IsActive());
        // Switched back on so that the next false result can come from the parent's flag alone.
        c.Enabled = true;
        parent.SetActive(false);
        Assert.False(c.IsActive());
        Assert.False(child.IsActive()); // its own flag is on, an ancestor's is off
        // Reactivated before the child is destroyed, otherwise the inactive parent would already
        // explain the false results that follow.
        parent.SetActive(true);
        tw.World.Destroy(child);
        Assert.False(c.IsActive());
        Assert.False(child.IsActive());
        // The casts pick the overload; as extension methods, both can be called on a null
        // reference without throwing.
        Assert.False(((Component?)null).IsActive());
        Assert.False(((Node?)null).IsActive());
    }

    /// <summary>
    /// Ten letters at a limit of 10 stay whole, while twelve lose their last two. Null comes back
    /// as null, and a zero or negative limit gives an empty text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null, 10, null)]
    [InlineData("", 10, "")]
    [InlineData("Bob", 10, "Bob")]
    [InlineData("TenLetters", 10, "TenLetters")]
    [InlineData("TwelveLetter", 10, "TwelveLett")]
    [InlineData("Bob", 0, "")]
    [InlineData("Bob", -2, "")]
    public void Truncate_cuts_only_texts_longer_than_the_limit(string? text, int max, string? expected) =>
        Assert.Equal(expected, text.Truncate(max));

    /// <summary>
    /// A text with n separators yields n + 1 pieces, empty ones included: "a,,b" has two commas and
    /// gives three. An empty text is one empty piece, but null gives none.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("a,", new[] { "a", "" })]
    [InlineData(",a", new[] { "", "a" })]
    [InlineData("abc", new[] { "abc" })]
    [InlineData("", new[] { "" })]
    [InlineData(null, new string[0])]
    public void BufferSplit_refills_the_buffer_with_every_piece(string? text, string[] pieces)
    {
        // The stale entry would show up in the result if the split appended to the buffer without
        // clearing it first.
        var buffer = new List<string> { "left over" };
        text.BufferSplit(',', buffer);
        Assert.Equal(pieces, buffer);
    }

    [Fact]
    public void Singleton_finds_a_live_instance_and_never_creates_one()
    {
        using var tw = TestWorld.Create();
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.InstanceNoVerbose);
        Assert.False(Manager.ObjectExists());
        var all = new List<Manager>();
        // Inactive nodes are included so that an instance created on the quiet by the three
        // lookups above could not escape the search.
        tw.World.FindAll(all, includeInactive: true);
        Assert.Empty(all);

        var hidden = tw.World.CreateNode("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Manager>();
        Assert.Null(Manager.Instance); // only objects on active nodes count

        var node = tw.World.CreateNode("managers");
        var manager = node.AddComponent<Manager>();
        Assert.Same(manager, Manager.Instance);
        Assert.True(Manager.ObjectExists());

        tw.World.Destroy(node);
        Assert.False(Manager.ObjectExists());
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void Singleton_does_not_serve_an_instance_of_an_earlier_world()
    {
        Manager first;
        using (var tw = TestWorld.Create())
        {
            first = tw.World.CreateNode("m").AddComponent<Manager>();
            // Reading Instance here gives the lookup a chance to remember this object, so the null
            // expected in the next world is a real test.
            Assert.Same(first, Manager.Instance);
        }
        using var next = TestWorld.Create();
        Assert.Null(Manager.Instance);
        var second = next.World.CreateNode("m").AddComponent<Manager>();
        Assert.Same(second, Manager.Instance);
    }

    [Fact]
    public void DisableOnAwake_hides_its_node_at_creation_and_leaves_the_rest_alone()
    {
        using var tw = TestWorld.Create();
        var template = new ObjectTemplate("panel", root =>
        {
            root.CreateChild("shown").AddComponent<Plain>();
            root.CreateChild("hidden").AddComponent<DisableOnAwake>();
        });
        var panel = tw.World.Instantiate(template);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(panel.Transform.GetChild(0).Node.ActiveInHierarchy);
        // Children are indexed in the order the template created them, so 1 is the node carrying
        // DisableOnAwake.
        var hidden = panel.Transform.GetChild(1).Node;
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Waiting_routines_call_back_on_time_counting_up_or_down()
    {
        using var tw = TestWorld.Create();
        var owner = tw.World.CreateNode("timer").AddComponent<Plain>();
        var ups = new List<float>();
        var downs = new List<float>();
        float? simpleDoneAt = null, upDoneAt = null;
        owner.StartRoutine(RoutineUtils.StartWaiting(0.5f, () => simpleDoneAt = tw.World.Clock.Time));
        owner.StartRoutine(RoutineUtils.StartWaiting(1f, () => upDoneAt = tw.World.Clock.Time, 0.4f, ups.Add, countUp: true));
        owner.StartRoutine(RoutineUtils.StartWaiting(1f, () => { }, 0.4f, downs.Add, countUp: false));

        // 120 frames of 0.01 s make 1.2 s, enough for the 1 s waits to end even when their steps
        // run late.
        tw.Frames(120, 0.01f);

        Assert.InRange(simpleDoneAt!.Value, 0.5f, 0.52f);
        Assert.InRange(upDoneAt!.Value, 1f, 1.05f); // each wait may end up to a frame late
        // Steps of 0.4 in a wait of 1 s report 0.4 and 0.8, then the remainder is cut to 0.2 so
        // the last report is exactly the total. Counting down reports what is left: 0.6, 0.2, 0.
        // Rounding hides float error.
        Assert.Equal([0.4f, 0.8f, 1f], ups.Select(v => MathF.Round(v, 4)));
        Assert.Equal([0.6f, 0.2f, 0f], downs.Select(v => MathF.Round(v, 4)));
    }
}
