/*
 * Checks that ShaderAnimator drives a clip by writing its start time, texture index and length
 * into the renderer's property block, and that scale adjusters respect their allowed axes. Make
 * builds a human with three states, and AdvanceTo moves the world clock to a chosen time before a
 * state is played. The tests then read the block back, since the visible pose follows from those
 * values and the clock. Colour lives in the same block, so one test makes sure that neither kind
 * of write wipes out the other.
 */
using System.Numerics;
using ShaderAnimations;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Transformations;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.ShaderAnimations;

[Collection(SceneCollection.Name)]
public sealed class ShaderAnimatorTests
{
    private static readonly int _start = ShaderProperty.Id("_StartAnimTime");
    private static readonly int _tex = ShaderProperty.Id("_TexIndex");
    private static readonly int _length = ShaderProperty.Id("_Length");

    private static (ShaderAnimator Animator, MeshRenderer Renderer) Make(TestWorld tw)
    {
        var node = tw.World.CreateNode("human");
        var renderer = node.AddComponent<MeshRenderer>();
        var animator = node.AddComponent<ShaderAnimator>();
        // The third state has texture index 7 but list index 2, so a mix-up of the two numbers
        // would show.
        animator.Setup(renderer,
        [
            new(new ShaderAnimData("idle", 0, 2f)),
            new(new ShaderAnimData("walk", 1, 0.5f)),
            new(new ShaderAnimData("run", 7, 1f)),
        ]);
        return (animator, renderer);
    }

    private static void AdvanceTo(TestWorld tw, float time)
    {
        // The time is absolute, so the step is the difference from the clock and must not be
        // negative. The delta cap is raised first so that one step can cover the whole jump.
        tw.World.Clock.MaximumDeltaTime = 1000f;
        tw.Step(time - tw.World.Clock.Time);
    }

    /// <summary>
    /// The start is now minus fraction × length, and the run clip is 1 s long: 10 − 0.5 = 9.5,
    /// while 0.2 − 0.5 = −0.3 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 9.5f)]
    [InlineData(0.2f, 0.5f, 0f)]
    [InlineData(10f, 0f, 10f)]
    public void Playing_a_state_part_way_in_sets_the_start_time_back_but_never_before_zero(float now, float fraction, float expected)
    {
        using var tw = TestWorld.Create();
        var (animator, renderer) = Make(tw);
        AdvanceTo(tw, now);

        animator.PlayState(2, fraction);

        Assert.Equal(expected, renderer.PropertyBlock.GetFloat(_start), 4);
        Assert.Equal(7f, renderer.PropertyBlock.GetFloat(_tex));
        Assert.Equal(1f, renderer.PropertyBlock.GetFloat(_length));
        Assert.Equal(2, animator.CurrentStateIndex);
    }

    [Fact]
    public void The_first_request_plays_even_state_zero_and_repeating_the_current_state_changes_nothing()
    {
        using var tw = TestWorld.Create();
        var (animator, renderer) = Make(tw);
        // The index starts at −1 and not 0, so a first request for state 0 does not count as a
        // repeat.
        Assert.Equal(-1, animator.CurrentStateIndex);
        AdvanceTo(tw, 3f);

        animator.PlayState(0);
        Assert.Equal(3f, renderer.PropertyBlock.GetFloat(_start), 4);

        AdvanceTo(tw, 5f);
        // A restart here would write 5 − 0.9 × 2 = 3.2, and the plain repeat below would write 5.
        // The start staying at 3 shows that both were ignored.
        animator.PlayState(0, 0.9f);
        animator.PlayState(0);
        Assert.Equal(3f, renderer.PropertyBlock.GetFloat(_start), 4);
    }

    [Fact]
    public void Colour_and_state_survive_each_others_changes()
    {
        using var tw = TestWorld.Create();
        var (animator, renderer) = Make(tw);
        var red = new Color(1, 0, 0);

        animator.SetColor(red);
        animator.PlayState(1);
        Assert.True(renderer.PropertyBlock.TryGetColor(ShaderProperty.Color, out var c) && c == red);

        // Now the other order: a colour change must leave the state's texture index in the block.
        animator.SetColor(Color.Blue);
        Assert.Equal(1f, renderer.PropertyBlock.GetFloat(_tex));
        Assert.Equal(Color.Blue, renderer.ResolvedColor);
    }

    [Fact]
    public void A_group_adjuster_applies_only_the_axes_it_is_allowed_to()
    {
        using var tw = TestWorld.Create();
        var a = tw.World.CreateNode("a").Transform;
        var b = tw.World.CreateNode("b").Transform;
        var group = tw.World.CreateNode("body").AddComponent<GroupScaleAdjuster>();
        group.Setup([a, b], x: true, y: false, z: true);

        group.ForceUpdateScale(new Vector3(4, 4, 4));
        // Y keeps its initial 1 because Setup disallowed that axis, and the reported scale matches
        // what the transforms received.
        Assert.Equal(new Vector3(4, 1, 4), group.CurrentScale);
        Assert.Equal(new Vector3(4, 1, 4), b.LocalScale);

        // Without any Setup call, a single adjuster applies all three axes.
        var single = tw.World.CreateNode("single").AddComponent<ScaleAdjuster>();
        single.ForceUpdateScale(new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(2, 2, 2), single.CurrentScale);
    }

    [Fact]
    public void A_new_rate_shortens_the_written_length_and_carries_the_pose_on_from_where_it_is()
    {
        using var tw = TestWorld.Create();
        var (animator, renderer) = Make(tw);
        var block = renderer.PropertyBlock;
        // The fraction of the clip already shown. At 10.5 the start is 10 − 0.25 = 9.75, so the
        // phase is 0.75 / 1 = 0.75.
        float Phase() => (tw.World.Clock.Time - block.GetFloat(_start)) / block.GetFloat(_length) % 1f;
        AdvanceTo(tw, 10f);
        animator.PlayState(2, 0.25f);
        AdvanceTo(tw, 10.5f);
        Assert.Equal(0.75f, Phase(), 3);

        // Halving the length alone would make the phase 0.75 / 0.5 = 1.5, shown as 0.5. The start
        // time has to move with it to keep 0.75.
        animator.SetRate(2f);
        Assert.Equal((2f, 0.5f), (animator.Rate, block.GetFloat(_length)));
        Assert.Equal(0.75f, Phase(), 3); // no jump on the screen
        AdvanceTo(tw, 10.75f);
        Assert.Equal(0.25f, Phase(), 3); // then twice as fast: half a clip in a quarter of a second

        // The start is kept for comparison because 2.02 is only 1 % above the current rate: both
        // the rate and the block must stay untouched.
        var start = block.GetFloat(_start);
        animator.SetRate(2.02f); // under 2 %: not worth a write
        Assert.Equal((2f, start), (animator.Rate, block.GetFloat(_start)));
        animator.PlayState(0);
        Assert.Equal((1f, 2f), (animator.Rate, block.GetFloat(_length))); // a new state plays at its own pace
    }
}
