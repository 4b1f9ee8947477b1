using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Utility;

namespace UI;

/// <summary>
/// What a crowd marker's label and edge arrow share: a score label, the widget's own rectangle
/// placed inside a parent rectangle, a node switched on and off only when that changes, and the
/// conversion of screen points into the parent's local units (with the canvas's camera, or none
/// on an overlay canvas). Hidden from <see cref="Init"/> until the marker shows it.
/// </summary>
public abstract class IndicatorWidget : Component
{
    private Label? _scoreText;
    private RectTransform? _rectTransform;
    private RectTransform? _parentRect;
    private Node? _node;
    private Camera? _camera;
    private bool _screenSpaceIsOverlay = true;
    private Material? _scoreOutline;

    public bool IsShown => _node is { ActiveSelf: true };

    public string ScoreText => _scoreText?.Text ?? string.Empty;

    /// <summary>The widget's anchored position in its parent rectangle.</summary>
    public Vector2 Position => _rectTransform?.AnchoredPosition ?? Vector2.Zero;

    protected RectTransform? RectTransform => _rectTransform;

    protected RectTransform? ParentRect => _parentRect;

    /// <summary>Scene data shared by both widgets.</summary>
    internal void SetupWidget(Label scoreText, RectTransform rectTransform, RectTransform parentRect, Node node)
    {
        _scoreText = scoreText;
        _scoreOutline = scoreText.FontMaterial;
        _rectTransform = rectTransform;
        _parentRect = parentRect;
        _node = node;
    }

    public void Init(Camera? camera, bool screenSpaceIsOverlay)
    {
        _camera = camera;
        _screenSpaceIsOverlay = screenSpaceIsOverlay;
        Toggle(false);
    }

    public void Toggle(bool value)
    {
        if (_node != null && _node.ActiveSelf != value)
            _node.SetActive(value);
    }

    /// <summary>Moves the widget by <paramref name="delta"/> in its parent's units (the HUD's layout, after the marker placed it).</summary>
    public void MoveBy(Vector2 delta)
    {
        if (_rectTransform != null)
            _rectTransform.AnchoredPosition += delta;
    }

    /// <summary>Gives the widget the colour of the crowd it marks.</summary>
    public abstract void SetColor(Color color);

    public abstract void UpdateState(Vector2 screenPoint, int score);

    /// <summary>The score is written in black or white, whichever reads better on <paramref name="background"/> (white with its dark rim).</summary>
    protected void ShowScoreOn(Color background)
    {
        if (_scoreText == null)
            return;
        var text = Contrast.BlackOrWhiteOn(background with { A = 1f });
        _scoreText.Color = text;
        _scoreText.FontMaterial = text == Color.White ? _scoreOutline : null;
    }

    /// <summary>The score's colour and what it is written on (the badge or the arrow's disc).</summary>
    public (Color Text, Color Background) ScoreColors => (_scoreText?.Color ?? default, ScoreBackground);

    protected abstract Color ScoreBackground { get; }

    /// <summary>Writes <paramref name="score"/> (a cached text: nothing is allocated).</summary>
    public void ShowScore(int score)
    {
        if (_scoreText != null)
            _scoreText.Text = StringCache.CachedString(score);
    }

    /// <summary><paramref name="screenPoint"/> in the local units of the parent rectangle.</summary>
    protected Vector2 ToParent(Vector2 screenPoint)
    {
        if (_parentRect == null)
            return screenPoint;
        RectUtility.ScreenPointToLocalPointInRectangle(_parentRect, screenPoint, _screenSpaceIsOverlay ? null : _camera, out var local);
        return local;
    }
}
