/*
 * Checks which mesh renderers count as visible from a camera, and which clip an animator reports.
 * Each test builds its own disposable world, arranges nodes, asks the rendering system for an
 * update and then reads the flag on the renderer. IsVisible holds the result of the last update
 * that covered that renderer, so moving something has no effect on the flag until the next update
 * call. The animator test needs no camera and steps its component by hand.
 */
using System.Numerics;
using Throng.Engine.Animation;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Rendering;

[Collection(SceneCollection.Name)]
public sealed class VisibilityTests
{
    /// <summary>
    /// The camera keeps its default pose and the box sits at z = 10, in view, so a test can hide it
    /// by moving it to z = -10.
    /// </summary>
    private static (Camera Camera, MeshRenderer Box) Scene(World world)
    {
        var camera = world.CreateNode("camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        var box = world.CreateNode("box");
        box.Transform.Position = new Vector3(0f, 0f, 10f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        return (cam, renderer);
    }

    [Fact]
    public void A_kept_box_follows_the_renderer_and_its_parents_as_they_move()
    {
        using var tw = TestWorld.Create();
        var (_, box) = Scene(tw.World);
        var parent = tw.World.CreateNode("parent");
        // The parent is still at the origin here, so attaching the box leaves its world position
        // at z = 10.
        box.Transform.SetParent(parent.Transform);
        var rendering = tw.World.Rendering;

        rendering.UpdateVisibility();
        Assert.True(box.IsVisible);
        box.Transform.Position = new Vector3(0f, 0f, -10f);
        rendering.UpdateVisibility();
        Assert.False(box.IsVisible, "moved behind the camera");
        // The box keeps its local z of -10, so a parent at z = 20 puts it at world z = 10. Only
        // the parent is touched, which shows that a kept box also notices moves higher up.
        parent.Transform.Position = new Vector3(0f, 0f, 20f);
        rendering.UpdateVisibility();
        Assert.True(box.IsVisible, "carried back in front by its parent");
        Assert.Equal(new Vector3(0f, 0f, 10f), box.CullingBounds.Center);
        // Culling bounds follow a mesh change at once, with no visibility update in between.
        box.Mesh = Mesh.Capsule;
        Assert.Equal(new Vector3(1f, 2f, 1f), box.CullingBounds.Size);
        box.Mesh = Mesh.Humanoid;
        // For the humanoid the culling box is not the plain mesh box: its centre lies 0.28 further
        // along z than that of Bounds.
        Assert.Equal(new Vector3(0f, 0.5f, 10.28f), box.CullingBounds.Center);
        Assert.Equal(new Vector3(0f, 0.5f, 10f), box.Bounds.Center);
    }

    [Fact]
    public void A_renderer_of_a_cull_group_is_seen_only_while_the_group_box_and_its_own_box_are()
    {
        using var tw = TestWorld.Create();
        var (_, box) = Scene(tw.World);
        var rendering = tw.World.Rendering;
        var group = new CullGroup { Bounds = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(4f)) };
        rendering.AddCullGroup(group);
        box.CullGroup = group;

        // The cases run in order on the same box and group, so each starts from what the previous
        // one left. The order matters: "both in view again" moves only the box and relies on the
        // large group box set one case earlier.
        var cases = new (string Case, Action Arrange, bool Seen)[]
        {
            ("group and box in view", () => { }, true),
            ("group box behind the camera", () => group.Bounds = new Bounds(new Vector3(0f, 0f, -10f), new Vector3(4f)), false),
            ("group in view, box behind", () => { group.Bounds = new Bounds(Vector3.Zero, new Vector3(100f)); box.Transform.Position = new Vector3(0f, 0f, -10f); }, false),
            ("both in view again", () => box.Transform.Position = new Vector3(0f, 0f, 10f), true),
            ("group taken out of culling", () => rendering.RemoveCullGroup(group), false),
            ("parked", () => box.CullGroup = CullGroup.Never, false),
            ("no group", () => box.CullGroup = null, true),
        };
        foreach (var (name, arrange, seen) in cases)
        {
            arrange();
            rendering.UpdateVisibility();
            Assert.True(box.IsVisible == seen, $"{name}: visible {box.IsVisible}");
        }
    }

    [Fact]
    public void A_run_that_draws_nothing_refreshes_only_the_renderers_whose_visibility_is_read()
    {
        using var tw = TestWorld.Create();
        var (_, read) = Scene(tw.World);
        read.VisibilityRead = true;
        var other = tw.World.CreateNode("other").AddComponent<MeshRenderer>();
        other.Mesh = Mesh.Box;
        // Placed in front of the camera, so a false flag below can only mean it was not worked
        // out, not that it was out of view.
        other.Transform.Position = new Vector3(1f, 0f, 10f);
        var rendering = tw.World.Rendering;

        rendering.UpdateReadVisibility();
        Assert.True(read.IsVisible, "a read renderer in view");
        Assert.False(other.IsVisible, "the others are not worked out");

        read.Transform.Position = new Vector3(0f, 0f, -10f);
        // Switching the node off and on must not lose its place among the read renderers. The flag
        // was true before the move, so only a real refresh can turn it false.
        read.Node.SetActive(false);
        read.Node.SetActive(true);
        rendering.UpdateReadVisibility();
        Assert.False(read.IsVisible, "back in the read list after being switched off and on, behind the camera");

        // The box returns to the view after reading is switched off, so its flag stays at the
        // stale false until a full update covers it.
        read.VisibilityRead = false;
        read.Transform.Position = new Vector3(0f, 0f, 10f);
        other.VisibilityRead = true;
        rendering.UpdateReadVisibility();
        Assert.False(read.IsVisible, "no longer read: left as it was");
        Assert.True(other.IsVisible, "read from now on");

        rendering.UpdateVisibility();
        Assert.True(read.IsVisible && other.IsVisible, "a drawn frame refreshes every renderer");
    }

    [Fact]
    public void A_state_machine_names_the_clip_of_the_state_it_plays_or_is_blending_into()
    {
        using var tw = TestWorld.Create();
        // Idle uses clip 0, Run uses clip 2 and Sit has none. Both transitions start from any
        // state and test the same flag: true blends to Run over 0.2 seconds, false cuts to Sit.
        var controller = new AnimatorController("c", [new AnimatorParameter("Run", false)],
        [
            new AnimatorLayer("Base", 1f, [new AnimatorState("Idle", 2f, true, 0), new AnimatorState("Run", 0.6f, true, 2), new AnimatorState("Sit", 1f, true)], 0,
            [
                new AnimatorTransition(AnimatorTransition.AnyState, 1, 0.2f, [new AnimatorCondition(0, true)]),
                new AnimatorTransition(AnimatorTransition.AnyState, 2, 0f, [new AnimatorCondition(0, false)]),
            ]),
        ]);
        var animator = tw.World.CreateNode("a").AddComponent<Animator>();
        animator.Controller = controller;

        // Asked before the first Update, while Idle still plays; Run starts false, which already
        // meets the condition for Sit.
        Assert.True(animator.TryGetClip(out var clip, out var time, out var length));
        Assert.Equal((0, 0f, 2f), (clip, time, length));
        animator.SetBool("Run", true);
        // Two steps of 0.05 make 0.1 seconds, half of the blend, so the animator is still in
        // transition and must already name the clip of the target state.
        animator.Update(0.05f);
        animator.Update(0.05f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.TryGetClip(out clip, out time, out length));
        Assert.Equal((2, 0.6f), (clip, length));
        Assert.Equal(0.1f, time, 4); // both steps count: the transition starts within the first
        animator.SetBool("Run", false);
        // The long step takes the blend from 0.1 past its 0.2 seconds. After the second step the
        // animator has settled in Sit, where TryGetClip returns false.
        animator.Update(0.3f);
        animator.Update(0.05f);
        Assert.False(animator.TryGetClip(out _, out _, out _), "a state without a clip");
    }
}
