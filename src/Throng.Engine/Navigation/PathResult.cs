using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Diagnostics;

namespace Throng.Engine.Navigation;

/// <summary>Why a path request produced no route.</summary>
public enum PathError
{
    None = 0,

    /// <summary>The service holds no graph.</summary>
    NoGraph,

    /// <summary>The start is not walkable and no walkable point lies within the snap distance.</summary>
    StartNotWalkable,

    /// <summary>The end is not walkable and no walkable point of the start's graph lies within the snap distance.</summary>
    EndNotWalkable,

    /// <summary>Start and end are walkable but no route joins them.</summary>
    NoRoute,
}

/// <summary>
/// The answer to one path request, handed to the requester's completion callback. The service
/// owns and reuses results: one that nobody claimed during the callback goes back to the pool
/// when the callback returns; a claimed one stays valid until every claimer has released it, and
/// then goes back to the pool. Do not read a result after giving it back: copy the waypoints
/// (<see cref="CopyWaypointsTo"/>) if they must outlive the claim. Main thread only.
/// </summary>
public sealed class PathResult
{
    private readonly PathService _owner;
    private readonly List<Vector3> _waypoints = new(16);
    private readonly List<object> _claimers = new(2);
    private bool _inCallback;

    internal PathResult(PathService owner) => _owner = owner;

    public PathError Error { get; private set; }

    public bool HasError => Error != PathError.None;

    /// <summary>The points the request asked for.</summary>
    public Vector3 RequestedStart { get; private set; }

    public Vector3 RequestedEnd { get; private set; }

    /// <summary>The graph the route lies on; null when there is none.</summary>
    public GridGraph? Graph { get; private set; }

    /// <summary>
    /// The corners of the route at the graph's height: the start (moved onto the nearest walkable
    /// point if it was blocked), the turns, and the end (moved likewise). Empty on an error.
    /// </summary>
    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>Sum of the segment lengths between the waypoints.</summary>
    public float Length { get; private set; }

    /// <summary>How many holders have claimed the result.</summary>
    public int ClaimCount => _claimers.Count;

    /// <summary>True while the result sits in the pool; such a result must not be read.</summary>
    public bool IsRecycled { get; private set; }

    /// <summary>Keeps the result alive for <paramref name="claimer"/> until it calls <see cref="Release"/>. Claiming twice counts once.</summary>
    public void Claim(object claimer)
    {
        ArgumentNullException.ThrowIfNull(claimer);
        if (IsRecycled)
        {
            Log.Warning($"PathResult:: ({claimer}) claimed a result that was already given back; ignored.");
            return;
        }
        foreach (var c in _claimers)
        {
            if (ReferenceEquals(c, claimer))
                return;
        }
        _claimers.Add(claimer);
    }

    /// <summary>Gives up <paramref name="claimer"/>'s claim; the last release returns the result to the pool.</summary>
    public void Release(object claimer)
    {
        ArgumentNullException.ThrowIfNull(claimer);
        for (var i = 0; i < _claimers.Count; i++)
        {
            if (!ReferenceEquals(_claimers[i], claimer))
                continue;
            _claimers.RemoveAt(i);
            if (_claimers.Count == 0 && !_inCallback)
                _owner.Recycle(this);
            return;
        }
        Log.Warning($"PathResult:: ({claimer}) released a result it does not hold; ignored.");
    }

    /// <summary>Replaces the contents of <paramref name="destination"/> with the waypoints.</summary>
    public void CopyWaypointsTo(List<Vector3> destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        destination.AddRange(_waypoints);
    }

    internal List<Vector3> WaypointBuffer => _waypoints;

    internal void Begin(Vector3 start, Vector3 end)
    {
        IsRecycled = false;
        RequestedStart = start;
        RequestedEnd = end;
        Error = PathError.None;
        Graph = null;
        Length = 0f;
        _waypoints.Clear();
    }

    internal void Fail(PathError error, GridGraph? graph)
    {
        Error = error;
        Graph = graph;
        _waypoints.Clear();
        Length = 0f;
    }

    internal void Succeed(GridGraph graph)
    {
        Graph = graph;
        var length = 0f;
        for (var i = 1; i < _waypoints.Count; i++)
            length += Vector3.Distance(_waypoints[i - 1], _waypoints[i]);
        Length = length;
    }

    /// <summary>Runs the callback; afterwards an unclaimed result goes back to the pool.</summary>
    internal void Deliver(Action<PathResult> callback)
    {
        _inCallback = true;
        try
        {
            callback(this);
        }
        finally
        {
            _inCallback = false;
            if (_claimers.Count == 0)
                _owner.Recycle(this);
        }
    }

    internal void MarkRecycled()
    {
        IsRecycled = true;
        _claimers.Clear();
    }
}
