/*
 * Builds the automation's crowd scenes headless, lets them run for some frames and checks what
 * they lay out. The bench scene is tested for its crowd sizes, common walk, culling of edge
 * copies, steady-state allocations and framing by the camera. The close-up scene is tested for its
 * two crowds, their animation states and how many humans are visible. Each test builds its own
 * world, and the frames run before the checks give crowds and zones time to settle.
 */
using ClosedSpace;
using ClosedSpace.Objects;
using Throng.Automation.Scenes;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Automation.Scenes;

[Collection(SceneCollection.Name)]
public sealed class CrowdBenchSceneTests
{
    [Fact]
    public void The_bench_lays_out_its_humans_as_walking_crowds_whose_edge_copies_are_culled_by_their_fake_zone()
    {
        using var tw = TestWorld.Create();
        var scene = new CrowdBenchScene(2550);
        scene.Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.Frames(90);

        // 2550 humans make 25 crowds of a hundred and a last one of 50.
        Assert.Equal(26, scene.Crowds.Count);
        Assert.Equal(2550, scene.Crowds.Sum(c => c.Mass));
        Assert.All(scene.Crowds, c => Assert.True(c.IsMovementStarted, $"{c.Name} stands still"));
        var start = scene.Crowds.Select(c => c.Position).ToList();
        tw.Frames(30);
        // All walk the same circle in step: every crowd of a hundred has moved by about the same step
        // (the last, smaller crowd walks faster).
        var step = scene.Crowds[0].Position - start[0];
        Assert.True(step.Length() > 0.5f, $"moved {step.Length()}");
        // Crowd 0 sets the reference step, and the loop stops before the last crowd, which has its
        // own pace. The others may differ from the reference by 5 % of its length.
        for (var i = 1; i < scene.Crowds.Count - 1; i++)
            Assert.True((scene.Crowds[i].Position - start[i] - step).Length() < 0.05f * step.Length(), $"{scene.Crowds[i].Name} broke step: {scene.Crowds[i].Position - start[i]} vs {step}, at {start[i]} and {start[0]}");

        // Members in an edge zone have their copies culled with the fake zone's box; others are parked.
        scene.Crowds[0].Transform.Position = new System.Numerics.Vector3(44f, 0f, 44f);
        // The crowd was moved by hand, so the zones need a few frames to take over its members
        // before they are searched.
        tw.Frames(5);
        var zones = new List<RealZone>();
        tw.World.FindAll(zones);
        var handled = zones.SelectMany(z => z.RealObjects).Where(r => r.HasFakes && r.Fakes[0].Renderers.Count > 0).ToList();
        Assert.NotEmpty(handled);
        foreach (var real in handled)
        {
            var zone = real.HandlingZone!;
            // Copies and fake zones are paired by index: Fakes[i] belongs to FakeZones[i] of the
            // zone handling the real object, and must share its cull group and lie inside its
            // bounds.
            for (var i = 0; i < zone.FakeZones.Count; i++)
            {
                var fake = real.Fakes[i];
                Assert.Same(zone.FakeZones[i].CullGroup, fake.Renderers[0].CullGroup);
                Assert.True(zone.FakeZones[i].CullGroup.Bounds.Contains(fake.Position), $"{fake.Position} is outside its fake zone's box");
            }
        }
        var reals = new List<RealObject>();
        tw.World.FindAll(reals);
        // A real object that no zone handles keeps its copies, and they must then hold the shared
        // Never group so that they are not drawn.
        var parked = reals.Where(r => r.HasFakes && r.HandlingZone == null).SelectMany(r => r.Fakes).Where(f => f.Renderers.Count > 0).ToList();
        Assert.NotEmpty(parked);
        Assert.All(parked, f => Assert.Same(CullGroup.Never, f.Renderers[0].CullGroup));
        Assert.DoesNotContain(tw.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        // Measured last, when the world has already run over a hundred frames, so that one-time
        // set-up does not count as a steady allocation.
        Assert.Equal(0, Allocations.OfSteady(() => tw.Frames(10)));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(500)]
    [InlineData(1000)]
    public void Every_human_laid_out_is_in_the_cameras_view_while_the_view_has_room(int humans)
    {
        using var tw = TestWorld.Create();
        new CrowdBenchScene(humans).Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.Frames(60);

        // Each human's feet and head, through the world bend, land inside the picture.
        var rendering = tw.World.Rendering;
        var camera = rendering.MainCamera!;
        // Edge copies are on the Fake layer and left out, since they may rightly lie outside the
        // picture.
        var drawn = rendering.Renderers.Where(r => r.Mesh == Mesh.Humanoid && r.Node.Layer != MaskUtil.GameLayers.Fake).ToList();
        Assert.NotEmpty(drawn);
        var unseen = drawn.Select(r => r.Transform.Position).Where(p => !InPicture(p) || !InPicture(p + new System.Numerics.Vector3(0f, 1f, 0f))).ToList();
        Assert.True(unseen.Count == 0, $"{unseen.Count} of {drawn.Count} humans out of the picture, e.g. at {unseen.FirstOrDefault()}");

        bool InPicture(System.Numerics.Vector3 p)
        {
            // The bend is applied to the point first, because the transform holds the unbent
            // position. Z must be positive as well, since a point behind the camera can still
            // project to coordinates within the screen.
            var s = camera.WorldToScreenPoint(rendering.WorldBend!.TransformPosition(p));
            return s.Z > 0f && s.X >= 0f && s.X <= camera.ScreenSize.X && s.Y >= 0f && s.Y <= camera.ScreenSize.Y;
        }
    }
}

/// <summary>
/// Covers the close-up scene with its two crowds of 400 and 40; sorting by mass makes index 0 the
/// big pyramid and index 1 the flat crowd in the checks.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class CrowdCloseupSceneTests
{
    [Fact]
    public void The_close_up_shows_a_crowd_at_its_limit_running_and_balancing_and_a_flat_crowd_fighting()
    {
        using var tw = TestWorld.Create();
        new CrowdCloseupScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 1));
        tw.Frames(200);

        var crowds = new List<global::Crowds.Crowd>();
        tw.World.FindAll(crowds);
        var inPlay = crowds.Where(c => c.IsCommissioned).OrderByDescending(c => c.Mass).ToList();
        Assert.Equal([400, 40], inPlay.Select(c => c.Mass));
        // The big crowd must have humans in state 2 and in state 3 at the same moment, while the
        // flat crowd's humans must all be in state 4.
        Assert.Contains(2, inPlay[0].Pyramid!.Humans.Select(h => h.GetComponent<ShaderAnimations.ShaderAnimator>()!.CurrentStateIndex));
        Assert.Contains(3, inPlay[0].Pyramid!.Humans.Select(h => h.GetComponent<ShaderAnimations.ShaderAnimator>()!.CurrentStateIndex));
        var states = inPlay[1].Pyramid!.Humans.Select(h => h.GetComponent<ShaderAnimations.ShaderAnimator>()!.CurrentStateIndex).Distinct();
        Assert.Equal([4], states);
        // IsVisible is a stored result, so it is brought up to date with the present positions
        // before the count.
        tw.World.Rendering.UpdateVisibility();
        // The big pyramid shows only its outer rings; every fighter is in view.
        Assert.True(tw.World.Rendering.Renderers.Count(r => r.IsVisible && r.Mesh == Mesh.Humanoid) >= 200, "both crowds are in view");
    }
}
