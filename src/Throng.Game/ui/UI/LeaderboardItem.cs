using Matchmaking;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Utility;

namespace UI;

/// <summary>
/// One row of the leaderboard: rank, name and mass in the participant's colour, and a highlight
/// behind the user's row. Rank and mass texts come from the shared number cache and the name is
/// the record's own string, so refreshing a row allocates nothing; nodes are switched only when
/// their state changes.
/// </summary>
public sealed class LeaderboardItem : Component
{
    private Label? _positionText;
    private Label? _nameText;
    private Label? _totalMassText;
    private Node? _highlightGO;
    private Node? _node;
    private bool _hasHighlight;
    private Image? _swatch;
    private Color _rowPanel;
    private Color _highlightedPanel;
    private Color _color;
    private Color _readable;
    private Color _readableHighlighted;
    // PERF: rows change hands as the ranks shift, so each remembers the text colours of the last
    // few participants' colours rather than working them out again (dozens of luminances each).
    private const int _rememberedColors = 16;
    private readonly (Color Color, Color Readable, Color ReadableHighlighted)[] _remembered = new (Color, Color, Color)[_rememberedColors];
    private int _rememberedCount;
    private int _nextToForget;

    public bool IsAvailable { get; set; } = true;

    /// <summary>Scene data: the three labels, the highlight (none for a row without one) and the row's node.</summary>
    internal void Setup(Label positionText, Label nameText, Label totalMassText, Node? highlightGO, Node node)
    {
        _positionText = positionText;
        _nameText = nameText;
        _totalMassText = totalMassText;
        _highlightGO = highlightGO;
        _hasHighlight = highlightGO != null;
        _node = node;
    }

    /// <summary>
    /// Scene data: the colour chip that shows the participant's own colour, and what lies behind
    /// the texts (the row's panel, and that with the highlight over it), on which they are made to read.
    /// </summary>
    internal void SetLook(Image swatch, Color rowPanel, Color highlight)
    {
        _swatch = swatch;
        _rowPanel = rowPanel;
        _highlightedPanel = Contrast.Stack(highlight, rowPanel);
        _color = default;
        _rememberedCount = 0;
    }

    /// <summary>The colour the texts are written in now.</summary>
    public Color TextColor => _nameText?.Color ?? default;

    /// <summary>The panel the texts lie on now (the highlight included).</summary>
    public Color Background => IsHighlighted ? _highlightedPanel : _rowPanel;

    public string PositionText => _positionText?.Text ?? string.Empty;

    public string NameText => _nameText?.Text ?? string.Empty;

    public string TotalMassText => _totalMassText?.Text ?? string.Empty;

    public bool IsShown => _node is { ActiveSelf: true };

    public bool IsHighlighted => _highlightGO is { ActiveSelf: true };

    public void SetActive(bool state)
    {
        if (_node != null && _node.ActiveSelf != state)
            _node.SetActive(state);
    }

    /// <summary>Shows the row with the one-based rank of <paramref name="position"/> and the record's name, mass and colour.</summary>
    public void SetData(int position, MatchPlayerData data)
    {
        SetActive(true);
        if (_positionText != null)
            _positionText.Text = StringCache.CachedDotString(position + 1);
        if (_nameText != null)
            _nameText.Text = data.Name;
        if (_totalMassText != null)
            _totalMassText.Text = StringCache.CachedString(data.TotalScore);
        SetColor(data.Color);
    }

    /// <summary>
    /// The chip takes the colour; the texts take it too, lifted where needed to read on the row
    /// (worked out again only when the colour changes).
    /// </summary>
    public void SetColor(Color color)
    {
        if (color != _color)
        {
            _color = color;
            (_readable, _readableHighlighted) = _swatch == null ? (color, color) : ReadableOnRow(color);
            if (_swatch != null)
                _swatch.Color = color with { A = 1f };
        }
        ApplyTextColor();
    }

    /// <summary>The colour lifted to read on the row and on the highlighted row, remembered for the next time.</summary>
    private (Color Plain, Color Highlighted) ReadableOnRow(Color color)
    {
        for (var i = 0; i < _rememberedCount; i++)
        {
            ref var known = ref _remembered[i];
            if (known.Color == color)
                return (known.Readable, known.ReadableHighlighted);
        }
        var entry = (color, Contrast.Readable(color, _rowPanel), Contrast.Readable(color, _highlightedPanel));
        if (_rememberedCount < _rememberedColors)
            _remembered[_rememberedCount++] = entry;
        else
        {
            _remembered[_nextToForget] = entry;
            _nextToForget = (_nextToForget + 1) % _rememberedColors;
        }
        return (entry.Item2, entry.Item3);
    }

    private void ApplyTextColor()
    {
        var text = IsHighlighted ? _readableHighlighted : _readable;
        if (_positionText != null)
            _positionText.Color = text;
        if (_nameText != null)
            _nameText.Color = text;
        if (_totalMassText != null)
            _totalMassText.Color = text;
    }

    public void ToggleHighlight(bool state)
    {
        if (_hasHighlight && _highlightGO!.ActiveSelf != state)
        {
            _highlightGO.SetActive(state);
            ApplyTextColor();
        }
    }
}
