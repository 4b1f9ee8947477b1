/*
 * Builds the formations scene headless, runs it for 120 frames and checks the size, colour, crown
 * and clean log of its five formations.
 */
using Pyramids;
using Throng.Automation.Scenes;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Automation.Scenes;

[Collection(SceneCollection.Name)]
public sealed class FormationsSceneTests
{
    [Fact]
    public void The_formations_scene_builds_headless_with_five_formations_in_distinct_skins()
    {
        using var tw = TestWorld.Create();
        new FormationsScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.Frames(120);

        var formations = new List<PyramidFormation>();
        tw.World.FindAll(formations);
        // Humans leaves out the leader, hence the one added: a formation of one has an empty list.
        // The order matters too, as the crown check takes the last formation, the one of 300.
        Assert.Equal([1, 7, 27, 64, 300], formations.Select(f => f.Humans.Count + 1));
        Assert.Equal(5, formations.Select(f => f.Leader!.GetComponent<Throng.Engine.Rendering.MeshRenderer>()!.ResolvedColor).Distinct().Count());
        Assert.True(formations[^1].Leader!.Crown!.ActiveSelf);
        Assert.DoesNotContain(tw.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
