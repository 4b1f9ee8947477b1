using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;

namespace UI;

/// <summary>The marker's label over a crowd's leader: its name and mass, placed exactly over the screen point it is given.</summary>
public sealed class StateIndicator : IndicatorWidget
{
    private Label? _nameText;
    private Image? _badge;
    private RectTransform? _nameChip;
    private Color _chipColor;
    private float _nameFontSize;

    /// <summary>
    /// Scene data: the name label and the badge behind the score, which take the crowd's colour
    /// (the rest is the widget's), and the chip behind the name, which is sized to it.
    /// </summary>
    internal void Setup(Label nameText, Image? badge, Image? nameChip = null)
    {
        _nameText = nameText;
        _badge = badge;
        _nameChip = nameChip?.RectTransform;
        _chipColor = nameChip?.Color ?? default;
        _nameFontSize = nameText.FontSize;
    }

    /// <summary>The name's colour and the chip it is written on.</summary>
    public (Color Text, Color Background) NameColors => (_nameText?.Color ?? default, _chipColor);

    protected override Color ScoreBackground => _badge?.Color ?? default;

    public string NameText => _nameText?.Text ?? string.Empty;

    public void SetName(string name)
    {
        // PERF: the marker writes its crowd's name every frame; the chip is laid out again only when it changes.
        if (_nameText != null && ReferenceEquals(_nameText.Text, name))
            return;
        if (_nameText != null)
            _nameText.Text = name;
        // The chip is as wide as the name is likely to be drawn: some 0.62 of the type size a character.
        if (_nameChip != null)
            _nameChip.SizeDelta = _nameChip.SizeDelta with { X = MathF.Min(name.Length * _nameFontSize * 0.62f + 16f, _nameText?.RectTransform.Rect.Width ?? 180f) };
    }

    /// <summary>The name (lifted where needed to read on its chip) and the score's badge take the colour; the score is written to read on the badge.</summary>
    public override void SetColor(Color color)
    {
        if (_nameText != null)
            _nameText.Color = _nameChip == null ? color : Contrast.Readable(color, _chipColor);
        if (_badge != null)
            _badge.Color = color;
        ShowScoreOn(color);
    }

    public override void UpdateState(Vector2 screenPoint, int score)
    {
        ShowScore(score);
        if (RectTransform != null)
            RectTransform.AnchoredPosition = ToParent(screenPoint);
    }
}
