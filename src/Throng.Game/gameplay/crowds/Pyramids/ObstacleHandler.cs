using System.Collections.Generic;
using System.Numerics;
using Crowds;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Pyramids;

/// <summary>
/// Keeps a crowd's formation members out of obstacles that poke into the formation. Its trigger
/// (a volume around the formation, on the obstacle-sensor layer) notices obstacles; while any is
/// inside, every frame each shown member whose slot lies in an obstacle's bounds is walked out to
/// the obstacle's edge plus 0.3, along the horizontal line from the obstacle's centre. The slot
/// itself stays, so milling keeps pulling the member back and the handler keeps pushing it out.
/// One per crowd, on the trigger's node; the crowd enables it at every start of life and tells it
/// <see cref="OnConsumed"/>; the battle disables it. In the per-frame pass while enabled.
/// </summary>
public sealed class ObstacleHandler : Component, IUpdatable, ITriggerListener
{
    /// <summary>How far beyond an obstacle's half-width a member is sent.</summary>
    private const float _edgeMargin = 0.3f;

    private readonly List<Collider> _obstacles = [];
    private Crowd? _selfCrowd;
    private PyramidFormation? _selfPyramid;
    private Collider? _trigger;
    private Vector3 _selfPyramidPos;

    /// <summary>The obstacles inside the trigger now, in order of entry.</summary>
    public IReadOnlyList<Collider> Obstacles => _obstacles;

    /// <summary>Template wiring: the own crowd (whose colliders are not obstacles), its formation and the sensing trigger.</summary>
    internal void Setup(Crowd selfCrowd, PyramidFormation selfPyramid, Collider trigger)
    {
        _selfCrowd = selfCrowd;
        _selfPyramid = selfPyramid;
        _trigger = trigger;
    }

    /// <summary>The crowd left play: forget every obstacle and leave the pass.</summary>
    public void OnConsumed()
    {
        _obstacles.Clear();
        UpdateSystem.StopUpdate(this);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsOwn(other) || _obstacles.Contains(other))
            return;
        _obstacles.Add(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsOwn(other))
            _obstacles.Remove(other);
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_trigger == null || _selfPyramid == null)
            return;
        var sensed = _trigger.Bounds;
        for (var i = _obstacles.Count - 1; i >= 0; i--)
        {
            var obstacle = _obstacles[i];
            if (obstacle.IsDestroyed || !obstacle.Node.ActiveInHierarchy || !obstacle.Bounds.Intersects(sensed))
                _obstacles.RemoveAt(i);
        }
        if (_obstacles.Count == 0)
            return;

        _selfPyramidPos = _selfPyramid.Position;
        var humans = _selfPyramid.Humans;
        for (var i = 0; i < humans.Count; i++)
            Handle(humans[i]);
        var leader = _selfPyramid.Leader;
        if (leader != null)
            Handle(leader);
    }

    protected override void OnEnable() => UpdateSystem.StartUpdate(this);

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);

    private bool IsOwn(Collider other) => _selfCrowd != null && _selfCrowd.ContaintsCollider(other);

    /// <summary>
    /// A member whose slot S (the formation's members stand in an unrotated frame, so the anchor
    /// is added to the formation's position as it is) lies in the first obstacle, in entry order,
    /// whose bounds hold it walks to the obstacle's edge: the obstacle's half-width along x (used
    /// for both axes) plus the margin, out from the obstacle's centre, at the slot's height.
    /// </summary>
    private void Handle(PyramidElement member)
    {
        if (!member.IsActive)
            return;
        var s = _selfPyramidPos + member.LocalMover.OriginalPos;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var obstacle = _obstacles[i];
            var bounds = obstacle.Bounds;
            if (!bounds.Contains(s))
                continue;
            var c = obstacle.Transform.Position;
            var d = MathUtil.NormalizeSafe(new Vector3(s.X - c.X, 0f, s.Z - c.Z));
            if (d == Vector3.Zero)
                d = MathUtil.Forward; // a slot right over the centre leaves forward
            var reach = bounds.Extents.X + _edgeMargin;
            var target = new Vector3(c.X + d.X * reach, s.Y, c.Z + d.Z * reach);
            member.MoveTo(target - _selfPyramidPos);
            return;
        }
    }
}
