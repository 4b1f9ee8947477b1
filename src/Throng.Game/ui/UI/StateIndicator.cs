using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;

namespace UI;

/// <summary>The marker's label over a crowd's leader: its name and mass, placed exactly over the screen point it is given.</summary>
public sealed class StateIndicator : IndicatorWidget
{
    private Label? _nameText;
    private Image? _badge;

    /// <summary>Scene data: the name label and the badge behind the score, which take the crowd's colour (the rest is the widget's).</summary>
    internal void Setup(Label nameText, Image? badge)
    {
        _nameText = nameText;
        _badge = badge;
    }

    public string NameText => _nameText?.Text ?? string.Empty;

    public void SetName(string name)
    {
        if (_nameText != null)
            _nameText.Text = name;
    }

    /// <summary>The name and the score's badge take the colour; the score is written to read on the badge.</summary>
    public override void SetColor(Color color)
    {
        if (_nameText != null)
            _nameText.Color = color;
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
