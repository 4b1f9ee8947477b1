using System;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;

namespace UI;

/// <summary>
/// Widens a label's layout slot with its text: the slot's minimum width is the number of
/// characters times (<c>_widthPerSymbol</c> + <c>_spacingWidth</c>), never below zero. Measures
/// when enabled and then in every per-frame pass in which the text differs from the last one
/// measured, while enabled.
/// </summary>
public sealed class LayoutTextUpdater : Component, IUpdatable
{
    private float _widthPerSymbol = 24f;
    private float _spacingWidth = 16f;
    private LayoutElement? _layoutElement;
    private Label? _text;
    private string? _prevText;

    /// <summary>Scene data: the slot to widen, the label to watch, and the width rule.</summary>
    internal void Setup(LayoutElement layoutElement, Label text, float widthPerSymbol = 24f, float spacingWidth = 16f)
    {
        _layoutElement = layoutElement;
        _text = text;
        _widthPerSymbol = widthPerSymbol;
        _spacingWidth = spacingWidth;
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_text != null && !string.Equals(_text.Text, _prevText, StringComparison.Ordinal))
            Measure();
    }

    protected override void OnEnable()
    {
        Measure();
        UpdateSystemExt.StartUpdate(this);
    }

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);

    private void Measure()
    {
        if (_text == null || _layoutElement == null)
            return;
        var text = _text.Text;
        var n = text.Length;
        _layoutElement.MinWidth = Math.Max(n * _widthPerSymbol + n * _spacingWidth, 0f);
        _prevText = text;
    }
}
