using System;
using System.Collections.Generic;
using System.Numerics;
using AI;
using Crowds;
using Foods;
using Levels;
using Throng.Engine.Input;
using Throng.Engine.Navigation;

namespace Throng.Automation;

/// <summary>
/// A stand-in player for headless matches: it picks a heading for the user's crowd and drags the
/// pointer the way a player's finger would. Each frame it looks at every crowd and food item in
/// play: it heads for the nearest smaller crowd when one is near (anywhere, once the runner says
/// so), else for the nearest food, but not for one within a bigger crowd's reach; it is pushed
/// away from every crowd at least as big as itself that comes close, and runs from one that comes
/// very close (unless it is hunting anywhere). When only two crowds are left it hunts no crowd
/// and keeps clear of the other one too, until the final duel is asked for: then it heads
/// straight for the rival (<see cref="Approach"/>). Targets and dangers are measured across the
/// arena's seam (the nearest image of each), so a target just beyond an edge is reached by
/// crossing it. With a path requester it
/// walks to its target along paths from the path service, asking again a few times a second and
/// whenever the target moves or the crowd jumps across the seam; once a path's end is reached (or
/// before the first answer) it heads straight on. When the crowd has hardly moved for a second
/// (pressed against an obstacle) it sidesteps for a while. Deterministic for a seeded run;
/// allocates nothing.
/// </summary>
public sealed class ScriptedUser : IUserPlayer
{
    /// <summary>The name runs and records give this player.</summary>
    public const string PlayerName = "expert";

    /// <summary>How far from the press point the finger is held, in pixels.</summary>
    public const float DragPixels = 150f;

    /// <summary>A smaller crowd this close is hunted rather than the nearest food.</summary>
    private const float _huntRange = 25f;

    /// <summary>A bigger crowd repels within its radius, the user's and this margin; food and prey that close to it are left alone.</summary>
    private const float _dangerMargin = 12f;

    private const float _fleeWeight = 3f;

    /// <summary>A repulsion this strong makes the crowd run rather than go for its target.</summary>
    private const float _panic = 0.5f;

    /// <summary>How far ahead the point it runs to lies.</summary>
    private const float _fleeDistance = 12f;

    /// <summary>Frames between two path requests to the same target.</summary>
    private const int _repathFrames = 15;

    /// <summary>A target that moved this far since the last request is asked for again at once.</summary>
    private const float _repathMove = 2f;

    /// <summary>A step longer than this between two frames is a jump across the seam.</summary>
    private const float _jump = 5f;

    private readonly List<Danger> _dangers = new(16);
    private readonly PathRequester? _paths;
    private readonly List<Vector3> _path = new(64);
    private int _pathIndex;
    private Vector3 _requestedGoal;
    private int _framesSinceRequest;
    private bool _requested;
    private Vector3 _lastPosition;

    private Vector3 _heading = new(0f, 0f, 1f);
    private readonly Unsticker _unsticker = new(45);

    /// <param name="paths">
    /// Asks the path service for the way to each target (its answers are taken over); without it
    /// the crowd heads straight for its targets.
    /// </param>
    public ScriptedUser(PathRequester? paths = null)
    {
        _paths = paths;
        if (paths != null)
            paths.Completed = OnPath;
    }

    public string Name => PlayerName;

    /// <summary>The heading chosen last (unit, on the ground plane).</summary>
    public Vector3 Heading => _heading;

    /// <summary>
    /// Chooses this frame's heading for <paramref name="user"/> among <paramref name="crowds"/>
    /// (the user's may be among them) and <paramref name="food"/>; <paramref name="huntCrowds"/>
    /// allows chasing smaller crowds, <paramref name="huntAnywhere"/> at any distance and without
    /// running in panic from bigger ones (the endgame of three: running from both only draws it out).
    /// </summary>
    public Vector3 Decide(Crowd user, IReadOnlyList<Crowd> crowds, HashSet<Food> food, bool huntCrowds, bool huntAnywhere = false)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(crowds);
        ArgumentNullException.ThrowIfNull(food);
        var huntRange = huntAnywhere ? float.PositiveInfinity : _huntRange;
        var me = user.Position;
        var reach = Math.Max(user.BodyRadius, 1f);
        var flee = Vector3.Zero;
        var prey = Vector3.Zero;
        var preyDistance = float.PositiveInfinity;
        _dangers.Clear();
        for (var i = 0; i < crowds.Count; i++)
        {
            var other = crowds[i];
            if (ReferenceEquals(other, user) || !other.CanBeConsumed)
                continue;
            var offset = SeamSensing.NearestOffset(other.Position - me);
            var distance = offset.Length();
            if (other.Mass >= user.Mass || !huntCrowds)
            {
                var danger = other.BodyRadius + user.BodyRadius + _dangerMargin;
                _dangers.Add(new Danger(offset, danger));
                if (distance < danger && distance > 1e-4f)
                    flee -= offset / distance * ((danger - distance) / danger);
            }
            else if (distance < preyDistance)
            {
                prey = offset;
                preyDistance = distance;
            }
        }

        Vector3 wanted;
        if (!huntAnywhere && flee.LengthSquared() > _panic * _panic)
        {
            // Close to a bigger crowd: run, along a path, to a point away from it.
            wanted = Along(me, me + Vector3.Normalize(Flat(flee)) * _fleeDistance, reach);
        }
        else
        {
            wanted = Flat(Along(me, me + Target(me, prey, preyDistance, huntRange, food), reach));
            if (wanted != Vector3.Zero)
                wanted = Vector3.Normalize(wanted);
            wanted += flee * _fleeWeight;
        }
        wanted = Flat(wanted);
        var heading = wanted.LengthSquared() > 1e-6f ? Vector3.Normalize(wanted) : _heading;
        _heading = _unsticker.Apply(me, heading);
        return _heading;
    }

    /// <summary>The offset to what to go for: the prey within <paramref name="huntRange"/>, else the nearest food out of the dangers' reach, else straight on.</summary>
    private Vector3 Target(Vector3 me, Vector3 prey, float preyDistance, float huntRange, HashSet<Food> food)
    {
        if (preyDistance <= huntRange && !Endangered(prey))
            return prey;
        var target = _heading;
        var foodDistance = float.PositiveInfinity;
        foreach (var item in food)
        {
            if (!item.CanBeConsumed)
                continue;
            var offset = SeamSensing.NearestOffset(item.Position - me);
            var distance = offset.LengthSquared();
            if (distance < foodDistance && !Endangered(offset))
            {
                foodDistance = distance;
                target = offset;
            }
        }
        return target;
    }

    /// <summary>Whether a point (as an offset from the crowd) lies within a bigger crowd's reach.</summary>
    private bool Endangered(Vector3 offset)
    {
        for (var i = 0; i < _dangers.Count; i++)
        {
            if (Vector3.DistanceSquared(offset, _dangers[i].Offset) < _dangers[i].Radius * _dangers[i].Radius)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Heads straight for <paramref name="rival"/>, as a player closing in for the final duel does:
    /// for the crowd itself, not its nearest image across the seam. The fight starts by the two
    /// crowds' own positions, and the rival, told to chase the user's nearest mirrored copy after
    /// a crossing, can walk away from the user; going for its image then locks both crowds
    /// circling the board in step, half a board apart, for good.
    /// </summary>
    public Vector3 Approach(Crowd user, Crowd rival)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(rival);
        var toward = Flat(rival.Position - user.Position);
        if (toward.LengthSquared() > 1e-6f)
            _heading = Vector3.Normalize(toward);
        return _heading;
    }

    /// <summary>
    /// A fresh press at the centre of a <paramref name="screen"/>-sized screen, for a new crowd.
    /// A finger still down from the last match is lifted first, in a frame of its own (a release
    /// and a press in one frame read as a press that was let go again): false until it is pressed.
    /// </summary>
    public bool Press(InputState input, Vector2 screen) => PressAtCentre(input, screen);

    /// <summary>The press of <see cref="Press"/>, for every scripted player.</summary>
    internal static bool PressAtCentre(InputState input, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        var centre = screen * 0.5f;
        if (input.Pointer.IsHeld)
        {
            input.ReleasePointer(centre);
            return false;
        }
        input.PressPointer(centre);
        return true;
    }

    /// <summary>
    /// Holds the pointer dragged from the centre of a <paramref name="screen"/>-sized screen to
    /// the centre plus the heading (screen right is world +x, screen up world +z).
    /// </summary>
    public void Drag(InputState input, Vector2 screen) => DragAlong(input, screen, _heading);

    /// <summary>The drag of <see cref="Drag"/> along <paramref name="heading"/>, for every scripted player.</summary>
    internal static void DragAlong(InputState input, Vector2 screen, Vector3 heading)
    {
        ArgumentNullException.ThrowIfNull(input);
        var centre = screen * 0.5f;
        // On whole pixels, as a mouse's are: a replay keeps a small change of one in a byte.
        var to = centre + new Vector2(heading.X, heading.Z) * DragPixels;
        input.MovePointer(new Vector2(MathF.Round(to.X), MathF.Round(to.Y)));
    }

    /// <summary>
    /// The way toward <paramref name="goal"/>: the first corner of the path farther than
    /// <paramref name="reach"/>, asking for a new path when one is due; straight at the goal
    /// without a path requester, before the first answer, or once the path is walked.
    /// </summary>
    private Vector3 Along(Vector3 me, Vector3 goal, float reach)
    {
        if (_paths == null)
            return goal - me;
        var jumped = Vector3.DistanceSquared(me, _lastPosition) > _jump * _jump;
        _lastPosition = me;
        if (jumped)
            _path.Clear();
        _framesSinceRequest++;
        if (!_requested || jumped || _framesSinceRequest >= _repathFrames || Vector3.DistanceSquared(goal, _requestedGoal) > _repathMove * _repathMove)
        {
            _requested = _paths.StartPath(me, goal);
            _requestedGoal = goal;
            _framesSinceRequest = 0;
        }
        for (; _pathIndex < _path.Count; _pathIndex++)
        {
            var offset = Flat(_path[_pathIndex] - me);
            if (offset.LengthSquared() > reach * reach)
                return offset;
        }
        return goal - me;
    }

    /// <summary>A path answer: a good one is walked from its first corner; one with an error leaves the path as it was.</summary>
    private void OnPath(PathResult result)
    {
        if (result.HasError)
            return;
        result.CopyWaypointsTo(_path);
        _pathIndex = 0;
    }

    /// <summary>How many times the crowd was found stuck and sidestepped.</summary>
    public int Sidesteps => _unsticker.Sidesteps;

    private static Vector3 Flat(Vector3 v) => Unsticker.Flat(v);

    /// <summary>A bigger crowd as seen from the user's: its offset and how near is too near.</summary>
    private readonly record struct Danger(Vector3 Offset, float Radius);
}
