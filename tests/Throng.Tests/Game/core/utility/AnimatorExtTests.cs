/*
 * Checks the questions asked of an animator's dominant layer: which layer it is, whether it plays
 * a given state and whether it is blending. One test builds a three-layer controller from inline
 * JSON and steers the answers through layer weights, a bool parameter and time steps. The other
 * asks the same questions of an animator that has no controller.
 */
using Content;
using Throng.Engine.Animation;
using Throng.Tests.Support;
using Utility;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class AnimatorExtTests
{
    /// <summary>
    /// Only L1 has a transition, so setting Go starts a 0.5 blend from A1 to B1 there while L0 and
    /// L2 stay in their single states.
    /// </summary>
    private const string _layers = """
        { "name": "Three",
          "parameters": [ { "name": "Go" } ],
          "layers": [
            { "name": "L0", "states": [ { "name": "A0" } ] },
            { "name": "L1", "weight": 0, "states": [ { "name": "A1" }, { "name": "B1" } ],
              "transitions": [ { "from": "A1", "to": "B1", "duration": 0.5, "conditions": [ { "parameter": "Go", "value": true } ] } ] },
            { "name": "L2", "weight": 0, "states": [ { "name": "A2" } ] } ] }
        """;

    [Fact]
    public void The_dominant_layer_is_the_heaviest_the_first_on_ties_and_answers_state_questions()
    {
        using var tw = TestWorld.Create();
        var a = tw.World.CreateNode("n").AddComponent<Animator>();
        a.Controller = AnimatorControllerReader.Read(ContentText.Parse(_layers, "three.json"));

        // On a tie the lower index wins: (0, 0.8, 0.8) gives 1, not 2, so a later layer must be
        // strictly heavier to take over.
        var cases = new (float W0, float W1, float W2, int Expected)[]
        {
            (1f, 0f, 0f, 0), (0.2f, 0.9f, 0.5f, 1), (0f, 0f, 0.1f, 2), (0.5f, 0.5f, 0.5f, 0), (0f, 0.8f, 0.8f, 1),
        };
        foreach (var (w0, w1, w2, expected) in cases)
        {
            a.SetLayerWeight(0, w0);
            a.SetLayerWeight(1, w1);
            a.SetLayerWeight(2, w2);
            Assert.True(expected == a.GetCurrentLayer(), $"weights ({w0}, {w1}, {w2}): expected layer {expected}, got {a.GetCurrentLayer()}");
        }

        a.SetLayerWeight(0, 0f);
        // The loop left the weights at (0, 0.8, 0.8), so clearing layer 2 leaves layer 1 alone
        // above zero.
        a.SetLayerWeight(2, 0f); // layer 1 dominates
        Assert.True(a.IsPlayingState(Animator.StringToHash("A1")));
        Assert.False(a.IsPlayingState(Animator.StringToHash("A0")));
        a.SetBool("Go", true);
        a.Update(0.1f);
        Assert.True(a.IsTransitioning());
        a.SetLayerWeight(0, 1f);
        Assert.False(a.IsTransitioning()); // the base layer now dominates and is not blending
        a.SetLayerWeight(0, 0f);
        // The blend has now run 0.1 + 0.5 = 0.6, past its length of 0.5, so L1 has settled in B1.
        a.Update(0.5f);
        Assert.True(a.IsPlayingState(Animator.StringToHash("B1")));
    }

    [Fact]
    public void An_animator_without_a_controller_plays_nothing()
    {
        using var tw = TestWorld.Create();
        var a = tw.World.CreateNode("n").AddComponent<Animator>();
        Assert.Equal(0, a.GetCurrentLayer());
        Assert.False(a.IsPlayingState(0));
        Assert.False(a.IsTransitioning());
    }
}
