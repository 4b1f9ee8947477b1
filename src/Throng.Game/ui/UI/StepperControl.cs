using System;
using System.Numerics;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// A value stepped down and up by two buttons, shown as a text and, when the row has one, as the
/// filled part of a bar. The screen that owns it listens to <see cref="Down"/> and <see cref="Up"/>
/// and calls <see cref="Show"/> with what to display; the layout is re-applied only on a change.
/// </summary>
public sealed class StepperControl : Component
{
    private Button? _down;
    private Button? _up;
    private Label? _value;
    private RectTransform? _fill;
    private float _fillWidth;

    /// <summary>Scene data: the two buttons, the value's label and, optionally, the bar's fill with its full width.</summary>
    internal void Setup(Button down, Button up, Label value, RectTransform? fill = null, float fillWidth = 0f)
    {
        _down = down;
        _up = up;
        _value = value;
        _fill = fill;
        _fillWidth = fillWidth;
    }

    public Button? Down => _down;

    public Button? Up => _up;

    /// <summary>What the value's label shows.</summary>
    public string ValueText => _value?.Text ?? string.Empty;

    /// <summary>The bar's filled share, 0 to 1 (0 without a bar).</summary>
    public float Fill => _fill == null || _fillWidth <= 0f ? 0f : _fill.SizeDelta.X / _fillWidth;

    /// <summary>Shows <paramref name="text"/>, and fills the bar to <paramref name="fraction"/> (0 to 1).</summary>
    public void Show(string text, float fraction = 0f)
    {
        if (_value != null && !ReferenceEquals(_value.Text, text))
            _value.Text = text;
        if (_fill == null)
            return;
        var size = new Vector2(_fillWidth * Math.Clamp(fraction, 0f, 1f), _fill.SizeDelta.Y);
        if (size != _fill.SizeDelta)
            _fill.SizeDelta = size;
        _fill.Node.SetActive(size.X > 0.5f);
    }
}
