using System.Numerics;
using Throng.Engine.UI;
using Throng.Tests.Support;
using UI;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

[Collection(SceneCollection.Name)]
public sealed class GainCounterTextTests
{
    private static (GainCounterText Counter, Label Label) Counter(TestWorld tw)
    {
        UpdateSystem.Init(tw.World);
        var node = tw.World.CreateNode("Coins");
        var label = node.AddComponent<Label>();
        var counter = node.AddComponent<GainCounterText>();
        counter.Setup(label);
        tw.Frames(10); // the count starts some time into the game
        return (counter, label);
    }

    /// <summary>Steps frames of 1/60 s and writes down the label after each, until <paramref name="frames"/> frames.</summary>
    private static List<string> Run(TestWorld tw, Label label, int frames)
    {
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            tw.Step();
            shown.Add(label.Text);
        }
        return shown;
    }

    [Fact]
    public void Count_waits_its_start_delay_then_steps_one_unit_at_most_every_change_delay()
    {
        using var tw = TestWorld.Create();
        var (counter, label) = Counter(tw);

        counter.Animate(100, 103, 0.5f);
        Assert.Equal("100", label.Text);
        var shown = Run(tw, label, 45);

        // Frame 30 lands on the half second itself (which does not count, up to float rounding of the clock); frame 31 is past it.
        var first = shown.IndexOf("101") + 1;
        Assert.True(first is 30 or 31, $"101 first shown on frame {first}");
        Assert.All(shown.Take(first - 1), s => Assert.Equal("100", s));
        // 1/50 s is more than one frame and less than two: every second frame.
        Assert.Equal(["101", "101", "102", "102", "103"], shown.Skip(first - 1).Take(5));
        Assert.All(shown.Skip(first + 3), s => Assert.Equal("103", s));
        Assert.False(UpdateSystem.IsUpdating(counter), "the finished count leaves the per-frame pass");
    }

    [Fact]
    public void Count_to_the_same_or_a_lower_value_shows_the_start_and_stops()
    {
        using var tw = TestWorld.Create();
        var (counter, label) = Counter(tw);

        counter.Animate(10, 10, 0f);
        Assert.Equal(["10", "10"], Run(tw, label, 2));
        Assert.False(UpdateSystem.IsUpdating(counter));

        counter.Animate(50, 20, 0f);
        Assert.Equal(["50", "50"], Run(tw, label, 2));
        Assert.False(UpdateSystem.IsUpdating(counter));
    }

    [Fact]
    public void Given_speed_is_used_for_one_count_only()
    {
        using var tw = TestWorld.Create();
        var (counter, label) = Counter(tw);

        counter.Animate(0, 3, 0f, 8f); // one unit per 1/8 s: every eighth frame at 60 frames per second
        var slow = Run(tw, label, 17);
        Assert.Equal([1, 9, 17], new[] { "1", "2", "3" }.Select(v => slow.IndexOf(v) + 1));

        counter.Animate(0, 3, 0f); // back to the default 50 per second
        var fast = Run(tw, label, 8);
        Assert.Equal("3", fast[^1]);
    }

    [Fact]
    public void Disabling_freezes_the_value_and_enabling_does_not_resume()
    {
        using var tw = TestWorld.Create();
        var (counter, label) = Counter(tw);

        counter.Animate(0, 100, 0f);
        Run(tw, label, 5);
        counter.Node.SetActive(false);
        var frozen = label.Text;
        Assert.NotEqual("0", frozen);
        Run(tw, label, 20);
        counter.Node.SetActive(true);
        Assert.All(Run(tw, label, 20), s => Assert.Equal(frozen, s));
    }
}
