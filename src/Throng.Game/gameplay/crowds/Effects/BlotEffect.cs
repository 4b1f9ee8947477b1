using System;
using System.Numerics;
using Pooling;
using ShaderAnimations;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using UpdateSys;

namespace Effects;

/// <summary>
/// The coloured stain a killed human leaves on the ground. Taken from its pool by the formation
/// where the human fell and tinted with the crowd's colour; it stays until the level is torn down
/// (<see cref="Hub.Cleanup"/>), then goes back to its pool by itself. A blot made with a figure
/// also shows the human falling (<see cref="Fall"/>): the figure topples where the member stood,
/// as it faced, and is gone after the template's fall time, leaving the stain. What is only seen
/// draws on nothing of the game's.
/// </summary>
public sealed class BlotEffect : PooledComponent, IUpdatable
{
    private MeshRenderer? _renderer;
    private MaterialPropertyBlock? _propertyBlock;
    private ShaderAnimator? _figure;
    private float _fallSeconds;
    private float _figureLeft;
    private bool _updating;

    public override bool IsAvailable => true;

    /// <summary>A falling figure is on show.</summary>
    public bool IsFalling => _figure != null && _figure.Node.ActiveSelf;

    /// <summary>Template wiring: the renderer that draws the stain, and the falling figure with how long it shows (none: a stain only).</summary>
    internal void Setup(MeshRenderer renderer, ShaderAnimator? figure = null, float fallSeconds = 0f)
    {
        _renderer = renderer;
        _figure = figure;
        _fallSeconds = fallSeconds;
    }

    /// <summary>Writes "_Color" into the stain renderer's own parameters (and the figure's).</summary>
    public void SetColor(Color color)
    {
        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.SetColor(ShaderProperty.Color, color);
        _renderer?.SetPropertyBlock(_propertyBlock);
        _figure?.SetColor(color);
    }

    /// <summary>Shows the killed member falling from the pose it stood in (<paramref name="rotation"/>, <paramref name="scale"/> in the world).</summary>
    public void Fall(Quaternion rotation, float scale)
    {
        if (_figure == null || _fallSeconds <= 0f)
            return;
        var node = _figure.Node;
        node.Transform.Rotation = rotation;
        node.Transform.LocalScale = new Vector3(scale / MathF.Max(Transform.LossyScale.Y, 1e-3f));
        node.SetActive(true);
        _figure.PlayState(0, 0f);
        _figureLeft = _fallSeconds;
        if (!_updating)
        {
            _updating = true;
            UpdateSystem.StartUpdate(this);
        }
    }

    public void OnSystemUpdate(float deltaTime)
    {
        _figureLeft -= deltaTime;
        if (_figureLeft > 0f)
            return;
        HideFigure();
    }

    public override void Decommission()
    {
        HideFigure();
        base.Decommission();
    }

    private void HideFigure()
    {
        if (_updating)
        {
            _updating = false;
            UpdateSystem.StopUpdate(this);
        }
        if (_figure != null && _figure.Node.ActiveSelf)
        {
            _figure.Node.SetActive(false);
            // The next fall starts its clip afresh.
            _figure.ResetState();
        }
    }

    protected override void OnCreate()
    {
        // PERF: made with the stain, when its pool is filled, rather than at its first use: a duel
        // takes hundreds of fresh stains out of the pool in a few seconds.
        _propertyBlock ??= new MaterialPropertyBlock();
        _renderer ??= Node.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        Hub.Cleanup.Subscribe(Decommission).BindTo(this);
    }
}
