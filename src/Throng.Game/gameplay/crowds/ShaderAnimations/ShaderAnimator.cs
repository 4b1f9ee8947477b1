using System;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace ShaderAnimations;

/// <summary>
/// Chooses the baked clip a vertex-animated renderer plays by writing "_TexIndex", "_Length",
/// "_StartAnimTime" and "_Color" into the renderer's own parameter block (never the shared
/// material). One block carries all four, so colour and state survive each other's changes.
/// The shader's clip phase is the game time minus "_StartAnimTime", over "_Length": a clip played
/// at another rate (<see cref="SetRate"/>) is written with its length divided by the rate, its
/// start moved so that the pose on the screen carries on from where it is.
/// </summary>
public sealed class ShaderAnimator : Component
{
    internal static readonly int StartAnimTimeId = ShaderProperty.Id("_StartAnimTime");

    private AnimState[] _states = [];
    private MeshRenderer? _renderer;
    private int _currentStateIndex = -1;
    // PERF: made with the component, so a pooled member that is pre-warmed allocates nothing when
    // it first plays.
    private readonly MaterialPropertyBlock _propertyBlock = new();
    private Color _color = Color.White;
    private float _rate = 1f;

    /// <summary>One playable state: the clip it shows.</summary>
    public struct AnimState
    {
        public ShaderAnimData AnimData;

        public AnimState(ShaderAnimData animData) => AnimData = animData;
    }

    /// <summary>The states by index, as the template set them up.</summary>
    public ReadOnlySpan<AnimState> States => _states;

    /// <summary>The state playing now; -1 before the first request.</summary>
    public int CurrentStateIndex => _currentStateIndex;

    public Color CurrentColor => _color;

    /// <summary>How fast the current clip plays: 1 at its own pace; a new state starts at 1.</summary>
    public float Rate => _rate;

    /// <summary>Wires the animator to its renderer and its states (template set-up).</summary>
    internal void Setup(MeshRenderer? renderer, AnimState[] states)
    {
        _renderer = renderer;
        _states = states ?? [];
    }

    /// <summary>Plays a state from its start; a request for the state already playing changes nothing.</summary>
    public void PlayState(int index)
    {
        if (TryEnter(index) == null)
            return;
        _propertyBlock.SetFloat(StartAnimTimeId, Clock.Time);
        Apply();
    }

    /// <summary>
    /// Plays a state as if <paramref name="clipPercentage"/> of its clip had already run (never
    /// starting before game time 0); a request for the state already playing changes nothing.
    /// </summary>
    public void PlayState(int index, float clipPercentage)
    {
        var clip = TryEnter(index);
        if (clip == null)
            return;
        var now = Clock.Time;
        _propertyBlock.SetFloat(StartAnimTimeId, Math.Clamp(now - clip.Length * clipPercentage, 0f, now));
        Apply();
    }

    /// <summary>
    /// Plays the current clip at <paramref name="rate"/> times its pace (above 0), carrying on
    /// from the pose it shows; a change under 2 % is not worth a write and is skipped.
    /// </summary>
    public void SetRate(float rate)
    {
        if (_currentStateIndex < 0 || !(rate > 0f) || MathF.Abs(rate - _rate) <= 0.02f * _rate)
            return;
        var length = _states[_currentStateIndex].AnimData.Length;
        var now = Clock.Time;
        var played = (now - _propertyBlock.GetFloat(StartAnimTimeId)) * _rate / length;
        _rate = rate;
        _propertyBlock.SetFloat(ShaderAnimData.LengthId, length / rate);
        _propertyBlock.SetFloat(StartAnimTimeId, now - (played - MathF.Floor(played)) * length / rate);
        Apply();
    }

    /// <summary>Forgets the state playing, so that the next request starts its clip afresh (a pooled figure shown again).</summary>
    public void ResetState()
    {
        _currentStateIndex = -1;
        _rate = 1f;
    }

    /// <summary>Tints the renderer.</summary>
    public void SetColor(Color color)
    {
        _color = color;
        _propertyBlock.SetColor(ShaderProperty.Color, color);
        Apply();
    }

    /// <summary>
    /// Takes over another animator's states, current state, colour and written parameters, and
    /// applies them to this renderer (a mirrored copy starts in step with what it mirrors). A
    /// source that has written nothing yet leaves this renderer's values alone.
    /// </summary>
    internal void CopyFrom(ShaderAnimator source)
    {
        _states = source._states;
        _currentStateIndex = source._currentStateIndex;
        _color = source._color;
        _rate = source._rate;
        if (source._propertyBlock.IsEmpty)
        {
            _propertyBlock.Clear();
            return;
        }
        _propertyBlock.CopyFrom(source._propertyBlock);
        Apply();
    }

    /// <summary>Makes <paramref name="index"/> the current state and writes its clip; null when it already was.</summary>
    private ShaderAnimData? TryEnter(int index)
    {
        if (index == _currentStateIndex)
            return null;
        if ((uint)index >= (uint)_states.Length || _states[index].AnimData == null)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{nameof(ShaderAnimator)}:: ({Node.Name}) has no state {index}");
        _currentStateIndex = index;
        _rate = 1f;
        var clip = _states[index].AnimData;
        clip.SetupPropertyBlock(_propertyBlock);
        return clip;
    }

    private void Apply() => _renderer?.SetPropertyBlock(_propertyBlock);
}
