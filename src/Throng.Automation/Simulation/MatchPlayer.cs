using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using AI;
using Battle;
using Crowds;
using Foods;
using Levels;
using Matchmaking;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using UI;

namespace Throng.Automation.Simulation;

/// <summary>
/// Plays seeded matches one after the other in one game scene, the scene reused from match to
/// match, and writes a <see cref="SimulationRecord"/> for each. A match is: the level chosen in the
/// profile, the shared random generator seeded, the level rebuilt into its lobby
/// (<c>Hub.RequestLobbyTransition</c>), then a <see cref="MatchRunner"/> starts it after the
/// lobby's second and its scripted user plays until the match is won, failed, or runs out of time.
/// A decided match is left through its result screen's lobby button, as a player leaves it (one
/// cut off by the time limit through the in-game screen's), and the lobby it leaves to is
/// checked for what the match may have left behind (<see cref="SimulationRecord.NextLevelLeftover"/>).
/// The runner's <see cref="MatchRecord"/> gives the match's times and masses; the player adds
/// what the crowds ate, the frame times, the user's mass every few seconds, the errors logged
/// from the level's rebuild on, and the pools and heap at the end.
/// <para>
/// Create it right after the game scene is built, before the first frame (it runs that frame,
/// where the scene's start steps run). Main thread only; it owns its log sink and the signal
/// subscriptions of its node, both released by <see cref="Dispose"/>.
/// </para>
/// </summary>
public sealed class MatchPlayer : IDisposable
{
    private readonly World _world;
    private readonly int _limitFrames;
    private readonly Node _node;
    private readonly LevelSpawner _levelSpawner;
    private readonly RecordingLogSink _log = new();
    private readonly float[] _frameMs;
    private readonly HashSet<Crowd> _watched = [];
    private bool _recording;
    private int _userFood, _botFood, _userAbsorbed, _botAbsorbed;
    private int _frames;
    private int _startFrame = -1;

    /// <summary>Frames a rebuilt level may take to get from its lobby to the match's start before the match counts as never started.</summary>
    public const int LobbyLimitFrames = 600;

    /// <summary>Frames a decided match may take to open its result screen.</summary>
    public const int ResultLimitFrames = 600;

    /// <summary>Frames the lobby a match was left to stands before it is checked a second time.</summary>
    public const int LobbyCheckFrames = 60;

    /// <summary>How far something standing in the lobby may seem to move (the physics settling it), in world units.</summary>
    private const float _moved = 0.01f;

    private readonly ResultScreen?[] _resultScreens;
    private readonly PlayerKind _player;
    private readonly InGameScreen? _inGame;
    private readonly LeaveMatchWindow? _leaveWindow;
    private readonly CrowdSpawner _crowdSpawner;
    private readonly FoodSpawner _foodSpawner;

    /// <param name="world">The world the game scene was built into.</param>
    /// <param name="limitSeconds">Match time after which a match that has not ended is a timeout.</param>
    /// <param name="player">Who plays the user's crowd in every match.</param>
    /// <param name="stepFirstFrame">Run the scene's first frame now; false when the caller plays the first match from it (<see cref="PlayFirst"/>).</param>
    public MatchPlayer(World world, double limitSeconds, PlayerKind player = PlayerKind.Expert, bool stepFirstFrame = true)
    {
        _player = player;
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitSeconds);
        _world = world;
        _limitFrames = (int)Math.Ceiling(limitSeconds / MatchRunner.FrameSeconds);
        _levelSpawner = world.FindFirst<LevelSpawner>() ?? throw new InvalidOperationException("A simulated match needs the game scene: it has no level spawner.");
        _resultScreens = [world.FindFirst<WinScreen>(), world.FindFirst<FailScreen>()];
        _inGame = world.FindFirst<InGameScreen>();
        _leaveWindow = world.FindFirst<LeaveMatchWindow>();
        _crowdSpawner = world.FindFirst<CrowdSpawner>() ?? throw new InvalidOperationException("A simulated match needs the game scene: it has no crowd spawner.");
        _foodSpawner = world.FindFirst<FoodSpawner>() ?? throw new InvalidOperationException("A simulated match needs the game scene: it has no food spawner.");
        _frameMs = new float[LobbyLimitFrames + _limitFrames + 1];
        Log.AddSink(_log);
        _node = world.CreateNode("Match Player");
        Hub.CrowdSpawned.Subscribe(Watch).BindTo(_node);
        Hub.GameStarted.Subscribe(() => _startFrame = _startFrame < 0 ? _frames : _startFrame).BindTo(_node);
        if (world.Clock.FrameCount == 0 && stepFirstFrame)
            Step();
    }

    /// <summary>Plays level <paramref name="level"/> (index in the level list) with <paramref name="seed"/> to its end.</summary>
    public SimulationRecord Play(int level, int seed)
    {
        Begin();
        PlayerProfile.CurrentLevelIndex = level;
        PlayerProfile.VisualLevelIndex = level;
        GameRandom.Seed(seed);
        Hub.RequestLobbyTransition.Fire();
        using var runner = new MatchRunner(_world, new MatchRunOptions(LobbyLimitFrames + _limitFrames, level, Seed: seed, Player: _player));
        return Measure(runner, runner.RunFrame, level, seed);
    }

    /// <summary>
    /// Plays the first match of a fresh scene as an <c>--autoplay</c> run plays it: the caller
    /// seeded and built the scene, made <paramref name="runner"/> (which chose the level) before
    /// its first frame, and runs each frame in <paramref name="frame"/> (recording it, say);
    /// <paramref name="ended"/> hears the match end (its result, or the time limit) before the
    /// player leaves it.
    /// </summary>
    public SimulationRecord PlayFirst(MatchRunner runner, Action frame, int level, int seed, Action ended)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(frame);
        Begin();
        return Measure(runner, frame, level, seed, ended);
    }

    /// <summary>Frames the match under way has run, from its lobby.</summary>
    public int Frames => _frames;

    private void Begin()
    {
        _recording = true;
        _log.Clear();
        _userFood = _botFood = _userAbsorbed = _botAbsorbed = 0;
    }

    private SimulationRecord Measure(MatchRunner runner, Action frame, int level, int seed, Action? ended = null)
    {
        // The chases the last match left open were counted by its teardown (the lobby transition, just now).
        var chases = BotStats.Chases;
        var catches = BotStats.Catches;
        var samples = new List<int>();
        var sampleFrames = (int)Math.Round(SimulationRecord.MassSampleSeconds / MatchRunner.FrameSeconds);
        _frames = 0;
        _startFrame = -1;
        while (runner.LastRecord == null && (_startFrame < 0 ? _frames < LobbyLimitFrames : _frames - _startFrame < _limitFrames))
        {
            var started = Stopwatch.GetTimestamp();
            frame();
            _frameMs[_frames++] = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Match time counts from the frame of the start button (as the runner's record does).
            if (_startFrame >= 0 && (_frames - _startFrame) % sampleFrames == 0 && runner.LastRecord == null)
                samples.Add(runner.UserCrowd?.Mass ?? 0);
        }
        ended?.Invoke();
        if (_startFrame < 0)
            Log.Error($"MatchPlayer: level {level} seed {seed} did not start within {LobbyLimitFrames / 60} s of its lobby.");
        // The runner's record of the match; a match the limit cut off is read as it stands.
        var match = runner.LastRecord ?? runner.PlayMatch(0);
        if (_startFrame >= 0)
            samples.Insert(0, match.UserStartMass);
        chases = BotStats.Chases - chases;
        catches = BotStats.Catches - catches;
        if (match.Result != MatchResult.Unfinished)
            LeaveResult(runner, level, seed);
        else
            LeaveRunningMatch();
        var leftover = CheckNextLobby();
        if (leftover.Length > 0)
            Log.Error($"MatchPlayer: level {level} seed {seed}: the next level's lobby {leftover}.");
        _recording = false;

        var frames = _frames;
        Array.Sort(_frameMs, 0, frames);
        return new SimulationRecord
        {
            Level = level,
            Player = runner.User.Name,
            LevelId = match.LevelId,
            Seed = seed,
            Result = match.Result switch { MatchResult.Win => MatchOutcome.Win, MatchResult.Fail => MatchOutcome.Fail, _ => MatchOutcome.Timeout },
            MatchSeconds = Math.Round(match.MatchSeconds, 3),
            DuelSeconds = Math.Round(match.DuelSeconds ?? 0, 3),
            UserStartMass = match.UserStartMass,
            UserPeakMass = match.UserPeakMass,
            UserFinalMass = match.UserFinalMass,
            UserDuelMass = match.UserDuelMass,
            OpponentDuelMass = match.OpponentDuelMass,
            BotsAbsorbedByUser = _userAbsorbed,
            BotsAbsorbedByBots = _botAbsorbed,
            FoodEatenByUser = _userFood,
            FoodEatenByBots = _botFood,
            SeamCrossings = runner.SeamCrossings,
            Chases = chases,
            Catches = catches,
            Errors = _log.Errors,
            Warnings = _log.Warnings,
            NextLevelLeftover = leftover,
            FirstError = _log.FirstError,
            FrameMsMedian = frames == 0 ? 0 : _frameMs[frames / 2],
            FrameMsWorst = frames == 0 ? 0 : _frameMs[frames - 1],
            PoolInstances = match.PoolInstances,
            HeapBytes = GC.GetTotalMemory(forceFullCollection: true),
            UserMassSamples = samples,
        };
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (!_node.IsDestroyed)
            _world.Destroy(_node);
    }

    private static double Seconds(int frames) => Math.Round(frames * (double)MatchRunner.FrameSeconds, 3);

    /// <summary>
    /// Leaves a decided match as a player does: plays on until its result screen has opened (it
    /// opens after a delay, and one still to come would open over the next match, where it holds
    /// the steering and restarts the level), then presses the screen's lobby button.
    /// </summary>
    private void LeaveResult(MatchRunner runner, int level, int seed)
    {
        for (var i = 0; i < ResultLimitFrames; i++)
        {
            foreach (var screen in _resultScreens)
            {
                if (screen is { IsShown: true, LobbyButton: { } lobby })
                {
                    lobby.OnClick.Invoke();
                    return;
                }
            }
            runner.RunFrame();
        }
        if (Array.Exists(_resultScreens, s => s != null))
            Log.Error($"MatchPlayer: level {level} seed {seed} showed no result screen within {ResultLimitFrames / 60} s of its end.");
    }

    /// <summary>A match cut off by the time limit is left from the in-game screen, its leave confirmed, as a player leaves it.</summary>
    private void LeaveRunningMatch()
    {
        _inGame?.LobbyButton?.OnClick.Invoke();
        if (_leaveWindow is { IsShown: true, LeaveButton: { } leave })
            leave.OnClick.Invoke();
        if (_world.FindFirst<Matchmaker>() is { MatchInProgress: true })
            Hub.RequestLobbyTransition.Fire(); // no screen to leave it from
    }

    /// <summary>
    /// The lobby the match was left to, checked as soon as it is built and again after a second
    /// of standing: nothing of the duel may be left (a battle brain still fighting, a crowd laid
    /// out for it), no crowd may lose a human, and nothing may walk before PLAY (a crowd set down
    /// on a food item eats it, in a fresh lobby as in any). Empty when all is well, else what was found.
    /// </summary>
    private string CheckNextLobby()
    {
        if (DuelLeftovers.Find(_world) is { } atOnce)
            return "starts with " + atOnce;
        var crowds = new List<(Crowd Crowd, int Mass, Vector3 At)>();
        foreach (var crowd in _crowdSpawner.SpawnedCrowds)
            crowds.Add((crowd, crowd.Mass, crowd.Position));
        var food = new List<(Food Item, Vector3 At)>();
        foreach (var item in _foodSpawner.SpawnedEntities)
            food.Add((item, item.Position));
        for (var i = 0; i < LobbyCheckFrames; i++)
            Step();
        if (DuelLeftovers.Find(_world) is { } later)
            return "has, a second in, " + later;
        foreach (var (crowd, mass, at) in crowds)
        {
            if (!crowd.CanBeConsumed || crowd.Mass < mass)
                return $"is not idle: the crowd '{crowd.Name}' went from {mass} to {(crowd.CanBeConsumed ? crowd.Mass : 0)} in its first second";
            if (Vector3.Distance(crowd.Position, at) > _moved)
                return $"is not idle: the crowd '{crowd.Name}' walked from {at} to {crowd.Position}";
        }
        foreach (var (item, at) in food)
        {
            if (item.CanBeConsumed && Vector3.Distance(item.Position, at) > _moved)
                return $"is not idle: food walked from {at} to {item.Position}";
        }
        return "";
    }

    private void Step()
    {
        _world.Tick(MatchRunner.FrameSeconds);
        _world.Rendering.UpdateReadVisibility();
    }

    /// <summary>Listens to what each pooled crowd eats and absorbs, once per crowd object, for as long as this player lives.</summary>
    private void Watch(Crowd crowd)
    {
        if (!_watched.Add(crowd))
            return;
        crowd.FoodEaten.Subscribe(_ => OnFoodEaten(crowd)).BindTo(_node);
        crowd.CrowdConsumed.Subscribe(victim => OnCrowdConsumed(crowd, victim)).BindTo(_node);
    }

    private void OnFoodEaten(Crowd eater)
    {
        if (!_recording)
            return;
        if (eater.IsControlledByPlayer)
            _userFood++;
        else
            _botFood++;
    }

    private void OnCrowdConsumed(Crowd eater, Crowd victim)
    {
        if (!_recording || victim.IsControlledByPlayer)
            return;
        if (eater.IsControlledByPlayer)
            _userAbsorbed++;
        else
            _botAbsorbed++;
    }

    /// <summary>Counts the warnings and errors logged while a match is played, and keeps the first error.</summary>
    private sealed class RecordingLogSink : ILogSink
    {
        public int Errors { get; private set; }
        public int Warnings { get; private set; }
        public string FirstError { get; private set; } = "";

        public void Clear()
        {
            Errors = 0;
            Warnings = 0;
            FirstError = "";
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                if (Errors++ == 0)
                    FirstError = entry.Message;
            }
            else if (entry.Level == LogLevel.Warning)
                Warnings++;
        }
    }
}
