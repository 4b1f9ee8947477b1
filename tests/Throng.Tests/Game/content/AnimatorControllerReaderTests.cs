/*
 * Feeds JSON text to `AnimatorControllerReader.Read` and compares the controller it builds, or the
 * `ContentException` it throws. `ContentText.Parse` takes the JSON and a made-up file path, so no
 * file on disk is needed and the path can still be checked in errors. One test reads a valid
 * controller that leaves out optional fields. The other breaks one rule per row and expects the
 * exact field path.
 */
using Content;
using Throng.Engine.Animation;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Content;

public sealed class AnimatorControllerReaderTests
{
    [Fact]
    public void A_controller_file_reads_with_its_defaults()
    {
        var c = AnimatorControllerReader.Read(ContentText.Parse("""
            { "name": "Leader",
              "parameters": [ { "name": "Run" }, { "name": "Happy", "default": true } ],
              "layers": [ { "name": "Base", "defaultState": "Run",
                  "states": [ { "name": "Idle" }, { "name": "Run", "length": 0.8, "loop": false } ],
                  "transitions": [ { "to": "Idle", "duration": 0.1, "conditions": [ { "parameter": "Run", "value": false } ] } ] } ] }
            """, "animators/leader.json"));
        Assert.Equal(("Leader", 1), (c.Name, c.Layers.Count));
        Assert.Equal([false, true], c.Parameters.Select(p => p.DefaultValue));
        var layer = c.Layers[0];
        // The layer gives no weight, so 1 is the default. `defaultState` is written as a name but
        // kept as an index: "Run" is the second state, so 1.
        Assert.Equal((1f, 1), (layer.DefaultWeight, layer.DefaultState));
        // "Idle" gives only a name, which shows the state defaults: length 1 and looping.
        Assert.Equal(new AnimatorState("Idle", 1f, true), layer.States[0]);
        Assert.Equal(new AnimatorState("Run", 0.8f, false), layer.States[1]);
        var t = Assert.Single(layer.Transitions);
        // With no "from" in the file the transition starts from `AnyState`. Its target "Idle" is
        // resolved to index 0 of the layer's states.
        Assert.Equal((AnimatorTransition.AnyState, 0, 0.1f), (t.From, t.To, t.Duration));
        // The condition's parameter name is resolved too: "Run" is parameter 0. A parameter and a
        // state share that name here, and each is looked up in its own list.
        Assert.Equal([new AnimatorCondition(0, false)], t.Conditions);
    }

    /// <summary>
    /// Each row holds the JSON, the field path and a piece of the problem text. Paths count from 0,
    /// and a duplicate is reported at its second use, so two states named "A" give
    /// `layers[0].states[1].name`.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "layers": [] }""", "layers", "at least one layer")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" } ], "defaultState": "Z" } ] }""", "layers[0].defaultState", "unknown state 'Z'")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "Go", "value": true } ] } ] } ] }""", "layers[0].transitions[0].conditions[0].parameter", "unknown parameter 'Go'")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A", "length": 0 } ] } ] }""", "layers[0].states[0].length", "above 0")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "layers[0].states[1].name", "duplicate state")]
    [InlineData("""{ "name": "x", "parameters": [ { "name": "P" }, { "name": "P" } ], "layers": [ { "name": "B", "states": [ { "name": "A" } ] } ] }""", "parameters[1].name", "duplicate parameter")]
    [InlineData("""{ "name": "x", "layers": [ { "name": "B", "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "duration": -1 } ] } ] }""", "layers[0].transitions[0].duration", "negative")]
    public void Malformed_controllers_are_reported_by_file_and_field(string json, string field, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => AnimatorControllerReader.Read(ContentText.Parse(json, "animators/x.json")));
        Assert.Equal(("animators/x.json", field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }
}
