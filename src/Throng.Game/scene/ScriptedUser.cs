using System;
using System.Collections.Generic;
using System.Numerics;
using Crowds;
using Foods;
using Levels;
using Throng.Engine.Input;

namespace Throng.Game;

/// <summary>
/// A stand-in player for headless matches: it picks a heading for the user's crowd and drags the
/// pointer the way a player's finger would. Each frame it looks at every crowd and food item in
/// play: it heads for the nearest smaller crowd when one is near (anywhere, once only two bots are
/// left), else for the nearest food, and is pushed away from every crowd at least as big as
/// itself that comes close. In the approach to
/// the duel (two crowds left, neither can absorb the other) it fears nothing: bigger than the
/// last bot, it walks at it to start the fight; smaller, it goes on eating while the bot comes
/// for it. Dangers are measured across the arena's seam (the nearest image of each); targets
/// straight, since what lies beyond the seam is only a mirrored copy until the crowd has crossed.
/// When the crowd has hardly moved for a second (pressed against an obstacle) it sidesteps for a
/// while. Deterministic for a seeded run; allocates nothing.
/// </summary>
public sealed class ScriptedUser
{
    /// <summary>How far from the press point the finger is held, in pixels.</summary>
    public const float DragPixels = 150f;

    /// <summary>A smaller crowd this close is hunted rather than the nearest food.</summary>
    private const float _huntRange = 25f;

    /// <summary>A bigger crowd repels within its radius, the user's and this margin.</summary>
    private const float _dangerMargin = 8f;

    private const float _fleeWeight = 3f;
    private const int _stuckWindow = 60;
    private const float _stuckDistance = 1f;
    private const int _sidestepFrames = 45;

    private Vector3 _heading = new(0f, 0f, 1f);
    private Vector3 _windowStart;
    private int _windowFrames;
    private int _sidestepLeft;
    private int _sidesteps;

    /// <summary>The heading chosen last (unit, on the ground plane).</summary>
    public Vector3 Heading => _heading;

    /// <summary>
    /// Chooses this frame's heading for <paramref name="user"/> among <paramref name="crowds"/>
    /// (the user's may be among them) and <paramref name="food"/>, with
    /// <paramref name="crowdsAlive"/> crowds in play (two: the approach to the final fight).
    /// </summary>
    public Vector3 Decide(Crowd user, IReadOnlyList<Crowd> crowds, HashSet<Food> food, int crowdsAlive)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(crowds);
        ArgumentNullException.ThrowIfNull(food);
        var duel = crowdsAlive <= 2;
        // With two bots left the board is open: waiting for one to come near only draws it out.
        var huntRange = crowdsAlive == 3 ? float.PositiveInfinity : _huntRange;
        var me = user.Position;
        var flee = Vector3.Zero;
        var prey = Vector3.Zero;
        var preyDistance = float.PositiveInfinity;
        for (var i = 0; i < crowds.Count; i++)
        {
            var other = crowds[i];
            if (ReferenceEquals(other, user) || !other.CanBeConsumed)
                continue;
            var offset = other.Position - me;
            var distance = offset.Length();
            if (duel)
            {
                // Straight, not across the seam: the fight starts by the crowds' real positions.
                if (other.Mass < user.Mass)
                {
                    prey = offset;
                    preyDistance = 0f;
                }
            }
            else if (other.Mass >= user.Mass)
            {
                offset = Wrapped(offset);
                distance = offset.Length();
                var danger = other.BodyRadius + user.BodyRadius + _dangerMargin;
                if (distance < danger && distance > 1e-4f)
                    flee -= offset / distance * ((danger - distance) / danger);
            }
            else if (distance < preyDistance)
            {
                prey = offset;
                preyDistance = distance;
            }
        }

        var target = prey;
        if (float.IsPositiveInfinity(preyDistance) || preyDistance > huntRange)
        {
            var foodDistance = float.PositiveInfinity;
            foreach (var item in food)
            {
                if (!item.CanBeConsumed)
                    continue;
                var offset = item.Position - me;
                var distance = offset.LengthSquared();
                if (distance < foodDistance)
                {
                    foodDistance = distance;
                    target = offset;
                }
            }
            if (float.IsPositiveInfinity(foodDistance) && float.IsPositiveInfinity(preyDistance))
                target = _heading;
        }

        var wanted = Flat(target);
        if (wanted != Vector3.Zero)
            wanted = Vector3.Normalize(wanted);
        wanted += flee * _fleeWeight;
        wanted = Flat(wanted);
        var heading = wanted.LengthSquared() > 1e-6f ? Vector3.Normalize(wanted) : _heading;
        _heading = Unstick(me, heading);
        return _heading;
    }

    /// <summary>
    /// A fresh press at the centre of a <paramref name="screen"/>-sized screen, for a new crowd.
    /// A finger still down from the last match is lifted first, in a frame of its own (a release
    /// and a press in one frame read as a press that was let go again): false until it is pressed.
    /// </summary>
    public bool Press(InputState input, Vector2 screen)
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
    public void Drag(InputState input, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        var centre = screen * 0.5f;
        input.MovePointer(centre + new Vector2(_heading.X, _heading.Z) * DragPixels);
    }

    /// <summary>How many times the crowd was found stuck and sidestepped.</summary>
    public int Sidesteps => _sidesteps;

    /// <summary>A crowd that moved less than a unit over the last second turns a quarter for a while, alternating sides.</summary>
    private Vector3 Unstick(Vector3 me, Vector3 heading)
    {
        if (_sidestepLeft > 0)
        {
            _sidestepLeft--;
            var side = (_sidesteps & 1) == 0 ? 1f : -1f;
            return new Vector3(heading.Z * side, 0f, -heading.X * side);
        }
        if (_windowFrames == 0)
            _windowStart = me;
        if (++_windowFrames < _stuckWindow)
            return heading;
        var moved = Flat(Wrapped(me - _windowStart)).Length();
        _windowFrames = 0;
        if (moved >= _stuckDistance)
            return heading;
        _sidesteps++;
        _sidestepLeft = _sidestepFrames;
        return heading;
    }

    /// <summary>The offset to the nearest image of a point on the wrap-around arena.</summary>
    private static Vector3 Wrapped(Vector3 offset)
    {
        var size = LevelCenter.LevelSize;
        var half = size / 2f;
        if (offset.X > half)
            offset.X -= size;
        else if (offset.X < -half)
            offset.X += size;
        if (offset.Z > half)
            offset.Z -= size;
        else if (offset.Z < -half)
            offset.Z += size;
        return offset;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
