using System;
using System.Collections.Generic;
using System.Numerics;
using AI.Data;
using Crowds;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Mathematics;
using Throng.Engine.Navigation;
using Throng.Engine.Randomness;

namespace AI.Nodes.Actions;

/// <summary>
/// Runs from the crowds in <see cref="FleeFrom"/>: every <see cref="NewPointEach"/> seconds it
/// scatters <see cref="NumberOfFleePoints"/> candidates over a disc of radius
/// <see cref="PointGenerationRadius"/> + the bot's body radius, centred a little ahead of the
/// bot along the average direction away from the threats, moves each onto the nearest walkable
/// point, ranks them by how far along that direction they lie from the threats' centre, drops
/// those inside a threat or too close to the bot, and heads for the best. Running while there is
/// something to flee from, Failure once the list is empty; it never succeeds. Its running time is
/// counted in the bots' flee seconds.
/// </summary>
public sealed class FleeFromCrowds : BotAction
{
    public SharedCrowdList FleeFrom = new();

    public SharedInt NumberOfFleePoints = 10;

    public SharedFloat PointGenerationRadius = 10f;

    public SharedFloat NewPointEach = 1f;

    public SharedFloat ForwardShiftDistance = 1f;

    public SharedFloat IgnorePointsTooCloseThan = 2f;

    private readonly List<Vector3> _generatedPoints = new(16);
    private readonly List<Vector3> _validPoints = new(16);
    private readonly NearestConstraint _walkableConstraint = NearestConstraint.Walkable;
    private PathService? _pathService;
    private Comparison<Vector3>? _farthestAlongFirst;
    private List<Crowd>? _fleeFrom;
    private int _numberOfFleePoints;
    private float _pointGenerationRadius;
    private float _newPointEach;
    private Vector3 _fleePoint;
    private float _lastTime = float.MinValue;
    private Vector3 _dirFromThreat;
    private Vector3 _threatPos;
    private float _accountedUntil;

    /// <summary>The candidates of the last choice, best first.</summary>
    public IReadOnlyList<Vector3> GeneratedPoints => _generatedPoints;

    /// <summary>Where the bot runs to now.</summary>
    public Vector3 FleePoint => _fleePoint;

    /// <summary>The threats' centre and the direction away from them at the last choice.</summary>
    public Vector3 ThreatCentre => _threatPos;

    public Vector3 FleeDirection => _dirFromThreat;

    protected override void OnAwake()
    {
        base.OnAwake();
        _pathService = Node.World.Paths;
        _farthestAlongFirst = (a, b) =>
            Vector3.Dot(_threatPos - a, _dirFromThreat).CompareTo(Vector3.Dot(_threatPos - b, _dirFromThreat));
    }

    protected override void OnStart()
    {
        _fleeFrom = FleeFrom?.Value;
        _numberOfFleePoints = NumberOfFleePoints.Value;
        _pointGenerationRadius = PointGenerationRadius.Value;
        _newPointEach = NewPointEach.Value;
        _accountedUntil = Clock.Time;
        _generatedPoints.EnsureCapacity(_numberOfFleePoints);
        _validPoints.EnsureCapacity(_numberOfFleePoints);
    }

    protected override TreeStatus OnUpdate()
    {
        if (_fleeFrom == null || _fleeFrom.Count == 0)
            return TreeStatus.Failure;
        var now = Clock.Time;
        CountFlight(now);
        if (now - _lastTime < _newPointEach)
            return TreeStatus.Running;
        GeneratePoints();
        FilterPoints();
        _fleePoint = _validPoints.Count > 0 ? _validPoints[0] : _generatedPoints.Count > 0 ? _generatedPoints[0] : Crowd.Position;
        AI.SetDestination(_fleePoint);
        _lastTime = now;
        return TreeStatus.Running;
    }

    protected override void OnEnd() => CountFlight(Clock.Time);

    private void GeneratePoints()
    {
        var p = Crowd.Position;
        var positions = Vector3.Zero;
        var away = Vector3.Zero;
        var n = _fleeFrom!.Count;
        for (var i = 0; i < n; i++)
        {
            // A threat beyond the seam is fled from where its copy stands, the near side.
            var threat = SeamSensing.NearestImage(_fleeFrom[i], p);
            positions += threat;
            away += MathUtil.NormalizeSafe(p - threat);
        }
        _threatPos = positions / n;
        away.Y = 0f;
        _dirFromThreat = MathUtil.NormalizeSafe(away / n);

        var bodyRadius = Crowd.BodyRadius;
        var shift = bodyRadius + ForwardShiftDistance.Value;
        var spread = _pointGenerationRadius + bodyRadius;
        _generatedPoints.Clear();
        for (var i = 0; i < _numberOfFleePoints; i++)
        {
            var u = GameRandom.InsideUnitCircle();
            var candidate = new Vector3(p.X + _dirFromThreat.X * shift + u.X * spread, p.Y, p.Z + _dirFromThreat.Z * shift + u.Y * spread);
            _generatedPoints.Add(_pathService!.TryGetNearest(candidate, _walkableConstraint, out var walkable) ? walkable : candidate);
        }
        _generatedPoints.Sort(_farthestAlongFirst!);
    }

    /// <summary>The candidates in their order, without those inside a threat's body or too close to the bot.</summary>
    private void FilterPoints()
    {
        _validPoints.Clear();
        _validPoints.AddRange(_generatedPoints);
        var p = Crowd.Position;
        var tooClose = IgnorePointsTooCloseThan.Value + Crowd.BodyRadius;
        for (var i = _validPoints.Count - 1; i >= 0; i--)
        {
            var point = _validPoints[i];
            if (Vector3.DistanceSquared(point, p) <= tooClose * tooClose || InsideAThreat(point))
                _validPoints.RemoveAt(i);
        }
    }

    private bool InsideAThreat(Vector3 point)
    {
        for (var i = 0; i < _fleeFrom!.Count; i++)
        {
            var threat = _fleeFrom[i];
            var r = threat.BodyRadius;
            if (Vector3.DistanceSquared(point, SeamSensing.NearestImage(threat, point)) <= r * r)
                return true;
        }
        return false;
    }

    private void CountFlight(float now)
    {
        BotStats.AddFleeSeconds(now - _accountedUntil);
        _accountedUntil = now;
    }
}
