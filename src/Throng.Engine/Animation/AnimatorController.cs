using System;
using System.Collections.Generic;
using Throng.Engine.Content;

namespace Throng.Engine.Animation;

/// <summary>A boolean parameter of a controller, with the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, bool DefaultValue)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>One state of a layer: a clip of <see cref="Length"/> seconds, looping or held at its end.</summary>
public sealed record AnimatorState(string Name, float Length, bool Loop)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>Requires the parameter at <see cref="ParameterIndex"/> to equal <see cref="Value"/>.</summary>
public readonly record struct AnimatorCondition(int ParameterIndex, bool Value);

/// <summary>
/// A move from state <see cref="From"/> (an index into the layer's states, or <see cref="AnyState"/>)
/// to state <see cref="To"/>, blended over <see cref="Duration"/> seconds, taken as soon as all
/// its conditions hold. A layer takes the first of its transitions, in list order, that applies.
/// </summary>
public sealed record AnimatorTransition(int From, int To, float Duration, AnimatorCondition[] Conditions)
{
    public const int AnyState = -1;
}

/// <summary>One layer: its states, the state it starts in, its starting weight and its transitions.</summary>
public sealed record AnimatorLayer(string Name, float DefaultWeight, AnimatorState[] States, int DefaultState, AnimatorTransition[] Transitions);

/// <summary>
/// The content side of an animation state machine: boolean parameters and layers of states with
/// transitions driven by those parameters. Shared by every <see cref="Animator"/> that plays it.
/// Loaded from JSON of this shape ("from" omitted = from any state; "length" defaults to 1 s,
/// "loop" to true, "weight" to 1, "defaultState" to the first state):
/// <code>
/// { "name": "Leader",
///   "parameters": [ { "name": "Run", "default": false } ],
///   "layers": [ { "name": "Base", "weight": 1, "defaultState": "Idle",
///       "states": [ { "name": "Idle", "length": 1.2 }, { "name": "Run", "length": 0.8 } ],
///       "transitions": [ { "from": "Idle", "to": "Run", "duration": 0.15,
///                          "conditions": [ { "parameter": "Run", "value": true } ] } ] } ] }
/// </code>
/// </summary>
public sealed class AnimatorController : IDataAsset
{
    public AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Index of the parameter with this name hash, or -1.</summary>
    public int ParameterIndex(int hash)
    {
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (Parameters[i].Hash == hash)
                return i;
        }
        return -1;
    }

    /// <summary>Reads a controller file; errors name the file and the field.</summary>
    public static AnimatorController Load(ContentObject root)
    {
        root.ExpectOnly("name", "parameters", "layers");
        var parameterObjects = root.OptionalArray("parameters");
        var parameters = new AnimatorParameter[parameterObjects.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameterObjects[i];
            p.ExpectOnly("name", "default");
            var name = p.RequiredString("name");
            if (Array.Exists(parameters, q => q != null && q.Name == name))
                throw p.Error("name", $"duplicate parameter '{name}'");
            parameters[i] = new AnimatorParameter(name, p.OptionalBool("default", false));
        }

        var layerObjects = root.RequiredArray("layers");
        if (layerObjects.Count == 0)
            throw root.Error("layers", "needs at least one layer");
        var layers = new AnimatorLayer[layerObjects.Count];
        for (var i = 0; i < layers.Length; i++)
            layers[i] = LoadLayer(layerObjects[i], parameters);
        return new AnimatorController(root.RequiredString("name"), parameters, layers);
    }

    private static AnimatorLayer LoadLayer(ContentObject layer, AnimatorParameter[] parameters)
    {
        layer.ExpectOnly("name", "weight", "defaultState", "states", "transitions");
        var stateObjects = layer.RequiredArray("states");
        if (stateObjects.Count == 0)
            throw layer.Error("states", "needs at least one state");
        var states = new AnimatorState[stateObjects.Count];
        for (var i = 0; i < states.Length; i++)
        {
            var s = stateObjects[i];
            s.ExpectOnly("name", "length", "loop");
            var name = s.RequiredString("name");
            if (Array.Exists(states, q => q != null && q.Name == name))
                throw s.Error("name", $"duplicate state '{name}'");
            var length = s.OptionalFloat("length", 1f);
            if (length <= 0f)
                throw s.Error("length", "must be above 0");
            states[i] = new AnimatorState(name, length, s.OptionalBool("loop", true));
        }

        var defaultState = layer.Has("defaultState") ? StateIndex(layer, "defaultState", states) : 0;
        var transitionObjects = layer.OptionalArray("transitions");
        var transitions = new AnimatorTransition[transitionObjects.Count];
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitionObjects[i];
            t.ExpectOnly("from", "to", "duration", "conditions");
            var from = t.Has("from") ? StateIndex(t, "from", states) : AnimatorTransition.AnyState;
            var duration = t.OptionalFloat("duration", 0f);
            if (duration < 0f)
                throw t.Error("duration", "must not be negative");
            var conditionObjects = t.OptionalArray("conditions");
            var conditions = new AnimatorCondition[conditionObjects.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var cond = conditionObjects[c];
                cond.ExpectOnly("parameter", "value");
                var name = cond.RequiredString("parameter");
                var index = Array.FindIndex(parameters, p => p.Name == name);
                if (index < 0)
                    throw cond.Error("parameter", $"unknown parameter '{name}'");
                conditions[c] = new AnimatorCondition(index, cond.RequiredBool("value"));
            }
            transitions[i] = new AnimatorTransition(from, StateIndex(t, "to", states), duration, conditions);
        }
        return new AnimatorLayer(layer.RequiredString("name"), layer.OptionalFloat("weight", 1f), states, defaultState, transitions);
    }

    private static int StateIndex(ContentObject owner, string field, AnimatorState[] states)
    {
        var name = owner.RequiredString(field);
        var index = Array.FindIndex(states, s => s.Name == name);
        if (index < 0)
            throw owner.Error(field, $"unknown state '{name}'");
        return index;
    }
}
