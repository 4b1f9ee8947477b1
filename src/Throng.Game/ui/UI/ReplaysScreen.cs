using System.Collections.Generic;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game.Replays;

namespace UI;

/// <summary>
/// The lobby's list of saved replays (<see cref="ReplayShelf"/>), newest first, a page of
/// <see cref="RowsPerPage"/> at a time: each row says when, which level and how it ended, with a
/// WATCH button (the host then plays it in the window) and a star that keeps it from being
/// removed. A replay this program cannot play says why in the panel's message line instead.
/// </summary>
public sealed class ReplaysScreen : Screen
{
    public const int RowsPerPage = 7;

    private readonly List<ShelvedReplay> _replays = [];
    private Row[] _rows = [];
    private Label? _message;
    private Button? _next;
    private int _page;

    /// <summary>One row's controls.</summary>
    public sealed record Row(Node Node, Label Caption, Button Watch, Button Star, Label StarText);

    /// <summary>The replays listed when the panel last opened or changed.</summary>
    public IReadOnlyList<ShelvedReplay> Replays => _replays;

    public IReadOnlyList<Row> Rows => _rows;

    /// <summary>What the message line says ("No replays saved yet", a refusal).</summary>
    public string Message => _message?.Text ?? string.Empty;

    /// <summary>Scene data: the rows, the message line, the next-page and close buttons.</summary>
    internal void Setup(Row[] rows, Label message, Button next, Button close)
    {
        _rows = rows;
        _message = message;
        _next = next;
        for (var i = 0; i < rows.Length; i++)
        {
            var index = i;
            rows[i].Watch.OnClick.AddListener(() => Watch(index));
            rows[i].Star.OnClick.AddListener(() => Star(index));
        }
        next.OnClick.AddListener(() =>
        {
            _page = (_page + 1) * RowsPerPage < _replays.Count ? _page + 1 : 0;
            Fill();
        });
        close.OnClick.AddListener(() => Toggle(false));
    }

    public override void Toggle(bool active)
    {
        if (active)
        {
            _page = 0;
            Refresh();
        }
        base.Toggle(active);
    }

    private void Refresh()
    {
        _replays.Clear();
        _replays.AddRange(ReplayShelf.List());
        Fill();
    }

    private void Fill()
    {
        if (_message != null)
            _message.Text = _replays.Count == 0 ? "No replays saved yet: save one on the win or fail screen." : "Most recent first; a starred replay is always kept.";
        for (var i = 0; i < _rows.Length; i++)
        {
            var at = _page * RowsPerPage + i;
            var row = _rows[i];
            row.Node.SetActive(at < _replays.Count);
            if (at >= _replays.Count)
                continue;
            var replay = _replays[at];
            row.Caption.Text = replay.Refusal == null ? replay.Caption : replay.Caption + "  (cannot be played)";
            row.StarText.Text = replay.Starred ? "\u2605" : "\u2606";
        }
        if (_next != null)
            _next.Interactable = _replays.Count > RowsPerPage;
    }

    private ShelvedReplay? At(int row)
    {
        var at = _page * RowsPerPage + row;
        return at < _replays.Count ? _replays[at] : null;
    }

    private void Watch(int row)
    {
        if (At(row) is not { } replay)
            return;
        if (replay.Refusal != null)
        {
            if (_message != null)
                _message.Text = replay.Refusal;
            return;
        }
        ReplayShelf.Watch(replay);
        Toggle(false);
    }

    private void Star(int row)
    {
        if (At(row) is not { } replay)
            return;
        ReplayShelf.SetStarred(replay, !replay.Starred);
        var page = _page;
        Refresh();
        _page = page;
        Fill();
    }
}
