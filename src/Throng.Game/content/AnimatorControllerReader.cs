/*
 * Turns one parsed JSON object into an AnimatorController, replacing the names used in the file
 * with array indices. Read builds the parameters first and then has ReadLayer build each layer,
 * because transition conditions are looked up in the parameter array. Inside a layer the states
 * come before the default state and the transitions, since StateIndex searches the finished state
 * array. The first bad field ends the read with a ContentException carrying that field's path, so
 * no partly built controller is returned.
 */
using System;
using System.Collections.Generic;
using Throng.Engine.Animation;

namespace Content;

/// <summary>
/// Reads an animation state machine from a content file of this shape ("from" omitted = from any
/// state; "length" defaults to 1 s, "loop" to true, "weight" to 1, "duration" to 0, "defaultState"
/// to the first state; a state's "clip" names the baked clip it plays, one of the clips the caller
/// knows):
/// <code>
/// { "name": "Leader",
///   "parameters": [ { "name": "Run", "default": false } ],
///   "layers": [ { "name": "Base", "weight": 1, "defaultState": "Idle",
///       "states": [ { "name": "Idle", "length": 1.2 }, { "name": "Run", "length": 0.8 } ],
///       "transitions": [ { "from": "Idle", "to": "Run", "duration": 0.15,
///                          "conditions": [ { "parameter": "Run", "value": true } ] } ] } ] }
/// </code>
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>
    /// The clips map turns a clip name into the number stored on the state; it may be null as long
    /// as no state names a clip.
    /// </summary>
    public static AnimatorController Read(ContentObject root, IReadOnlyDictionary<string, int>? clips = null)
    {
        var parameterObjects = root.OptionalObjects("parameters");
        var parameters = new AnimatorParameter[parameterObjects.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameterObjects[i];
            var name = p.NonEmptyString("name");
            // Searches only the first i entries, the ones already filled; the rest of the array is
            // still unset. Unique names keep the later lookups by name unambiguous.
            if (Array.FindIndex(parameters, 0, i, q => q.Name == name) >= 0)
                throw p.Error("name", $"duplicate parameter '{name}'");
            parameters[i] = new AnimatorParameter(name, p.Bool("default", false));
        }

        var layerObjects = root.Objects("layers");
        if (layerObjects.Count == 0)
            throw root.Error("layers", "needs at least one layer");
        var layers = new AnimatorLayer[layerObjects.Count];
        for (var i = 0; i < layers.Length; i++)
            layers[i] = ReadLayer(layerObjects[i], parameters, clips);
        return new AnimatorController(root.NonEmptyString("name"), parameters, layers);
    }

    private static AnimatorLayer ReadLayer(ContentObject layer, AnimatorParameter[] parameters, IReadOnlyDictionary<string, int>? clips)
    {
        var stateObjects = layer.Objects("states");
        if (stateObjects.Count == 0)
            throw layer.Error("states", "needs at least one state");
        var states = new AnimatorState[stateObjects.Count];
        for (var i = 0; i < states.Length; i++)
        {
            var s = stateObjects[i];
            var name = s.NonEmptyString("name");
            if (Array.FindIndex(states, 0, i, q => q.Name == name) >= 0)
                throw s.Error("name", $"duplicate state '{name}'");
            // Stays NoClip when "clip" is absent or null. TryGetValue overwrites it, also on a
            // failed lookup, but that case throws before a state is built.
            var clip = AnimatorState.NoClip;
            if (s.Has("clip"))
            {
                var clipName = s.NonEmptyString("clip");
                if (clips == null || !clips.TryGetValue(clipName, out clip))
                    throw s.Error("clip", $"unknown clip '{clipName}'");
            }
            states[i] = new AnimatorState(name, s.PositiveFloat("length", 1f), s.Bool("loop", true), clip);
        }

        // Index 0 exists because an empty state list was rejected above.
        var defaultState = layer.Has("defaultState") ? StateIndex(layer, "defaultState", states) : 0;
        var transitionObjects = layer.OptionalObjects("transitions");
        var transitions = new AnimatorTransition[transitionObjects.Count];
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitionObjects[i];
            var from = t.Has("from") ? StateIndex(t, "from", states) : AnimatorTransition.AnyState;
            var duration = t.NonNegativeFloat("duration", 0f);
            var conditionObjects = t.OptionalObjects("conditions");
            var conditions = new AnimatorCondition[conditionObjects.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var cond = conditionObjects[c];
                var name = cond.String("parameter");
                // An empty parameter name needs no check of its own: declared names are non-empty,
                // so it ends as an unknown parameter. The condition keeps the index, which ties it
                // to the order of the parameter array.
                var index = Array.FindIndex(parameters, p => p.Name == name);
                if (index < 0)
                    throw cond.Error("parameter", $"unknown parameter '{name}'");
                // Unlike a parameter's "default", "value" has no fallback, so a condition without
                // it throws.
                conditions[c] = new AnimatorCondition(index, cond.Bool("value"));
            }
            transitions[i] = new AnimatorTransition(from, StateIndex(t, "to", states), duration, conditions);
        }
        return new AnimatorLayer(layer.NonEmptyString("name"), layer.Float("weight", 1f), states, defaultState, transitions);
    }

    /// <summary>
    /// The field is read from the owner, so an unknown name is reported at the layer's or
    /// transition's own path, such as "layers[0].transitions[2].to".
    /// </summary>
    private static int StateIndex(ContentObject owner, string field, AnimatorState[] states)
    {
        var name = owner.String(field);
        var index = Array.FindIndex(states, s => s.Name == name);
        if (index < 0)
            throw owner.Error(field, $"unknown state '{name}'");
        return index;
    }
}
