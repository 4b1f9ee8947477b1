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
using Throng.Engine.Diagnostics;
using Throng.Engine.Navigation;
using Throng.Engine.Scene;

namespace Throng.Game;

/// <summary>How a headless match is played.</summary>
/// <param name="Frames">Frames the run lasts.</param>
/// <param name="Level">Index of the level in the level list (also the level number the bots are counted by); null plays the profile's current level.</param>
/// <param name="WarmUpFrames">Frames before allocation, pool and food figures are taken; null is the first minute, or half the run when that is shorter.</param>
public sealed record MatchRunOptions(int Frames, int? Level = null, int? WarmUpFrames = null)
{
    /// <summary>Frames the lobby is shown before the match is started.</summary>
    public const int LobbyFrames = 60;

    /// <summary>Frames after a fail before the level is restarted (as the fail screen's restart would).</summary>
    public const int ResultFrames = 120;

    public int WarmUp => WarmUpFrames ?? Math.Min(3600, Frames / 2);
}

/// <summary>
/// Plays the game scene headless with a <see cref="ScriptedUser"/>: after a second of lobby it
/// starts the match as the lobby's start button does (<c>Hub.GameStarted</c>), presses the
/// pointer and drags it every frame through the world's input, as a player's finger would (the
/// host feeds the input to the UI, whose tap panel steers the crowd). A fail restarts the level
/// after two seconds (<c>Hub.RestartLevel</c>), a win goes back to the lobby and starts the next
/// match. It counts what a run is judged by and prints it as one line of key=value pairs
/// (<see cref="Summary"/>).
/// <para>
/// Create it right after the scene is built and before the first frame (it picks the level
/// then). Each frame: <see cref="BeforeFrame"/> after the host opened the frame's input, the
/// host's tick, then <see cref="AfterFrame"/>; <see cref="RunFrame"/> does all of it for tests and
/// benchmarks. Its own per-frame work allocates nothing.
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
    private readonly CountingLogSink _log = new();
    private readonly ScriptedUser _user;
    private readonly FoodSpawner? _foodSpawner;
    private readonly CrowdSpawner? _crowdSpawner;
    private readonly Matchmaker? _matchmaker;
    private readonly LevelSpawner? _levelSpawner;
    private Crowd? _pressedFor;
    private Crowd? _lastUser;
    private System.Numerics.Vector3 _lastUserPosition;
    private int _resultAt = -1;
    private bool _won;
    private long _allocatedAtWarmUp;
    private long _allocatedAtLastMinute;
    private long _allocatedAtEnd;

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
        if (_foodSpawner == null || _crowdSpawner == null || _matchmaker == null || _levelSpawner == null)
            throw new InvalidOperationException("A headless match needs the game scene: its food and crowd spawners, matchmaker and level spawner.");
        if (options.Level is { } level)
        {
            PlayerProfile.CurrentLevelIndex = level;
            PlayerProfile.VisualLevelIndex = level;
        }
        Log.AddSink(_log);
        _node = world.CreateNode("Match Runner");
        _user = new ScriptedUser(_node.AddComponent<PathRequester>());
        Hub.FoodRemoved.Subscribe(OnFoodRemoved).BindTo(_node);
        Hub.AfterCrowdTeleported.Subscribe(OnCrowdTeleported).BindTo(_node);
        Hub.CrowdRemoved.Subscribe(OnCrowdRemoved).BindTo(_node);
        Hub.LevelWin.Subscribe(_ => OnResult(won: true)).BindTo(_node);
        Hub.GameOver.Subscribe(_ => OnResult(won: false)).BindTo(_node);
    }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    public ScriptedUser User => _user;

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
    public int Matches { get; private set; }

    /// <summary>The user's mass when the first match started, and the largest it reached.</summary>
    public int UserStartMass { get; private set; }
    public int UserPeakMass { get; private set; }

    /// <summary>Food in play after the warm-up: fewest and average, per frame.</summary>
    public int FoodMinAfterWarmUp { get; private set; } = int.MaxValue;
    public double FoodAverageAfterWarmUp => _foodFrames == 0 ? 0 : (double)_foodSum / _foodFrames;

    /// <summary>Pooled objects (in use and waiting) at the end of the warm-up.</summary>
    public int PoolInstancesAtWarmUp { get; private set; }

    public int Errors => _log.Errors;
    public int Warnings => _log.Warnings;

    /// <summary>Managed bytes allocated per frame after the warm-up (0 until a frame after it has run).</summary>
    public double AllocatedBytesPerFrame =>
        Frame > _options.WarmUp ? (double)(_allocatedAtEnd - _allocatedAtWarmUp) / (Frame - _options.WarmUp) : 0;

    /// <summary>Managed bytes allocated in the run's last minute (once the run has reached its frame count and lasted more than two minutes).</summary>
    public long AllocatedBytesLastMinute =>
        Frame >= _options.Frames && _options.Frames >= 2 * LastMinuteFrames ? _allocatedAtEnd - _allocatedAtLastMinute : 0;

    private long _foodSum;
    private int _foodFrames;

    /// <summary>Runs a whole frame: input, its delivery to the UI, the tick and the visibility pass.</summary>
    public void RunFrame()
    {
        _world.Input.BeginFrame();
        BeforeFrame();
        _world.UI.EventSystem.Feed(_world.Input);
        _world.Tick(FrameSeconds);
        _world.Rendering.UpdateVisibility();
        AfterFrame();
    }

    /// <summary>This frame's moves: the match start in the lobby, a restart after a result, the pointer.</summary>
    public void BeforeFrame()
    {
        if (Frame == MatchRunOptions.LobbyFrames)
            StartMatch();
        if (_resultAt >= 0 && Frame >= _resultAt + MatchRunOptions.ResultFrames)
        {
            _resultAt = -1;
            if (_won)
            {
                Hub.RequestLobbyTransition.Fire();
                StartMatch();
            }
            else
            {
                Hub.RestartLevel.Fire();
                Matches++;
            }
        }
        Steer();
    }

    /// <summary>Takes the frame's figures; call after the tick.</summary>
    public void AfterFrame()
    {
        Frame++;
        var user = UserCrowd;
        if (user != null)
        {
            UserPeakMass = Math.Max(UserPeakMass, user.Mass);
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
        var result = _resultAt >= 0 ? (_won ? "win" : "fail") : Matches > 0 ? "running" : "lobby";
        var line = new StringBuilder();
        void Add(string key, object value) =>
            line.Append(line.Length == 0 ? "" : " ").Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        Add("frames", Frame);
        Add("sim_seconds", (Frame * FrameSeconds).ToString("0.0", CultureInfo.InvariantCulture));
        Add("level", _levelSpawner!.LevelData?.LevelId ?? "none");
        Add("result", result);
        Add("matches", Matches);
        Add("wins", Wins);
        Add("fails", Fails);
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
        Add("pool_instances", PoolInstances);
        Add("pool_growth_after_warmup", Frame >= _options.WarmUp ? PoolInstances - PoolInstancesAtWarmUp : 0);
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
        Log.RemoveSink(_log);
        if (!_node.IsDestroyed)
            _world.Destroy(_node);
    }

    private void StartMatch()
    {
        Hub.GameStarted.Fire();
        Matches++;
        if (UserStartMass == 0)
            UserStartMass = UserCrowd?.Mass ?? 0;
    }

    /// <summary>Once the match runs, a new user's crowd gets a fresh press; then the finger follows the scripted heading.</summary>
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
            _pressedFor = user;
            _user.Drag(_world.Input, screen, press: true);
            return;
        }
        _user.Decide(user, _crowdSpawner!.SpawnedCrowds, _foodSpawner!.SpawnedEntities, huntCrowds: CrowdsAlive > 2);
        _user.Drag(_world.Input, screen, press: false);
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
        if (!crowd.IsControlledByPlayer && crowd.IsConsumed)
            BotsAbsorbed++;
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
    }

    /// <summary>Counts the warnings and errors logged during the run.</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public int Errors { get; private set; }
        public int Warnings { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
                Errors++;
            else if (entry.Level == LogLevel.Warning)
                Warnings++;
        }
    }
}
