using System;
using System.Collections.Generic;
using Crowds;
using Data;
using Data.Gameplay;
using Data.Levels;
using Data.Matchmaking;
using Data.Randomization;
using Profile;
using RuntimeConsts;
using RuntimeSettings;
using SignalsFramework;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Utility;

namespace Matchmaking;

/// <summary>
/// Owns the roster of a match. When a level is built it creates one participant per bot and one
/// for the user and asks the crowd spawner for their crowds; during the match it keeps scores
/// equal to the crowds' masses, keeps the roster sorted (the user first on ties), moves the
/// crown to the biggest crowd, counts survivors, asks for the final battle when the user and one
/// bot remain, and ends the match as a win or a fail, paying the reward into the profile.
/// </summary>
public sealed class Matchmaker : Component
{
    // PERF: sorting by a comparison delegate made once; sorting with an IComparer wraps it in a
    // new delegate on every call, and the roster is sorted on every mass change.
    private static readonly Comparison<MatchPlayerData> _sortByScore = new ScoreOrder().Compare;
    // The records of the last match's participants, made over for the next one: a record is the
    // roster's until the match's clean-up, and listeners read it only while it is in the roster.
    private readonly Stack<MatchPlayerData> _spareRecords = new(16);

    private int _startBiggerCount = 5;
    private PlayerNames _playerNames = new([]);
    private ObjectTemplate? _playerTemplate;
    private ObjectTemplate? _opponentTemplate;
    private BotsCountSettings _botsCountSettings = new();
#pragma warning disable IDE1006 // the reward curve keeps its established name
    private AnimationCurve _SCMultiplierToPlayerSize = AnimationCurve.Linear(1f, 1f, 1f, 1f);
#pragma warning restore IDE1006
    private LevelData? _levelData;
    private int _levelSCReward;
    private int _idX;
    private readonly Dictionary<int, MatchPlayerData> _playerDatas = [];
    private readonly List<MatchPlayerData> _players = [];
    private bool _matchInProgress;
    private int _reviveId;
    private int _reviveScore;
    private Crowd? _currentPlayerCrowd;
    private MatchPlayerData? _lastBiggestPlayer;

    internal void Setup(ObjectTemplate playerTemplate, ObjectTemplate opponentTemplate, PlayerNames names,
        BotsCountSettings botsCount, AnimationCurve? rewardMultiplier)
    {
        _playerTemplate = playerTemplate;
        _opponentTemplate = opponentTemplate;
        _playerNames = names;
        _botsCountSettings = botsCount;
        if (rewardMultiplier != null)
            _SCMultiplierToPlayerSize = rewardMultiplier;
    }

    /// <summary>The participants in score order (the live list the leaderboard also holds).</summary>
    public IReadOnlyList<MatchPlayerData> Players => _players;

    public bool MatchInProgress => _matchInProgress;

    /// <summary>Bots of the current level number.</summary>
    public int GetCurrentOpponentsCount() => _botsCountSettings.GetBotsCountOfLevel(PlayerProfile.VisualLevelIndex);

    protected override void OnCreate()
    {
        _startBiggerCount = DebugOptions.Current.StartBiggerCount;
        _levelSCReward = Settings.GameSettings?.GetInt(SettingsConst.LevelSoftCurrencyReward) ?? 0;

        Hub.GenerateLevel.Subscribe(level => _levelData = level).BindTo(this);
        Hub.PostLevelGen.Subscribe(DoInitialSpawn).BindTo(this);
        Hub.GameStarted.Subscribe(StartMatch).BindTo(this);
        // The leave is judged before the rebuild clears the match, and the match is closed before
        // the spawners take the crowds off the board: steps of the signals (see Hub.Steps).
        Hub.RequestLobbyTransition.Subscribe(LeaveRunningMatch, Hub.Steps.JudgeLeave).BindTo(this);
        Hub.Cleanup.Subscribe(Cleanup, Hub.Steps.CloseMatch).BindTo(this);
        Hub.CrowdSpawned.Subscribe(TrackSpawnedCrowd).BindTo(this);
        Hub.CrowdRemoved.Subscribe(TrackRemovedCrowd).BindTo(this);
        Hub.CrowdScoreChanged.Subscribe(UpdateScore).BindTo(this);
        Hub.RevivePlayer.Subscribe(RevivePlayer).BindTo(this);
        Hub.StartBigger.Subscribe(() => Hub.IncreasePlayer.Fire(_startBiggerCount)).BindTo(this);
        Hub.PlayerNameChanged.Subscribe(ChangePlayerName).BindTo(this);
        Hub.DebugOptionIntChanged.Subscribe(p => _startBiggerCount = p.X2, p => p.X1 == nameof(DebugOptions.StartBiggerCount)).BindTo(this);
        Hub.DebugCheatLevelWin.Subscribe(ProccesLevelWin).BindTo(this);
    }

    /// <summary>
    /// The user quits a running match for the lobby: it is reported as left and is over from here.
    /// The rebuild that follows runs after this step and tears the level down; the match is closed
    /// again there, ahead of the spawners, so the crowds taken away never count as a win or a fail.
    /// </summary>
    private void LeaveRunningMatch()
    {
        if (!_matchInProgress)
            return;
        Hub.TrackLevelLeave.Fire();
        _matchInProgress = false;
    }

    private void StartMatch()
    {
        _matchInProgress = true;
        PlayerProfile.ShouldStartBigger = false;
    }

    private void Cleanup()
    {
        _matchInProgress = false;
        _playerDatas.Clear();
        foreach (var player in _players)
            _spareRecords.Push(player);
        _players.Clear();
        _lastBiggestPlayer = null;
    }

    private void DoInitialSpawn()
    {
        SpawnInitialOpponents();
        GeneratePlayer(_playerTemplate, isPlayer: true, preset: null, PlayerProfile.ShouldStartBigger ? _startBiggerCount : 0);
        SortPlayers();
        Hub.PlayersGenerated.Fire(_players);
    }

    private void SpawnInitialOpponents()
    {
        var count = GetCurrentOpponentsCount();
        var spawned = 0;
        if (_levelData != null)
        {
            foreach (var entry in _levelData.OpponentPresets)
            {
                var n = entry.RollQuantity();
                for (var i = 0; i < n && spawned < count; i++, spawned++)
                    GeneratePlayer(_opponentTemplate, isPlayer: false, entry.Preset, 0);
            }
        }
        for (; spawned < count; spawned++)
            GeneratePlayer(_opponentTemplate, isPlayer: false, _levelData?.DefaultOpponentPreset, 0);
    }

    private void GeneratePlayer(ObjectTemplate? template, bool isPlayer, IntRandomizationPreset? preset, int extraScoreSize)
    {
        if (template == null)
        {
            Log.Error(EngineExt.ComponentName(this) + (isPlayer ? "No crowd template for the user" : "No crowd template for the bots"));
            return;
        }
        var id = ++_idX;
        var skin = SkinSystem.GetSkin();
        var data = _spareRecords.Count > 0 ? _spareRecords.Pop() : new MatchPlayerData();
        data.Reset(isPlayer ? PlayerProfile.Name : _playerNames.Roll, skin.Color, isPlayer);
        _playerDatas[id] = data;
        _players.Add(data);
        Hub.PlayerDataAdded.Fire(data);
        Hub.RequestCrowdToSpawn.Fire(new SpawnRequestData
        {
            Id = id,
            Template = template,
            Name = data.Name,
            Skin = skin,
            SpawnDelay = 0f,
            MassRndPreset = preset,
            ExtraScoreSize = extraScoreSize,
            OverrideScore = 0,
        });
    }

    private void TrackSpawnedCrowd(Crowd crowd)
    {
        if (crowd.IsControlledByPlayer)
            _currentPlayerCrowd = crowd;
        if (!_playerDatas.TryGetValue(crowd.Id, out var data))
        {
            Log.Error(EngineExt.ComponentName(this) + $"A crowd was spawned for participant {crowd.Id}, which is not in the roster");
            return;
        }
        data.Crowd = crowd;
        data.IsAlive = true;
        data.TotalScore = crowd.Mass;
        Hub.PlayerScoreChanged.Fire(data);
    }

    private void UpdateScore(Crowd crowd)
    {
        if (crowd.Id > 0 && _playerDatas.TryGetValue(crowd.Id, out var data))
            UpdateScoreFor(data);
    }

    private void UpdateScoreFor(MatchPlayerData data)
    {
        data.UpdateScore();
        SortPlayers();
        Hub.PlayerScoreChanged.Fire(data);
    }

    private void SortPlayers()
    {
        _players.Sort(_sortByScore);
        Hub.PlayersSorted.Fire(_players);
        ReviseCrownOwner();
    }

    private void ReviseCrownOwner()
    {
        if (_players.Count >= 2)
        {
            var first = _players[0];
            if (_matchInProgress || first.TotalScore > _players[1].TotalScore)
                TransferCrownTo(first);
        }
        else if (_players.Count == 1)
        {
            TransferCrownTo(_players[0]);
        }
    }

    private void TransferCrownTo(MatchPlayerData player)
    {
        if (!player.IsAlive || ReferenceEquals(player, _lastBiggestPlayer))
            return;
        if (_lastBiggestPlayer is { IsAlive: true, Crowd: { } previous })
            previous.ToggleCrown(false);
        player.Crowd?.ToggleCrown(true);
        _lastBiggestPlayer = player;
    }

    private void TrackRemovedCrowd(Crowd crowd)
    {
        if (!_matchInProgress || !_playerDatas.TryGetValue(crowd.Id, out var data))
            return;
        if (data.ControlledByPlayer)
        {
            _reviveId = crowd.Id;
            _reviveScore = data.TotalScore;
        }
        data.IsAlive = false;
        UpdateScoreFor(data);
        if (data.ControlledByPlayer)
        {
            ProccesLevelFail();
            return;
        }
        if (_currentPlayerCrowd == null || !_currentPlayerCrowd.CanBeConsumed)
            return;
        var alive = 0;
        foreach (var p in _players)
        {
            if (p.IsAlive)
                alive++;
        }
        if (alive == 2)
            Hub.RequestToStartBattle.Fire();
        else if (alive == 1)
            ProccesLevelWin();
    }

    private void ProccesLevelWin()
    {
        if (!_matchInProgress)
            return;
        _matchInProgress = false;
        Hub.LevelWin.Fire(PlayerProfile.VisualLevelIndex);
        PlayerProfile.VisualLevelIndex = PlayerProfile.VisualLevelIndex.PlusOne();
        GiveOutWinReward();
    }

    private void ProccesLevelFail()
    {
        _matchInProgress = false;
        Hub.GameOver.Fire(new GameOverData { Reason = GameOverReason.Consumed, RevivedAlready = false, TotalTimePlayed = 0, LastPosition = 0 });
        GiveOutFailReward();
    }

    private void GiveOutWinReward()
    {
        var reward = _levelSCReward + SizeReward(_currentPlayerCrowd?.Mass ?? 0);
        Hub.PlayerRewardCalculated.Fire(reward);
        PlayerProfile.AddSoftCurrency(reward);
    }

    private void GiveOutFailReward()
    {
        var reward = SizeReward(_currentPlayerCrowd?.Mass ?? 0);
        Hub.PlayerRewardCalculated.Fire(reward);
        PlayerProfile.AddSoftCurrency(reward);
    }

    /// <summary>The reward for a final mass: the curve's multiplier times the mass, rounded half to even.</summary>
    private int SizeReward(int mass)
    {
        var m = (float)mass;
        return (int)Math.Round((double)(_SCMultiplierToPlayerSize.Evaluate(m) * m), MidpointRounding.ToEven);
    }

    private void RevivePlayer()
    {
        if (!_playerDatas.TryGetValue(_reviveId, out var data) || _playerTemplate == null)
            return;
        Hub.RequestCrowdToSpawn.Fire(new SpawnRequestData
        {
            Id = _reviveId,
            Template = _playerTemplate,
            Name = data.Name,
            Skin = SkinSystem.GetSkin(),
            SpawnDelay = 0f,
            MassRndPreset = null,
            ExtraScoreSize = 0,
            OverrideScore = _reviveScore,
        });
        data.PlayerRevivedAlready = true;
    }

    private void ChangePlayerName(string name)
    {
        foreach (var p in _players)
        {
            if (!p.ControlledByPlayer)
                continue;
            p.Name = name;
            if (p.Crowd != null)
                p.Crowd.Name = name;
        }
    }

    /// <summary>Higher score first; on equal scores the user comes first; bots of equal score in any order.</summary>
    private sealed class ScoreOrder : IComparer<MatchPlayerData>
    {
        public int Compare(MatchPlayerData? x, MatchPlayerData? y)
        {
            if (ReferenceEquals(x, y) || x == null || y == null)
                return 0;
            if (x.TotalScore != y.TotalScore)
                return y.TotalScore.CompareTo(x.TotalScore);
            if (x.ControlledByPlayer != y.ControlledByPlayer)
                return x.ControlledByPlayer ? -1 : 1;
            return 0;
        }
    }
}
