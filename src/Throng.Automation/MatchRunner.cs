using System;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;
using AI;
using Crowds;
using Data.Contracts;
using Foods;
using Levels;
using Matchmaking;
using Pooling;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Game;
using UI;
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Throng.Automation;

/// <summary>How a headless match is played.</summary>
/// <param name="Frames">Frames the run lasts.</param>
/// <param name="Level">Index of the level in the level list (also the level number the bots are counted by); null plays the profile's current level.</param>
/// <param name="WarmUpFrames">Frames before allocation, pool and food figures are taken; null is the first minute, or half the run when that is shorter.</param>
/// <param name="Seed">The seed the run's random generator was given, written into each <see cref="MatchRecord"/>; null when unknown.</param>
/// <param name="Scripted">The scripted player plays; false only watches and counts (a run played by a person, or a replay of one).</param>
/// <param name="Player">Who plays the user's crowd when it is scripted: the expert scripted player, or a novice.</param>
public sealed record MatchRunOptions(int Frames, int? Level = null, int? WarmUpFrames = null, int? Seed = null, bool Scripted = true,
    PlayerKind Player = PlayerKind.Expert)
{
    /// <summary>Frames the lobby, and the win or fail screen, are shown before the scripted player presses their button.</summary>
    public const int ReadFrames = 60;

    /// <summary>Frames into a match after which the scripted player pauses it once (Esc), and frames it stays paused before pressing Continue.</summary>
    public const int PauseAfterFrames = 1200;
    public const int PausedFrames = 30;

    public int WarmUp => WarmUpFrames ?? Math.Min(3600, Frames / 2);
}

/// <summary>How a match ended.</summary>
public enum MatchResult
{
    /// <summary>The run stopped while the match was still on.</summary>
    Unfinished,
    Win,
    Fail,
}

/// <summary>
/// One match played by a <see cref="MatchRunner"/>, from its start to its result. Times are game
/// seconds; masses count the user's crowd.
/// </summary>
/// <param name="LevelIndex">The level's index in the level list.</param>
/// <param name="LevelId">The level's id.</param>
/// <param name="Seed">The run's seed, if known.</param>
/// <param name="Result">Won, failed, or cut off by the end of the run.</param>
/// <param name="MatchSeconds">From the start to the result (or to the end of the run).</param>
/// <param name="DuelSeconds">From the start of the final fight to the result; null without a fight.</param>
/// <param name="UserStartMass">The user's mass at the start.</param>
/// <param name="UserPeakMass">The largest it reached.</param>
/// <param name="UserFinalMass">At the result: the winner's mass, 0 after a fail.</param>
/// <param name="UserDuelMass">At the start of the fight (after the tie-break); 0 without a fight.</param>
/// <param name="OpponentDuelMass">The last bot's, at the start of the fight; 0 without a fight.</param>
/// <param name="BotsAbsorbed">Bot crowds absorbed before the fight.</param>
/// <param name="Errors">Lines logged at the error level during the match.</param>
/// <param name="Warnings">Lines logged at the warning level during the match.</param>
/// <param name="PoolInstances">Objects the pools held at the result, in use and waiting.</param>
public sealed record MatchRecord(int LevelIndex, string LevelId, int? Seed, MatchResult Result, float MatchSeconds, float? DuelSeconds,
    int UserStartMass, int UserPeakMass, int UserFinalMass, int UserDuelMass, int OpponentDuelMass, int BotsAbsorbed,
    int Errors, int Warnings, int PoolInstances)
{
    /// <summary>The record as one line of key=value pairs.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level={LevelIndex} level_id={KeyValueLine.Value(LevelId)} seed={(Seed?.ToString(CultureInfo.InvariantCulture) ?? "none")} result={Result.ToString().ToLowerInvariant()} " +
        $"match_seconds={MatchSeconds:0.0} duel_seconds={(DuelSeconds is { } d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "none")} " +
        $"user_start_mass={UserStartMass} user_peak_mass={UserPeakMass} user_final_mass={UserFinalMass} " +
        $"user_duel_mass={UserDuelMass} opponent_duel_mass={OpponentDuelMass} bots_absorbed={BotsAbsorbed} " +
        $"errors={Errors} warnings={Warnings} pool_instances={PoolInstances}");
}

/// <summary>
/// Plays the game scene with a scripted player (<see cref="ScriptedUser"/>, or a
/// <see cref="NoviceUser"/> when the options ask for one), through the screens as a player would:
/// everything it does goes into the world's input, which the host feeds to the UI. A second after
/// the lobby opens it clicks the lobby's start button; in the match it presses the pointer and
/// drags it every frame, as a finger would (the tap panel steers the crowd), straight at the
/// rival once the final duel is asked for; twenty seconds into
/// each match it presses Esc and, half a second later, the pause window's Continue; a second
/// after the fail screen opens it clicks Retry, a second after the win screen opens it clicks
/// Continue, back to the lobby, where the next level waits. A click is a press and a release on
/// the button's centre in one frame, made only once nothing covers the button there. Every match
/// that ends is reported as a <see cref="MatchRecord"/> (<see cref="MatchEnded"/>,
/// <see cref="LastRecord"/>, <see cref="PlayMatch"/>); the run as a whole is counted and printed
/// as one line of key=value pairs (<see cref="Summary"/>).
/// <para>
/// Create it right after the scene is built and before the first frame (it picks the level
/// then). Each frame: <see cref="BeforeFrame"/> after the host opened the frame's input, the
/// host's tick, then <see cref="AfterFrame"/>; <see cref="RunFrame"/> does all of it for tests and
/// benchmarks. Its own per-frame work allocates nothing; a record is made once per match.
/// </para>
/// </summary>
public sealed class MatchRunner : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The last minute of a run, over which allocation is also reported on its own.</summary>
    public const int LastMinuteFrames = 3600;

    private readonly World _world;
    private readonly MatchRunOptions _options;
    private readonly Node _node;
    private readonly IUserPlayer _user;
    private readonly FoodSpawner? _foodSpawner;
    private readonly CrowdSpawner? _crowdSpawner;
    private readonly Matchmaker? _matchmaker;
    private readonly LevelSpawner? _levelSpawner;
    private readonly LobbyScreen _lobby;
    private readonly InGameScreen _inGame;
    private readonly BattleScreen _battle;
    private readonly WinScreen _win;
    private readonly FailScreen _fail;
    private readonly PauseWindow _pause;
    private readonly LeaderboardUI? _leaderboard;
    private Screen? _waitingOn;
    private int _shownSince;
    private int _matchStartFrame = -1;
    private bool _pausedThisMatch;
    private bool _escapeHeld;
    private Crowd? _pressedFor;
    private Crowd? _lastUser;
    private System.Numerics.Vector3 _lastUserPosition;
    private int _resultAt = -1;
    private bool _won;
    private long _allocatedAtWarmUp;
    private long _allocatedAtLastMinute;
    private long _allocatedAtEnd;

    // The match under way, in game seconds: -1 when there is none (or no fight yet).
    private float _matchStartTime = -1f;
    private float _duelStartTime = -1f;
    private int _matchLevelIndex;
    private string _matchLevelId = "none";
    private int _matchUserStartMass;
    private int _matchUserPeakMass;
    private int _userDuelMass;
    private int _opponentDuelMass;
    private int _matchBotsAbsorbed;
    private int _matchErrorsAtStart;
    private int _matchWarningsAtStart;

    private float _matchSecondsSum;
    private float _duelSecondsSum;
    private int _duelsEnded;

    public MatchRunner(World world, MatchRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        _world = world;
        _options = options;
        _foodSpawner = world.FindFirst<FoodSpawner>();
        _crowdSpawner = world.FindFirst<CrowdSpawner>();
        _matchmaker = world.FindFirst<Matchmaker>();
        _levelSpawner = world.FindFirst<LevelSpawner>();
        _leaderboard = world.FindFirst<LeaderboardUI>();
        if (_foodSpawner == null || _crowdSpawner == null || _matchmaker == null || _levelSpawner == null)
            throw new InvalidOperationException("A scripted match needs the game scene: its food and crowd spawners, matchmaker and level spawner.");
        _lobby = world.FindFirst<LobbyScreen>() ?? throw MissingScreen(nameof(LobbyScreen));
        _inGame = world.FindFirst<InGameScreen>() ?? throw MissingScreen(nameof(InGameScreen));
        _battle = world.FindFirst<BattleScreen>() ?? throw MissingScreen(nameof(BattleScreen));
        _win = world.FindFirst<WinScreen>() ?? throw MissingScreen(nameof(WinScreen));
        _fail = world.FindFirst<FailScreen>() ?? throw MissingScreen(nameof(FailScreen));
        _pause = world.FindFirst<PauseWindow>() ?? throw MissingScreen(nameof(PauseWindow));
        if (options.Level is { } level)
        {
            PlayerProfile.CurrentLevelIndex = level;
            PlayerProfile.VisualLevelIndex = level;
        }
        _node = world.CreateNode("Match Runner");
        _user = options.Player == PlayerKind.Novice
            ? new NoviceUser(world, world.FindFirst<WorldBendController>(), options.Seed ?? 0)
            : new ScriptedUser(_node.AddComponent<PathRequester>());
        Hub.FoodRemoved.Subscribe(OnFoodRemoved).BindTo(_node);
        Hub.AfterCrowdTeleported.Subscribe(OnCrowdTeleported).BindTo(_node);
        Hub.CrowdRemoved.Subscribe(OnCrowdRemoved).BindTo(_node);
        Hub.LevelWin.Subscribe(_ => OnResult(won: true)).BindTo(_node);
        Hub.GameOver.Subscribe(_ => OnResult(won: false)).BindTo(_node);
        Hub.GameStarted.Subscribe(OnMatchStarted).BindTo(_node);
        Hub.BattleStarted.Subscribe(_ => OnDuelStarted()).BindTo(_node);
    }

    private static InvalidOperationException MissingScreen(string screen) =>
        new($"A scripted match needs the game scene's screens; the {screen} is missing.");

    /// <summary>Fired with the record of every match that reaches its result, as the result is announced.</summary>
    public event Action<MatchRecord>? MatchEnded;

    /// <summary>Fired as every match starts (a restart starts one too), with the frames run before it.</summary>
    public event Action<int>? MatchStarted;

    /// <summary>The record of the last match that reached its result, or null.</summary>
    public MatchRecord? LastRecord { get; private set; }

    /// <summary>Frames before the figures of the steady game are taken (<see cref="MatchRunOptions.WarmUp"/>).</summary>
    public int WarmUpFrames => _options.WarmUp;

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Who plays the user's crowd.</summary>
    public IUserPlayer User => _user;

    /// <summary>The user's crowd in play, or null.</summary>
    public Crowd? UserCrowd
    {
        get
        {
            var crowds = _crowdSpawner!.SpawnedCrowds;
            for (var i = 0; i < crowds.Count; i++)
            {
                if (crowds[i].IsControlledByPlayer && crowds[i].CanBeConsumed)
                    return crowds[i];
            }
            return null;
        }
    }

    public int FoodEaten { get; private set; }

    /// <summary>How far the user's crowds walked, in world units (jumps across the seam left out).</summary>
    public float UserTravelled { get; private set; }
    public int SeamCrossings { get; private set; }
    public int BotsAbsorbed { get; private set; }
    public int Wins { get; private set; }
    public int Fails { get; private set; }

    /// <summary>Matches started (a restart starts one too).</summary>
    public int Matches { get; private set; }

    /// <summary>Final fights started.</summary>
    public int Duels { get; private set; }

    /// <summary>Mean and longest game seconds of the matches that reached a result (0 before the first).</summary>
    public float MatchSecondsAverage => Wins + Fails == 0 ? 0f : _matchSecondsSum / (Wins + Fails);
    public float MatchSecondsMax { get; private set; }

    /// <summary>Mean game seconds of the final fights that reached a result (0 before the first).</summary>
    public float DuelSecondsAverage => _duelsEnded == 0 ? 0f : _duelSecondsSum / _duelsEnded;

    /// <summary>Times the scripted player paused a match and went on through the pause window.</summary>
    public int Pauses { get; private set; }

    /// <summary>
    /// Frames after the warm-up of the chase: a match in play under the in-game screen, the
    /// leaderboard and the crowd markers, no other screen up (not the final duel's either),
    /// following another such frame (a screen opening or closing is no steady frame).
    /// </summary>
    public int PlayFrames { get; private set; }

    /// <summary>Managed bytes allocated per <see cref="PlayFrames"/> frame, the host's drawing included (0 before the first).</summary>
    public double AllocatedBytesPerPlayFrame => PlayFrames == 0 ? 0 : (double)_playBytes / PlayFrames;

    /// <summary>The user's mass when the first match started, and the largest it reached.</summary>
    public int UserStartMass { get; private set; }
    public int UserPeakMass { get; private set; }

    /// <summary>Food in play after the warm-up: fewest and average, per frame.</summary>
    public int FoodMinAfterWarmUp { get; private set; } = int.MaxValue;
    public double FoodAverageAfterWarmUp => _foodFrames == 0 ? 0 : (double)_foodSum / _foodFrames;

    /// <summary>Pooled objects (in use and waiting) at the end of the warm-up.</summary>
    public int PoolInstancesAtWarmUp { get; private set; }

    /// <summary>Errors logged in the run so far, from the scene's build on (also before this runner existed).</summary>
    public int Errors => Log.Errors;

    /// <summary>Warnings logged in the run so far, from the scene's build on.</summary>
    public int Warnings => Log.Warnings;

    /// <summary>Managed bytes allocated per frame after the warm-up (0 until a frame after it has run).</summary>
    public double AllocatedBytesPerFrame =>
        Frame > _options.WarmUp ? (double)(_allocatedAtEnd - _allocatedAtWarmUp) / (Frame - _options.WarmUp) : 0;

    /// <summary>Managed bytes allocated in the run's last minute (once the run has reached its frame count and lasted more than two minutes).</summary>
    public long AllocatedBytesLastMinute =>
        Frame >= _options.Frames && _options.Frames >= 2 * LastMinuteFrames ? _allocatedAtEnd - _allocatedAtLastMinute : 0;

    private long _foodSum;
    private int _foodFrames;
    private long _playBytes;
    private long _lastFrameBytes;
    private bool _lastFrameWasPlay;
    private int _lastScreens;

    /// <summary>
    /// Plays on until the match under way (or, between matches, the next one) reaches its result,
    /// at most <paramref name="maxFrames"/> frames, and returns its record; a match cut off by the
    /// frame limit comes back <see cref="MatchResult.Unfinished"/> (it may still end in a later call).
    /// </summary>
    public MatchRecord PlayMatch(int maxFrames)
    {
        var ended = Wins + Fails;
        for (var i = 0; i < maxFrames && Wins + Fails == ended; i++)
            RunFrame();
        return Wins + Fails > ended ? LastRecord! : Record(MatchResult.Unfinished, UserCrowd?.Mass ?? 0);
    }

    /// <summary>Runs a whole frame: input, its delivery to the UI, the tick and the visibility pass.</summary>
    public void RunFrame()
    {
        _world.Input.BeginFrame();
        BeforeFrame();
        _world.UI.EventSystem.Feed(_world.Input);
        _world.Tick(FrameSeconds);
        _world.Rendering.UpdateReadVisibility();
        AfterFrame();
    }

    /// <summary>This frame's moves: a button of the screen that is up, the pause and its end, the pointer.</summary>
    public void BeforeFrame()
    {
        if (!_options.Scripted)
            return;
        var input = _world.Input;
        if (_escapeHeld)
        {
            input.ReleaseKey(Key.Escape);
            _escapeHeld = false;
        }
        var screen = _pause.IsShown ? _pause : _fail.IsShown ? _fail : _win.IsShown ? _win : _lobby.IsShown ? _lobby : (Screen?)null;
        if (!ReferenceEquals(screen, _waitingOn))
        {
            _waitingOn = screen;
            _shownSince = Frame;
        }
        var shownFor = Frame - _shownSince;
        if (screen == _pause)
        {
            if (shownFor >= MatchRunOptions.PausedFrames && Click(_pause.ContinueButton))
                Pauses++;
            return;
        }
        if (screen != null)
        {
            if (shownFor >= MatchRunOptions.ReadFrames)
                Click(screen == _lobby ? _lobby.StartButton : screen == _fail ? _fail.RestartButton : _win.LobbyButton);
            return;
        }
        if (_matchmaker!.MatchInProgress && !_pausedThisMatch && _matchStartFrame >= 0 && Frame - _matchStartFrame >= MatchRunOptions.PauseAfterFrames)
        {
            _pausedThisMatch = true;
            input.PressKey(Key.Escape);
            _escapeHeld = true;
            return;
        }
        Steer();
    }

    /// <summary>Takes the frame's figures; call after the tick.</summary>
    public void AfterFrame()
    {
        Frame++;
        CountPlayFrame();
        var user = UserCrowd;
        if (user != null)
        {
            UserPeakMass = Math.Max(UserPeakMass, user.Mass);
            if (_matchStartTime >= 0f)
                _matchUserPeakMass = Math.Max(_matchUserPeakMass, user.Mass);
            var step = System.Numerics.Vector3.Distance(_lastUserPosition, user.Position);
            // A jump across the seam, or a new crowd, is no walk.
            if (ReferenceEquals(user, _lastUser) && step < 1f)
                UserTravelled += step;
            _lastUser = user;
            _lastUserPosition = user.Position;
        }
        if (Frame == _options.Frames - LastMinuteFrames)
            _allocatedAtLastMinute = GC.GetAllocatedBytesForCurrentThread();
        if (Frame == _options.WarmUp)
        {
            PoolInstancesAtWarmUp = PoolInstances;
            _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        }
        if (Frame > _options.WarmUp)
        {
            var food = FoodInPlay;
            FoodMinAfterWarmUp = Math.Min(FoodMinAfterWarmUp, food);
            _foodSum += food;
            _foodFrames++;
            _allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Food items in play now.</summary>
    public int FoodInPlay
    {
        get
        {
            var n = 0;
            foreach (var food in _foodSpawner!.SpawnedEntities)
            {
                if (food.CanBeConsumed)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Crowds in play now.</summary>
    public int CrowdsAlive
    {
        get
        {
            var n = 0;
            var crowds = _crowdSpawner!.SpawnedCrowds;
            for (var i = 0; i < crowds.Count; i++)
            {
                if (crowds[i].CanBeConsumed)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Objects held by the pools now, in use and waiting.</summary>
    public int PoolInstances => (PoolingExt.GenericPooler?.GetTotalObjectCount() ?? 0) + (PoolingExt.AutoPooler?.GetTotalObjectCount() ?? 0);

    /// <summary>The run's figures as one line of key=value pairs.</summary>
    public string Summary()
    {
        var user = UserCrowd;
        var result = _lobby.IsShown ? "lobby" : _resultAt >= 0 ? (_won ? "win" : "fail") : Matches > 0 ? "running" : "lobby";
        var line = new StringBuilder();
        // Names come from the player and the content: quoted where needed, so the line stays one line of pairs.
        void Add(string key, object value) => KeyValueLine.AppendPair(line, key, Convert.ToString(value, CultureInfo.InvariantCulture));
        static string Seconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);
        Add("frames", Frame);
        Add("player", _user.Name);
        Add("sim_seconds", Seconds(Frame * FrameSeconds));
        Add("level", _levelSpawner!.LevelData?.LevelId ?? "none");
        Add("result", result);
        Add("matches", Matches);
        Add("wins", Wins);
        Add("fails", Fails);
        Add("match_seconds_avg", Seconds(MatchSecondsAverage));
        Add("match_seconds_max", Seconds(MatchSecondsMax));
        Add("duels", Duels);
        Add("duel_seconds_avg", Seconds(DuelSecondsAverage));
        Add("user_mass", user?.Mass ?? 0);
        Add("user_start_mass", UserStartMass);
        Add("user_peak_mass", UserPeakMass);
        Add("user_travelled", UserTravelled.ToString("0", CultureInfo.InvariantCulture));
        Add("crowds_alive", CrowdsAlive);
        Add("roster", _matchmaker!.Players.Count);
        Add("bots_absorbed", BotsAbsorbed);
        Add("crown", _matchmaker.Players.FirstOrDefault(p => p.Crowd is { HasCrown: true } && p.IsAlive)?.Name ?? "none");
        Add("food_eaten", FoodEaten);
        Add("food_in_play", FoodInPlay);
        Add("food_min", FoodMinAfterWarmUp == int.MaxValue ? 0 : FoodMinAfterWarmUp);
        Add("food_avg", FoodAverageAfterWarmUp.ToString("0.0", CultureInfo.InvariantCulture));
        Add("food_max", _foodSpawner!.MaxEntityCount);
        Add("seam_crossings", SeamCrossings);
        Add("sidesteps", _user.Sidesteps);
        AddBotFigures(Add);
        Add("errors", Errors);
        Add("warnings", Warnings);
        Add("alloc_bytes_per_frame", AllocatedBytesPerFrame.ToString("0.###", CultureInfo.InvariantCulture));
        Add("alloc_bytes_last_minute", AllocatedBytesLastMinute);
        Add("play_frames", PlayFrames);
        Add("alloc_bytes_per_play_frame", AllocatedBytesPerPlayFrame.ToString("0.###", CultureInfo.InvariantCulture));
        Add("pauses", Pauses);
        Add("pool_instances", PoolInstances);
        Add("pool_growth_after_warmup", Frame >= _options.WarmUp ? PoolInstances - PoolInstancesAtWarmUp : 0);
        Add("sounds_played", _world.Audio.SoundsPlayed);
        return line.ToString();
    }

    /// <summary>What the bots did over the run, and how often their trees were ticked.</summary>
    private void AddBotFigures(Action<string, object> add)
    {
        add("bots_travelled", BotStats.Travelled.ToString("0", CultureInfo.InvariantCulture));
        add("bot_food_eaten", BotStats.FoodEaten);
        add("bot_crowds_absorbed", BotStats.CrowdsAbsorbed);
        add("bot_flee_seconds", BotStats.FleeSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        add("bot_chase_seconds", BotStats.ChaseSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        add("tree_ticks", _world.Behaviours.TicksRun);
    }

    public void Dispose()
    {
        if (!_node.IsDestroyed)
            _world.Destroy(_node);
    }

    private void OnMatchStarted()
    {
        Matches++;
        _matchStartFrame = Frame;
        _pausedThisMatch = false;
        _resultAt = -1;
        _matchStartTime = _world.Clock.FrameTime;
        _duelStartTime = -1f;
        _matchLevelIndex = PlayerProfile.CurrentLevelIndex;
        _matchLevelId = _levelSpawner!.LevelData?.LevelId ?? "none";
        _matchUserStartMass = UserCrowd?.Mass ?? 0;
        _matchUserPeakMass = _matchUserStartMass;
        _userDuelMass = 0;
        _opponentDuelMass = 0;
        _matchBotsAbsorbed = 0;
        _matchErrorsAtStart = Errors;
        _matchWarningsAtStart = Warnings;
        if (UserStartMass == 0)
            UserStartMass = _matchUserStartMass;
        MatchStarted?.Invoke(Frame);
    }

    private void OnDuelStarted()
    {
        Duels++;
        _duelStartTime = _world.Clock.FrameTime;
        var crowds = _crowdSpawner!.SpawnedCrowds;
        for (var i = 0; i < crowds.Count; i++)
        {
            if (!crowds[i].CanBeConsumed)
                continue;
            if (crowds[i].IsControlledByPlayer)
                _userDuelMass = crowds[i].Mass;
            else
                _opponentDuelMass = crowds[i].Mass;
        }
    }

    /// <summary>
    /// A click on <paramref name="button"/>'s centre: the held pointer (if any) let go, then a
    /// press and a release in this frame. Only when the button is up and interactable and nothing
    /// covers its centre; false otherwise.
    /// </summary>
    private bool Click(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable)
            return false;
        var rect = button.GetComponent<RectTransform>();
        var canvas = button.Node.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null)
            return false;
        var centre = canvas.WorldToScreen(rect.TransformPoint(rect.Rect.Center));
        var hit = _world.UI.EventSystem.Raycast(centre);
        if (hit == null || !hit.Transform.IsChildOf(button.Transform))
            return false;
        var input = _world.Input;
        input.ReleasePointer(input.Pointer.Position);
        input.PressPointer(centre);
        input.ReleasePointer(centre);
        _pressedFor = null;
        return true;
    }

    /// <summary>Which screens are up, one bit each.</summary>
    private int ShownScreens() =>
        (_lobby.IsShown ? 1 : 0) | (_inGame.IsShown ? 2 : 0) | (_battle.IsShown ? 4 : 0) | (_win.IsShown ? 8 : 0)
        | (_fail.IsShown ? 16 : 0) | (_pause.IsShown ? 32 : 0) | (_leaderboard is { IsShown: true } ? 64 : 0);

    /// <summary>Adds the bytes of the frame just run when it and the one before were play frames after the warm-up.</summary>
    private void CountPlayFrame()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var screens = ShownScreens();
        var inPlay = Frame > _options.WarmUp && _matchmaker!.MatchInProgress && _inGame.IsShown && _leaderboard is { IsShown: true }
            && !_pause.IsShown && !_battle.IsShown;
        if (inPlay && _lastFrameWasPlay && screens == _lastScreens)
        {
            PlayFrames++;
            _playBytes += now - _lastFrameBytes;
        }
        _lastFrameWasPlay = inPlay;
        _lastScreens = screens;
        _lastFrameBytes = now;
    }

    /// <summary>
    /// Once the match runs, a new user's crowd gets a fresh press; then the finger follows the
    /// scripted heading, straight at the rival once the duel is asked for.
    /// </summary>
    private void Steer()
    {
        if (!_matchmaker!.MatchInProgress)
            return;
        var user = UserCrowd;
        if (user == null)
            return;
        var screen = _world.UI.ScreenSize;
        if (!ReferenceEquals(user, _pressedFor))
        {
            if (_user.Press(_world.Input, screen))
                _pressedFor = user;
            return;
        }
        var rival = _battle.PreparePanelShown ? Rival(user) : null;
        if (rival != null)
        {
            _user.Approach(user, rival);
        }
        else
        {
            // With two bots left the board is open: waiting for one to come near only draws the match out.
            var alive = CrowdsAlive;
            _user.Decide(user, _crowdSpawner!.SpawnedCrowds, _foodSpawner!.SpawnedEntities, huntCrowds: alive > 2, huntAnywhere: alive == 3);
        }
        _user.Drag(_world.Input, screen);
    }

    /// <summary>The other crowd in play, the user's rival in the final duel.</summary>
    private Crowd? Rival(Crowd user)
    {
        var crowds = _crowdSpawner!.SpawnedCrowds;
        for (var i = 0; i < crowds.Count; i++)
        {
            if (!ReferenceEquals(crowds[i], user) && crowds[i].CanBeConsumed)
                return crowds[i];
        }
        return null;
    }

    private void OnFoodRemoved(IFood food)
    {
        if (food is Food { IsConsumed: true })
            FoodEaten++;
    }

    private void OnCrowdTeleported(Crowd crowd)
    {
        if (crowd.IsControlledByPlayer)
            SeamCrossings++;
    }

    private void OnCrowdRemoved(Crowd crowd)
    {
        if (crowd.IsControlledByPlayer || !crowd.IsConsumed)
            return;
        BotsAbsorbed++;
        if (_matchStartTime >= 0f && _duelStartTime < 0f)
            _matchBotsAbsorbed++;
    }

    private void OnResult(bool won)
    {
        _won = won;
        _resultAt = Frame;
        if (won)
            Wins++;
        else
            Fails++;
        _pressedFor = null;
        // The user's crowd is still in play when the win is announced, and already gone at a fail.
        var record = Record(won ? MatchResult.Win : MatchResult.Fail, won ? UserCrowd?.Mass ?? 0 : 0);
        _matchSecondsSum += record.MatchSeconds;
        MatchSecondsMax = Math.Max(MatchSecondsMax, record.MatchSeconds);
        if (record.DuelSeconds is { } duel)
        {
            _duelSecondsSum += duel;
            _duelsEnded++;
        }
        _matchStartTime = -1f;
        _duelStartTime = -1f;
        LastRecord = record;
        MatchEnded?.Invoke(record);
    }

    /// <summary>The record of the match under way, as of now (game seconds, the pause left out).</summary>
    private MatchRecord Record(MatchResult result, int userFinalMass)
    {
        var now = _world.Clock.FrameTime;
        return new MatchRecord(_matchLevelIndex, _matchLevelId, _options.Seed, result,
            _matchStartTime >= 0f ? now - _matchStartTime : 0f,
            _duelStartTime >= 0f ? now - _duelStartTime : null,
            _matchUserStartMass, Math.Max(_matchUserPeakMass, userFinalMass), userFinalMass, _userDuelMass, _opponentDuelMass, _matchBotsAbsorbed,
            Errors - _matchErrorsAtStart, Warnings - _matchWarningsAtStart, PoolInstances);
    }
}
