using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AI;
using Content;
using Crowds;
using Matchmaking;
using Pooling;
using Skins;
using Spawners;
using Throng.Automation;
using Throng.Engine.BehaviourTrees;
using Throng.Game;

namespace Throng.Bench;

/// <summary>
/// What one tick of a bot's tree costs, with the queries its checks make, when 8, 16, 32 and 64
/// bots share a full board: the fourth level of the game after two seconds of its match (its
/// walls and crates, its food, the scripted user and the level's own bots on the move), topped
/// up with bots of masses 8 to 20 on free points of a grid over the arena, so they find prey and
/// threats among each other. One frame then starts the new bots, and the board is frozen: no
/// frame runs between the rounds, so no crowd moves, eats or absorbs another, the clock stands,
/// and every one of the N bots is alive throughout. A few untimed rounds let each tree settle in
/// the branch its surroundings call for (a target picked, a flight begun); each timed round then
/// ticks every bot's tree once, the same work every round, timed per tree and in all, with its
/// managed bytes counted. The same seed builds the same board, so the runs differ only by the
/// machine's noise. Prints per run and number of bots the median and mean microseconds of one
/// tick, the median time of a round of every bot's tick and its growth from the board with half
/// the bots (2 when a tick costs the same however many bots there are), the bytes per tick, the
/// median tick of the first 8 bots ticked alone (the same bots on every board: what a denser
/// board costs a tick), and how many bots sit in each running branch with that branch's median
/// tick; then the median and the best of the runs. An untimed board comes first, ticked until
/// the runtime has compiled the hot code at its best.
/// Run: dotnet run -c Release --project bench/Throng.Bench -- bots [seed] [runs]
/// </summary>
public static class BotBench
{
    private const int _warmUpFrames = 120;
    private const int _settleRounds = 5;
    private const int _rounds = 2000;
    private static readonly int[] _counts = [8, 16, 32, 64];

    public static void Run(int seed, int runs)
    {
        Console.WriteLine($"bot tree ticks on level 4, seed {seed}: a board frozen after {_warmUpFrames} frames, {_settleRounds} untimed and {_rounds} timed rounds of one tick of every bot, {runs} runs");
        WarmUp(seed);
        foreach (var repick in new[] { false, true })
        {
            Console.WriteLine(repick
                ? "every bot drops its target before each round, so each tick picks one anew (the food check with its sort and filters)"
                : "the board as it stands: each tick checks for threats and goes on in its branch");
            var rounds = new double[_counts.Length, runs];
            for (var run = 0; run < runs; run++)
            {
                Console.WriteLine($"run {run + 1}");
                Console.WriteLine($"{"bots",5} {"alive",6} {"median us/tick",15} {"mean us/tick",13} {"round us",9} {"x previous",11} {"B/tick",7} {"first 8 us/tick",16}  branches: bots x median us/tick");
                for (var i = 0; i < _counts.Length; i++)
                {
                    using var board = new Board(_counts[i], seed);
                    var figures = board.Measure(_rounds, repick);
                    rounds[i, run] = figures.RoundMedian;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{_counts[i],5} {figures.Alive,6} {figures.TickMedian,15:F2} {figures.TickMean,13:F2} {figures.RoundMedian,9:F1} {Growth(i > 0 ? rounds[i - 1, run] : null, figures.RoundMedian),11} {figures.BytesPerTick,7:F2} {figures.FirstEight,16:F2}  {figures.Branches}"));
                }
            }
            // On a shared machine a whole board sometimes runs about 1.5 times slower than the
            // next one (other work on the same core); the best of the runs is the least disturbed.
            Console.WriteLine($"over the {runs} runs: the median and the best round");
            Console.WriteLine($"{"bots",5} {"median us",10} {"us/bot",7} {"x previous",11} {"best us",8} {"us/bot",7} {"x previous",11}");
            double? previousMedian = null;
            double? previousBest = null;
            for (var i = 0; i < _counts.Length; i++)
            {
                var ordered = Enumerable.Range(0, runs).Select(r => rounds[i, r]).Order().ToArray();
                var (median, best) = (ordered[runs / 2], ordered[0]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{_counts[i],5} {median,10:F1} {median / _counts[i],7:F2} {Growth(previousMedian, median),11} {best,8:F1} {best / _counts[i],7:F2} {Growth(previousBest, best),11}"));
                (previousMedian, previousBest) = (median, best);
            }
        }
    }

    /// <summary>
    /// One board of the most bots, ticked untimed both ways for at least two seconds and until
    /// the last five batches of rounds agree within 10 % (six seconds at most): the runtime
    /// compiles a method again, optimised, only after it has been called a while, and timed boards
    /// would otherwise time the compiler's progress rather than the ticks.
    /// </summary>
    private static void WarmUp(int seed)
    {
        using var board = new Board(_counts[^1], seed);
        var clock = Stopwatch.StartNew();
        var times = new List<double>();
        while (clock.Elapsed < TimeSpan.FromSeconds(6))
        {
            times.Add(board.Measure(100, repick: false).RoundMedian);
            board.Measure(100, repick: true);
            if (clock.Elapsed >= TimeSpan.FromSeconds(2) && times.Count >= 5 && times[^5..].Max() <= 1.1 * times[^5..].Min())
                break;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {times.Count} x 100 rounds of {_counts[^1]} bots each way, us per round from {times[0]:F1} to {times[^1]:F1}"));
    }

    private static string Growth(double? previous, double now) =>
        previous is { } p ? (now / p).ToString("F2", CultureInfo.InvariantCulture) : "-";

    /// <summary>One board's figures; <see cref="Branches"/> lists the running branches with their bots and median tick.</summary>
    private readonly record struct Figures(int Alive, double TickMedian, double TickMean, double RoundMedian, double BytesPerTick, double FirstEight, string Branches);

    /// <summary>A frozen board of N thinking bots (see the bench's summary), its trees settled.</summary>
    private sealed class Board : IDisposable
    {
        private readonly HeadlessMatch _match;
        private readonly List<BehaviourTree> _trees;
        private readonly List<AIControlledCrowd> _agents;

        public Board(int bots, int seed)
        {
            _match = new HeadlessMatch(ContentFolder.Default, seed, new MatchRunOptions(_warmUpFrames + 1000, Level: 3));
            var (world, runner) = (_match.World, _match.Runner);
            var matchmaker = world.FindFirst<Matchmaker>()!;
            for (var i = 0; i < 600 && !matchmaker.MatchInProgress; i++)
                runner.RunFrame(); // through the lobby until PLAY is pressed
            for (var i = 0; i < _warmUpFrames; i++)
                runner.RunFrame();
            var spawned = world.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
            var crowds = spawned.Where(IsThinkingBot).ToList();
            crowds.AddRange(AddBots(_match.Scene.Content!, spawned, bots - crowds.Count));
            runner.RunFrame(); // starts the new bots; from here on the board stands still
            _agents = crowds.Where(IsThinkingBot).Select(c => (AIControlledCrowd)c.Agent!).ToList();
            _trees = _agents.Select(a => a.Behaviour!).ToList();
            if (_trees.Count != bots)
                throw new InvalidOperationException($"{bots} bots were asked for and {_trees.Count} are alive on the board");
            for (var round = 0; round < _settleRounds; round++)
                TickAll();
        }

        public void Dispose() => _match.Dispose();

        private void TickAll()
        {
            foreach (var tree in _trees)
                _match.World.Behaviours.Tick(tree);
        }

        /// <summary>Times <paramref name="rounds"/> rounds; with <paramref name="repick"/> every target is dropped (untimed) before each round.</summary>
        public Figures Measure(int rounds, bool repick)
        {
            var behaviours = _match.World.Behaviours;
            var perTree = new double[_trees.Count][];
            for (var t = 0; t < _trees.Count; t++)
                perTree[t] = new double[rounds];
            var perRound = new double[rounds];
            long bytes = 0;
            var toMicroseconds = 1e6 / Stopwatch.Frequency;
            for (var round = 0; round < rounds; round++)
            {
                if (repick)
                {
                    foreach (var agent in _agents)
                        agent.RemoveTarget();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                var roundStart = Stopwatch.GetTimestamp();
                for (var t = 0; t < _trees.Count; t++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    behaviours.Tick(_trees[t]);
                    perTree[t][round] = (Stopwatch.GetTimestamp() - t0) * toMicroseconds;
                }
                perRound[round] = (Stopwatch.GetTimestamp() - roundStart) * toMicroseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The same bots on every board (the level's own and the first ones added stand where
            // they stand with fewer bots): their ticks alone, for the cost of a denser board
            // apart from the cost of more ticks per round.
            var firstEight = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                if (repick)
                {
                    for (var t = 0; t < _counts[0]; t++)
                        _agents[t].RemoveTarget();
                }
                var t0 = Stopwatch.GetTimestamp();
                for (var t = 0; t < _counts[0]; t++)
                    behaviours.Tick(_trees[t]);
                firstEight[round] = (Stopwatch.GetTimestamp() - t0) * toMicroseconds / _counts[0];
            }
            var ticks = perTree.SelectMany(x => x).Order().ToArray();
            var branches = _trees.Select((tree, t) => (Branch: RunningBranch(tree), Median: Median(perTree[t])))
                .GroupBy(b => b.Branch)
                .OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Count()} x {Median(g.Select(b => b.Median).ToArray()):F2}"));
            return new Figures(_trees.Count, ticks[ticks.Length / 2], ticks.Average(), Median(perRound),
                (double)bytes / (rounds * (double)_trees.Count), Median(firstEight), string.Join(", ", branches));
        }
    }

    private static bool IsThinkingBot(Crowd crowd) =>
        !crowd.IsControlledByPlayer && crowd.CanBeConsumed && crowd.Agent is AIControlledCrowd { Enabled: true, Behaviour: not null };

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The action the tree's tick ended in (its running leaf), or "none" when the tree finished.</summary>
    private static string RunningBranch(BehaviourTree tree)
    {
        var name = "none";
        foreach (var task in tree.Tasks)
        {
            if (task.IsRunning && task is ActionTask)
                name = task.GetType().Name;
        }
        return name;
    }

    /// <summary>
    /// Bots beyond the level's roster, switched on as a match start would, on the points of a grid
    /// over the arena that are at least 6 units from every crowd, so that none touches another.
    /// </summary>
    private static List<Crowd> AddBots(GameContent content, IReadOnlyList<Crowd> spawned, int count)
    {
        var placed = new List<Crowd>(Math.Max(0, count));
        var taken = spawned.Where(c => c.CanBeConsumed).Select(c => c.Position).ToList();
        const int side = 16;
        const float spacing = 84f / side;
        for (var i = 0; i < side * side && placed.Count < count; i++)
        {
            // Grid points in a scattered order, so a few bots spread over the whole board.
            var cell = i * 97 % (side * side);
            var at = new Vector3(-42f + spacing * (cell % side + 0.5f), 0f, -42f + spacing * (cell / side + 0.5f));
            if (taken.Any(p => Vector3.DistanceSquared(new Vector3(p.X, 0f, p.Z), at) < 6f * 6f))
                continue;
            var crowd = PoolingExt.Pool<Crowd>(content.Crowds!.Bot, at)!;
            crowd.Init(1000 + placed.Count, content.Crowds.Bot, $"extra{placed.Count}", SkinSystem.GetSkin());
            crowd.ScoreValue = 8 + 4 * (placed.Count % 4);
            crowd.EnableControl();
            placed.Add(crowd);
            taken.Add(at);
        }
        if (placed.Count < count)
            throw new InvalidOperationException($"room for {placed.Count} more bots on the board, {count} were asked for");
        return placed;
    }
}
