using System;
using System.Collections;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Throng.Engine.Animation;

/// <summary>What a layer of an <see cref="Animator"/> is playing: the state's name hash and how far into it (1 = one clip length).</summary>
public readonly record struct AnimatorStateInfo(int NameHash, float NormalizedTime, float Length)
{
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: per layer a current state, a weight,
/// and at most one running transition towards a next state. Transitions are taken when their
/// boolean conditions hold and blend over their duration; during the blend the layer is "in
/// transition". Advanced once per frame, in the update phase, by the scaled frame step while the
/// component is active and enabled; <see cref="Update"/> may also be called directly. No
/// rendering here: the desktop reads the states, the headless run just keeps time.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private bool[] _bools = [];
    private LayerState[] _layers = [];
    private Routine? _routine;

    private struct LayerState
    {
        public float Weight;
        public int Current;
        public float Time;
        public int Next;
        public float NextTime;
        public float TransitionTime;
        public float TransitionDuration;
        public bool InTransition;
    }

    /// <summary>The state machine; setting it restarts every layer in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplier of the time step.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>A stable hash of a state or parameter name (the same in every run and process).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 code units.
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash ^= ch;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    /// <summary>Restarts every layer in its default state, with default weights and parameter values.</summary>
    public void Rebind()
    {
        var c = _controller;
        if (c == null)
        {
            _bools = [];
            _layers = [];
            return;
        }
        _bools = new bool[c.Parameters.Count];
        for (var i = 0; i < _bools.Length; i++)
            _bools[i] = c.Parameters[i].DefaultValue;
        _layers = new LayerState[c.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerState { Weight = c.Layers[i].DefaultWeight, Current = c.Layers[i].DefaultState };
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length)
            _layers[layer].Weight = weight;
    }

    /// <summary>Sets a boolean parameter; an unknown name is ignored. Transitions react at the next update.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int hash, bool value)
    {
        var i = _controller?.ParameterIndex(hash) ?? -1;
        if (i >= 0)
            _bools[i] = value;
    }

    /// <summary>The parameter's value; false for an unknown name.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int hash)
    {
        var i = _controller?.ParameterIndex(hash) ?? -1;
        return i >= 0 && _bools[i];
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].InTransition;

    /// <summary>The layer's current state (the state a running transition started from).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            return default;
        ref var l = ref _layers[layer];
        return Info(layer, l.Current, l.Time);
    }

    /// <summary>The state a running transition leads to; the default value when the layer is not in transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || !_layers[layer].InTransition)
            return default;
        ref var l = ref _layers[layer];
        return Info(layer, l.Next, l.NextTime);
    }

    /// <summary>
    /// The baked clip layer 0 shows: the clip of the state a running transition leads to, else of
    /// the current state, with the seconds played of that state and its length; false when the
    /// state plays no clip.
    /// </summary>
    public bool TryGetClip(out int clip, out float time, out float length)
    {
        clip = AnimatorState.NoClip;
        time = 0f;
        length = 1f;
        if (_layers.Length == 0)
            return false;
        ref var l = ref _layers[0];
        var state = _controller!.Layers[0].States[l.InTransition ? l.Next : l.Current];
        if (state.Clip == AnimatorState.NoClip)
            return false;
        clip = state.Clip;
        time = l.InTransition ? l.NextTime : l.Time;
        length = state.Length;
        return true;
    }

    /// <summary>Jumps a layer to a state at once, cancelling a running transition; an unknown hash is ignored.</summary>
    public void Play(int stateHash, int layer = 0)
    {
        var index = StateIndex(layer, stateHash);
        if (index < 0)
            return;
        ref var l = ref _layers[layer];
        l.Current = index;
        l.Time = 0f;
        l.InTransition = false;
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> × <see cref="Speed"/> seconds, taking the transitions whose conditions hold.</summary>
    public void Update(float deltaTime)
    {
        var c = _controller;
        if (c == null)
            return;
        var dt = deltaTime * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            if (!l.InTransition)
                TryStartTransition(c.Layers[i], ref l);
            l.Time += dt;
            if (!l.InTransition)
                continue;
            l.NextTime += dt;
            l.TransitionTime += dt;
            if (l.TransitionTime >= l.TransitionDuration)
            {
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.InTransition = false;
            }
        }
    }

    // The loop is made once and restarted at every later enable: a pooled crowd's animators come
    // and go with every life.
    protected override void OnEnable()
    {
        if (_routine == null)
            _routine = StartRoutine(Run());
        else
            World.Scheduler.Restart(_routine);
    }

    protected override void OnDisable()
    {
        if (_routine != null)
            StopRoutine(_routine);
    }

    private IEnumerator Run()
    {
        while (true)
        {
            Update(Clock.DeltaTime);
            yield return null;
        }
    }

    private void TryStartTransition(AnimatorLayer layer, ref LayerState l)
    {
        var transitions = layer.Transitions;
        for (var t = 0; t < transitions.Length; t++)
        {
            var tr = transitions[t];
            if (tr.To == l.Current || (tr.From != AnimatorTransition.AnyState && tr.From != l.Current) || !ConditionsHold(tr.Conditions))
                continue;
            if (tr.Duration <= 0f)
            {
                l.Current = tr.To;
                l.Time = 0f;
                return;
            }
            l.InTransition = true;
            l.Next = tr.To;
            l.NextTime = 0f;
            l.TransitionTime = 0f;
            l.TransitionDuration = tr.Duration;
            return;
        }
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var cond in conditions)
        {
            if (_bools[cond.ParameterIndex] != cond.Value)
                return false;
        }
        return true;
    }

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = _controller!.Layers[layer].States[state];
        var normalized = s.Loop ? time / s.Length : Math.Min(time / s.Length, 1f);
        return new AnimatorStateInfo(s.NameHash, normalized, s.Length);
    }

    private int StateIndex(int layer, int hash)
    {
        if (_controller == null || (uint)layer >= (uint)_layers.Length)
            return -1;
        var states = _controller.Layers[layer].States;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].NameHash == hash)
                return i;
        }
        return -1;
    }
}
