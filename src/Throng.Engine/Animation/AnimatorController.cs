using System;
using System.Collections.Generic;

namespace Throng.Engine.Animation;

/// <summary>A boolean parameter of a controller, with the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, bool DefaultValue)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>One state of a layer: a clip of <see cref="Length"/> seconds, looping or held at its end.</summary>
public sealed record AnimatorState(string Name, float Length, bool Loop, int Clip = AnimatorState.NoClip)
{
    /// <summary>The <see cref="Clip"/> of a state that plays no baked clip.</summary>
    public const int NoClip = -1;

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
/// transitions driven by those parameters. Immutable; shared by every <see cref="Animator"/> that
/// plays it. The game reads it from its content files.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0)
            throw new ArgumentException("A controller needs at least one layer.", nameof(layers));
        foreach (var layer in layers)
            Validate(layer, parameters.Length);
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

    private static void Validate(AnimatorLayer layer, int parameterCount)
    {
        var states = layer.States.Length;
        if (states == 0 || (uint)layer.DefaultState >= (uint)states)
            throw new ArgumentException($"Layer '{layer.Name}' needs states and a default state among them.", nameof(layer));
        foreach (var t in layer.Transitions)
        {
            if ((uint)t.To >= (uint)states || (t.From != AnimatorTransition.AnyState && (uint)t.From >= (uint)states))
                throw new ArgumentException($"A transition of layer '{layer.Name}' names a state it does not have.", nameof(layer));
            foreach (var c in t.Conditions)
            {
                if ((uint)c.ParameterIndex >= (uint)parameterCount)
                    throw new ArgumentException($"A transition of layer '{layer.Name}' names a parameter the controller does not have.", nameof(layer));
            }
        }
    }
}
