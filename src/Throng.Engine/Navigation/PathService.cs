using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Timing;

namespace Throng.Engine.Navigation;

/// <summary>
/// The world's path-finding: the grid graphs of the current level, path requests from
/// <see cref="PathRequester"/>s, and nearest-walkable-point queries. Owned by the
/// <see cref="Scene.World"/> (<see cref="Scene.World.Paths"/>); main thread only.
/// <para>
/// Requests are never answered inside the request call. The service runs one routine of the
/// world's scheduler in the update phase, started when the world is built so it runs ahead of
/// every other update routine: each frame it answers, in request order, the requests made
/// before that run (up to <see cref="MaxSearchesPerFrame"/>), calling each requester's
/// completion callback. A request made during the fixed steps is thus answered in the same
/// frame; one made later in the frame, or from a completion callback, in the next.
/// </para>
/// <para>
/// A request is served by the graph whose walkable cells lie nearest its start; a blocked start
/// or end moves to the nearest walkable point of that graph within <see cref="MaxSnapDistance"/>.
/// Answers come from a pool of <see cref="PathResult"/>s, so steady-state requests allocate
/// nothing.
/// </para>
/// </summary>
public sealed class PathService
{
    private readonly List<GridGraph> _graphs = [];
    private readonly List<PathRequester?> _queue = [];
    private readonly Stack<PathResult> _pool = new();
    private readonly List<int> _cells = new(256);
    private readonly GridPathfinder _search = new();
    private int _head;
    private long _answerTicks;

    internal PathService(Scheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        scheduler.Start(AnswerEveryFrame(), UpdatePhase.Update);
    }

    /// <summary>The graphs in the order they were added.</summary>
    public IReadOnlyList<GridGraph> Graphs => _graphs;

    /// <summary>How far a blocked start or end may be moved onto a walkable cell, in world units.</summary>
    public float MaxSnapDistance { get; set; } = 50f;

    /// <summary>Most searches run in one frame; later requests wait, in order, for the next frames.</summary>
    public int MaxSearchesPerFrame { get; set; } = 256;

    /// <summary>Requests waiting for an answer.</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            for (var i = _head; i < _queue.Count; i++)
            {
                if (_queue[i] is { IsPending: true })
                    n++;
            }
            return n;
        }
    }

    /// <summary>The wall-clock time spent answering requests so far (a diagnostic figure for benchmarks).</summary>
    public TimeSpan AnswerTime => Stopwatch.GetElapsedTime(0, _answerTicks);

    /// <summary>Results in the pool, ready for reuse.</summary>
    public int PooledResults => _pool.Count;

    /// <summary>
    /// Fills the result pool up to <paramref name="count"/> results (and the request queue's room
    /// to as many requests), so that many agents holding an answer each, and asking all at once,
    /// allocate nothing.
    /// </summary>
    public void ReserveResults(int count)
    {
        _queue.EnsureCapacity(count);
        while (_pool.Count < count)
        {
            var result = new PathResult(this);
            result.MarkRecycled();
            _pool.Push(result);
        }
    }

    public void AddGraph(GridGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (_graphs.Contains(graph))
            throw new ArgumentException("The graph was already added.", nameof(graph));
        _graphs.Add(graph);
    }

    /// <summary>Removes a graph; requests answered from then on no longer see it. False if it was not added.</summary>
    public bool RemoveGraph(GridGraph graph) => _graphs.Remove(graph);

    /// <summary>
    /// The point nearest to <paramref name="point"/> on any graph that the constraint allows
    /// (by default: walkable, at any distance), at that graph's height. False when there is none.
    /// </summary>
    public bool TryGetNearest(Vector3 point, NearestConstraint? constraint, out Vector3 nearest)
    {
        constraint ??= NearestConstraint.Walkable;
        var best = float.PositiveInfinity;
        nearest = default;
        foreach (var g in _graphs)
        {
            Vector3 candidate;
            if (constraint.WalkableOnly)
            {
                if (!g.TryGetNearestWalkable(point, constraint.MaxDistance, out candidate, out _, out _))
                    continue;
            }
            else
            {
                candidate = g.ClosestPoint(point);
            }
            var d = PlanarDistanceSquared(point, candidate);
            if (d < best && d <= constraint.MaxDistance * constraint.MaxDistance)
            {
                best = d;
                nearest = candidate;
            }
        }
        return best < float.PositiveInfinity;
    }

    internal void Enqueue(PathRequester requester)
    {
        if (requester.Queued)
            return; // its place in the queue now carries the new points
        requester.Queued = true;
        _queue.Add(requester);
    }

    internal void Recycle(PathResult result)
    {
        if (result.IsRecycled)
            return;
        result.MarkRecycled();
        _pool.Push(result);
    }

    /// <summary>Answers the requests queued before this call; the routine calls it once per frame.</summary>
    internal void AnswerPending()
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            AnswerQueued();
        }
        finally
        {
            _answerTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private void AnswerQueued()
    {
        var end = _queue.Count;
        var budget = MaxSearchesPerFrame;
        while (_head < end && budget > 0)
        {
            var requester = _queue[_head];
            _queue[_head] = null;
            _head++;
            if (requester == null)
                continue;
            requester.Queued = false;
            if (!requester.TakePending(out var start, out var goal))
                continue; // cancelled
            budget--;
            var result = _pool.Count > 0 ? _pool.Pop() : new PathResult(this);
            result.Begin(start, goal);
            Solve(start, goal, result);
            var callback = requester.Completed;
            if (callback == null)
            {
                Recycle(result);
                continue;
            }
            try
            {
                result.Deliver(callback);
            }
            catch (Exception ex)
            {
                Log.Error($"PathRequester:: ({requester.Node.Name}) completion callback failed: {ex.Message} Stack: {ex.StackTrace}");
            }
        }
        if (_head == _queue.Count)
        {
            _queue.Clear();
            _head = 0;
        }
        else if (_head > 64 && _head * 2 > _queue.Count)
        {
            _queue.RemoveRange(0, _head);
            _head = 0;
        }
    }

    private IEnumerator AnswerEveryFrame()
    {
        while (true)
        {
            AnswerPending();
            yield return null;
        }
    }

    private void Solve(Vector3 start, Vector3 end, PathResult result)
    {
        if (_graphs.Count == 0)
        {
            result.Fail(PathError.NoGraph, null);
            return;
        }

        GridGraph? graph = null;
        var best = float.PositiveInfinity;
        var from = start;
        int sx = 0, sz = 0;
        foreach (var g in _graphs)
        {
            if (!g.TryGetNearestWalkable(start, MaxSnapDistance, out var p, out var x, out var z))
                continue;
            var d = PlanarDistanceSquared(start, p);
            if (d < best)
            {
                best = d;
                graph = g;
                from = p;
                sx = x;
                sz = z;
            }
        }
        if (graph == null)
        {
            result.Fail(PathError.StartNotWalkable, null);
            return;
        }
        if (!graph.TryGetNearestWalkable(end, MaxSnapDistance, out var to, out var ex, out var ez))
        {
            result.Fail(PathError.EndNotWalkable, graph);
            return;
        }
        if (!graph.AreConnected(sx, sz, ex, ez) || !_search.FindPath(graph, sx, sz, ex, ez, _cells, out _))
        {
            result.Fail(PathError.NoRoute, graph);
            return;
        }
        GridPathfinder.Smooth(graph, from, to, _cells, result.WaypointBuffer);
        result.Succeed(graph);
    }

    private static float PlanarDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
