using Throng.Engine.Animation;
using Throng.Engine.Content;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Animation;

[Collection(SceneCollection.Name)]
public sealed class AnimatorTests
{
    private const string _leader = """
        { "name": "Leader",
          "parameters": [ { "name": "Run" }, { "name": "Cheer", "default": false } ],
          "layers": [
            { "name": "Base", "defaultState": "Idle",
              "states": [ { "name": "Idle", "length": 2 }, { "name": "Run", "length": 0.5 }, { "name": "Cheer", "loop": false } ],
              "transitions": [
                { "from": "Idle", "to": "Run", "duration": 0.2, "conditions": [ { "parameter": "Run", "value": true } ] },
                { "from": "Run", "to": "Idle", "duration": 0.2, "conditions": [ { "parameter": "Run", "value": false } ] },
                { "to": "Cheer", "conditions": [ { "parameter": "Cheer", "value": true } ] } ] },
            { "name": "Arms", "weight": 0, "states": [ { "name": "Wave" } ] } ] }
        """;

    private static Animator Make(TestWorld tw)
    {
        var animator = tw.World.CreateNode("leader").AddComponent<Animator>();
        animator.Controller = AnimatorController.Load(ContentObject.Parse(_leader, "animators/leader.json"));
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
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        a.SetBool("Run", true);
        Assert.True(a.GetBool("Run"));
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(idle, a.GetCurrentAnimatorStateInfo(0).NameHash);
        Assert.Equal(run, a.GetNextAnimatorStateInfo(0).NameHash);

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
        tw.Frames(30, 0.02f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        var time = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        a.Node.SetActive(false);
        tw.Frames(10, 0.02f);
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
        a.Play(Animator.StringToHash("Nope"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(default, a.GetCurrentAnimatorStateInfo(5));
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("Idle"));
    }

    [Theory]
    [InlineData("""{ "name": "x", "layers": [] }""", "layers", "at least one layer")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" } ], "defaultState": "Z" } ] }""", "layers[0].defaultState", "unknown state 'Z'")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "Go", "value": true } ] } ] } ] }""", "layers[0].transitions[0].conditions[0].parameter", "unknown parameter 'Go'")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A", "length": 0 } ] } ] }""", "layers[0].states[0].length", "above 0")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "layers[0].states[1].name", "duplicate state")]
    public void Malformed_controllers_are_reported_by_file_and_field(string json, string field, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => AnimatorController.Load(ContentObject.Parse(json, "animators/x.json")));
        Assert.Equal(("animators/x.json", field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }
}
