using System.Collections.Generic;
using Matchmaking;
using SignalsFramework;
using Throng.Engine.Scene;
using UpdateSys;

namespace UI;

/// <summary>
/// The live ranking in a corner of the match: every late pass it lists the alive participants of
/// the matchmaker's roster (which the matchmaker keeps in ranking order) in its fixed rows. With
/// more crowds than rows, the first row gives way to a placeholder for the skipped ranks and the
/// last row is kept for the user, so the user always sees their own place; when the user already
/// shows higher up, the last row shows the smallest crowd. Shown from the match start until the
/// match ends or the lobby is asked for. A pass allocates nothing.
/// </summary>
public sealed class LeaderboardUI : Component, ILateUpdatable
{
    private Node? _root;
    private Node? _placeholder;
    private readonly List<LeaderboardItem> _items = [];
    private MatchPlayerData? _currentPlayerData;
    private List<MatchPlayerData>? _players;
    private readonly List<MatchPlayerData> _buffer = [];

    /// <summary>Scene data: the table's node, the placeholder and the rows, top first (one at least).</summary>
    internal void Setup(Node root, Node placeholder, IEnumerable<LeaderboardItem> items)
    {
        _root = root;
        _placeholder = placeholder;
        _items.Clear();
        _items.AddRange(items);
    }

    public IReadOnlyList<LeaderboardItem> Items => _items;

    public bool IsShown => _root is { ActiveSelf: true };

    public bool PlaceholderShown => _placeholder is { ActiveSelf: true };

    public void OnSystemLateUpdate(float deltaTime) => FillRows();

    /// <summary>
    /// Fills the rows from the participants alive now. The late pass does it every frame; the HUD
    /// layout does it too before it reads the rows, whichever of the two late passes runs first
    /// (filling twice in a frame gives the same rows).
    /// </summary>
    public void FillRows()
    {
        if (_players == null || _players.Count == 0)
            return;
        _buffer.Clear();
        for (var i = 0; i < _players.Count; i++)
        {
            if (_players[i].IsAlive)
                _buffer.Add(_players[i]);
        }
        if (_items.Count < _buffer.Count)
            FillOverflow();
        else
            FillNormal();
    }

    protected override void OnCreate()
    {
        for (var i = 0; i < _items.Count; i++)
            _items[i].SetActive(false);
        Hub.PlayerDataAdded.Subscribe(data =>
        {
            if (data.ControlledByPlayer)
                _currentPlayerData = data;
        }).BindTo(this);
        Hub.PlayersGenerated.Subscribe(players => _players = players).BindTo(this);
        Hub.Cleanup.Subscribe(() => _currentPlayerData = null).BindTo(this);
        Hub.GameStarted.Subscribe(() => _root?.SetActive(true)).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => _root?.SetActive(false)).BindTo(this);
        Hub.LevelWin.Subscribe(_ => _root?.SetActive(false)).BindTo(this);
        Hub.GameOver.Subscribe(_ => _root?.SetActive(false)).BindTo(this);
    }

    protected override void OnEnable() => UpdateSystemExt.StartLateUpdate(this);

    protected override void OnDisable() => UpdateSystemExt.StopLateUpdate(this);

    private void FillNormal()
    {
        _placeholder?.SetActive(false);
        _items[0].SetActive(true);
        var userShown = false;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (i < _buffer.Count)
            {
                var data = _buffer[i];
                item.SetActive(true);
                item.SetData(i, data);
                item.ToggleHighlight(data.ControlledByPlayer);
                userShown |= data.ControlledByPlayer;
            }
            else
            {
                item.SetActive(false);
            }
        }
        if (!userShown)
            SetLastToCurrentPlayer();
    }

    private void FillOverflow()
    {
        _placeholder?.SetActive(true);
        _items[0].SetActive(false);
        var userRow = -1;
        for (var p = 0; p <= _items.Count - 2; p++)
        {
            var item = _items[p + 1];
            if (p < _buffer.Count)
            {
                var data = _buffer[p];
                var isUser = ReferenceEquals(data, _currentPlayerData);
                item.SetActive(true);
                item.SetData(p, data);
                item.ToggleHighlight(isUser);
                if (isUser)
                    userRow = p + 1;
            }
            else
            {
                item.SetActive(false);
            }
        }
        if (userRow < 0)
            SetLastToCurrentPlayer();
        else if (userRow != _items.Count - 1)
            SetLastToLeastPlayer();
    }

    private void SetLastToCurrentPlayer()
    {
        if (_currentPlayerData is not { IsAlive: true })
            return;
        var rank = _buffer.IndexOf(_currentPlayerData);
        var last = _items[^1];
        last.SetData(rank < 0 ? 0 : rank, _currentPlayerData);
        last.ToggleHighlight(true);
    }

    private void SetLastToLeastPlayer()
    {
        if (_buffer.Count == 0)
            return;
        var least = 0;
        for (var i = 1; i < _buffer.Count; i++)
        {
            if (_buffer[least].TotalScore >= _buffer[i].TotalScore)
                least = i;
        }
        var last = _items[^1];
        last.SetData(least, _buffer[least]);
        last.ToggleHighlight(false);
    }
}
