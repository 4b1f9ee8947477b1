/*
 * Checks the Animator against a small two-layer controller built in code, with assertions on
 * state, blend and normalized time. Most tests go through Make, which puts an Animator with a
 * fresh Leader controller on a new node. Time is moved either directly with Update, for exact
 * arithmetic, or through whole world frames, to see that the component is driven by the world. The
 * last test builds broken controllers and expects the constructor to throw.
 */
using Throng.Engine.Animation;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Animation;

[Collection(SceneCollection.Name)]
public sealed class AnimatorTests
{
    // Base: Idle (2 s) -> Run (0.5 s) on Run, back on !Run, any -> Cheer (held) at once on Cheer. Arms: weight 0.
    private static AnimatorController Leader()
    {
        // Conditions refer to parameters by their index in the controller's list, so 0 is Run and
        // 1 is Cheer. Reordering that list changes what the transitions test.
        AnimatorCondition When(int parameter, bool value) => new(parameter, value);
        var baseLayer = new AnimatorLayer("Base", 1f,
            [new AnimatorState("Idle", 2f, true), new AnimatorState("Run", 0.5f, true), new AnimatorState("Cheer", 1f, false)],
            DefaultState: 0,
            [
                new AnimatorTransition(0, 1, 0.2f, [When(0, true)]),
                new AnimatorTransition(1, 0, 0.2f, [When(0, false)]),
                new AnimatorTransition(AnimatorTransition.AnyState, 2, 0f, [When(1, true)]),
            ]);
        var arms = new AnimatorLayer("Arms", 0f, [new AnimatorState("Wave", 1f, true)], 0, []);
        return new AnimatorController("Leader", [new AnimatorParameter("Run", false), new AnimatorParameter("Cheer", false)], [baseLayer, arms]);
    }

    private static Animator Make(TestWorld tw)
    {
        var animator = tw.World.CreateNode("leader").AddComponent<Animator>();
        animator.Controller = Leader();
        return animator;
    }

    [Fact]
    public void A_boolean_parameter_drives_a_transition_that_blends_over_its_duration()
    {
        using var tw = TestWorld.Create();
        var a = Make(tw);
        var idle = Animator.StringToHash("Idle");
        var run = Animator.StringToHash("Run");
        Assert.Equal(idle, a.GetCurrentAnimatorStateInfo(0).NameHash);

        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        // 0.5 s into the 2 s Idle clip is a quarter of it.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        a.SetBool("Run", true);
        Assert.True(a.GetBool("Run"));
        // Half of the 0.2 s blend: Idle still counts as the current state and Run as the next one.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(idle, a.GetCurrentAnimatorStateInfo(0).NameHash);
        Assert.Equal(run, a.GetNextAnimatorStateInfo(0).NameHash);

        // This completes the blend, and Run becomes current. Its clip advanced during the blend
        // too, so it does not start from zero here.
        a.Update(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(run, a.GetCurrentAnimatorStateInfo(0).NameHash);
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4); // 0.2 s into a 0.5 s clip

        // Any-state transition without duration: immediate, and a held clip stops at its end.
        a.SetBool("Cheer", true);
        a.Update(3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Cheer"));
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void The_animator_runs_by_itself_each_frame_only_while_active()
    {
        using var tw = TestWorld.Create();
        var a = Make(tw);
        a.SetBool("Run", true);
        // 30 frames of 0.02 s are 0.6 s, well past the 0.2 s blend into Run.
        tw.Frames(30, 0.02f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        var time = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        a.Node.SetActive(false);
        tw.Frames(10, 0.02f);
        // Disabled before the node is made active again, so no frame runs with both on. The exact
        // equality below then covers an inactive node and a disabled component in turn.
        a.Enabled = false;
        a.Node.SetActive(true);
        tw.Frames(10, 0.02f);
        Assert.Equal(time, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        a.Enabled = true;
        tw.Frames(10, 0.02f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > time);
    }

    [Fact]
    public void Layers_start_at_their_weight_and_unknown_names_are_ignored()
    {
        using var tw = TestWorld.Create();
        var a = Make(tw);
        Assert.Equal(2, a.LayerCount);
        Assert.Equal((1f, 0f), (a.GetLayerWeight(0), a.GetLayerWeight(1)));
        a.SetLayerWeight(1, 0.7f);
        Assert.Equal(0.7f, a.GetLayerWeight(1));

        a.SetBool("Nope", true);
        Assert.False(a.GetBool("Nope"));
        // An unknown state hash leaves the layer in its default state, Idle.
        a.Play(Animator.StringToHash("Nope"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Layer 5 does not exist in this two-layer controller; the query gives a default value
        // instead of throwing.
        Assert.Equal(default, a.GetCurrentAnimatorStateInfo(5));
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("Idle"));
    }

    [Fact]
    public void A_controller_naming_states_or_parameters_it_lacks_is_refused()
    {
        var idle = new AnimatorState("Idle", 1f, true);
        // In turn: no layers at all, a default state index past the only state, a transition to
        // missing state 3, and a condition on parameter 0 when the parameter list is empty.
        Assert.Throws<ArgumentException>(() => new AnimatorController("x", [], []));
        Assert.Throws<ArgumentException>(() => new AnimatorController("x", [], [new AnimatorLayer("B", 1f, [idle], 1, [])]));
        Assert.Throws<ArgumentException>(() => new AnimatorController("x", [], [new AnimatorLayer("B", 1f, [idle], 0, [new AnimatorTransition(0, 3, 0f, [])])]));
        Assert.Throws<ArgumentException>(() => new AnimatorController("x", [], [new AnimatorLayer("B", 1f, [idle], 0, [new AnimatorTransition(-1, 0, 0f, [new AnimatorCondition(0, true)])])]));
    }
}
