using System;
using System.Collections.Generic;
using System.Numerics;
using AI;
using Crowds;
using Foods;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Throng.Automation;

/// <summary>
/// A stand-in for someone playing for the first time. It sees only what is on its screen (the
/// main camera's picture; crowds and food beyond the seam where their copies are drawn, and the
/// arrows at the screen's edge that point at the crowds out of sight, with their sizes): it heads
/// straight for the nearest smaller crowd (in view or behind its arrow; a crowd is worth a longer
/// walk than a single human) or food, else on as it was going, and turns away from a crowd at least as big as its own
/// once that one is on screen and near. It knows nothing of paths or of what lies off screen. It reacts late: what it does
/// in a frame is what it chose <see cref="ReactionSecondsMin"/> to <see cref="ReactionSecondsMax"/> ago (a delay drawn afresh every
/// second from that range), and its finger wanders a little around the heading it means. When its
/// crowd has hardly moved for a second (against an obstacle) it turns aside for a while, as
/// anyone would. Its wavering draws from a random stream of its own, seeded with the match's seed,
/// so the game's random numbers are left as they were and a seeded run repeats. Allocates
/// nothing per frame.
/// </summary>
public sealed class NoviceUser : IUserPlayer
{
    /// <summary>The name runs and records give this player.</summary>
    public const string PlayerName = "novice";

    /// <summary>Fewest and most seconds between seeing something and acting on it.</summary>
    public const float ReactionSecondsMin = 0.3f;
    public const float ReactionSecondsMax = 0.5f;

    /// <summary>A bigger crowd on screen is noticed, and turned away from, within this many units of the user's formation and its own.</summary>
    public const float NoticeRange = 14f;

    /// <summary>Frames of a game second (scripted runs play fixed 1/60 s frames).</summary>
    private const int _framesPerSecond = 60;

    private const int _delayMinFrames = (int)(ReactionSecondsMin * _framesPerSecond);
    private const int _delayMaxFrames = (int)(ReactionSecondsMax * _framesPerSecond);

    /// <summary>How far the finger wanders from the meant heading, in radians (about 11 degrees typically), and how quickly the wander turns back (per second).</summary>
    private const float _wobble = 0.2f;
    private const float _wobbleRate = 1.5f;

    /// <summary>A smaller crowd in view is worth going for over food up to this much nearer (it is worth a whole crowd).</summary>
    private const float _preyPull = 0.4f;

    /// <summary>The same with only two bots left: a smaller crowd, in view or behind its arrow, before all but the food underfoot.</summary>
    private const float _endGamePreyPull = 0.001f;


    private readonly World _world;
    private readonly Random _random;

    // What it chose, frame by frame: the heading acted on is the one chosen the delay ago.
    private readonly Vector3[] _chosen = new Vector3[_delayMaxFrames + 1];
    private int _frame;
    private int _delayFrames;
    private float _wander;

    private Vector3 _heading = new(0f, 0f, 1f);
    private Vector3 _meant = new(0f, 0f, 1f);
    private readonly Unsticker _unsticker = new(60);
    private readonly WorldBendController? _bend;

    /// <param name="world">The world whose main camera is the novice's eyes.</param>
    /// <param name="bend">The world's bend, which the picture is drawn through; null for a flat world.</param>
    /// <param name="seed">Seeds the novice's own wavering.</param>
    public NoviceUser(World world, WorldBendController? bend, int seed)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _bend = bend;
        _random = new Random(seed);
        _delayFrames = RollDelay();
    }

    public string Name => PlayerName;

    public Vector3 Heading => _heading;

    public int Sidesteps => _unsticker.Sidesteps;

    /// <summary>Frames between what it sees and what it does, for now (redrawn every second).</summary>
    public int DelayFrames => _delayFrames;

    public Vector3 Decide(Crowd user, IReadOnlyList<Crowd> crowds, HashSet<Food> food, bool huntCrowds, bool huntAnywhere = false)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(crowds);
        ArgumentNullException.ThrowIfNull(food);
        var me = user.Position;
        var away = Vector3.Zero;
        var target = Vector3.Zero;
        var targetDistance = float.PositiveInfinity;
        // A smaller crowd counts as nearer than it is (it is worth a whole crowd); with only two
        // bots left (the leaderboard says so) it is worth more than any food.
        var pull = huntAnywhere ? _endGamePreyPull : _preyPull;
        for (var i = 0; i < crowds.Count; i++)
        {
            var other = crowds[i];
            if (ReferenceEquals(other, user) || !other.CanBeConsumed)
                continue;
            var offset = SeamSensing.NearestOffset(other.Position - me);
            var distance = Flat(offset).Length();
            if (!OnScreen(me + offset))
            {
                // Off screen a crowd is only its arrow at the screen's edge, with its size on it:
                // a smaller one is worth going after as much as one in view.
                if (huntCrowds && other.Mass < user.Mass && distance * pull < targetDistance)
                {
                    target = offset;
                    targetDistance = distance * pull;
                }
                continue;
            }
            if (other.Mass >= user.Mass)
            {
                var notice = NoticeRange + user.BodyRadius + other.BodyRadius;
                if (distance < notice && distance > 1e-4f)
                    away -= Flat(offset) / distance * ((notice - distance) / notice);
            }
            else if (huntCrowds && distance * pull < targetDistance)
            {
                target = offset;
                targetDistance = distance * pull;
            }
        }
        // Whatever it could eat is fair game: the nearest of the smaller crowds and the food.
        foreach (var item in food)
        {
            if (!item.CanBeConsumed)
                continue;
            var offset = SeamSensing.NearestOffset(item.Position - me);
            var distance = Flat(offset).Length();
            if (distance < targetDistance && OnScreen(me + offset))
            {
                target = offset;
                targetDistance = distance;
            }
        }
        var wanted = away != Vector3.Zero ? away
            : targetDistance < float.PositiveInfinity ? Flat(target)
            : _meant;
        return Act(me, wanted);
    }

    /// <summary>Heads for the rival as seen, late and unsteadily like every other move.</summary>
    public Vector3 Approach(Crowd user, Crowd rival)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(rival);
        return Act(user.Position, Flat(rival.Position - user.Position));
    }

    public bool Press(InputState input, Vector2 screen) => ScriptedUser.PressAtCentre(input, screen);

    public void Drag(InputState input, Vector2 screen) => ScriptedUser.DragAlong(input, screen, _heading);

    /// <summary>Whether a world point is in the main camera's picture (as drawn, the world bent); never, with no camera.</summary>
    public bool OnScreen(Vector3 world)
    {
        var camera = _world.Rendering.MainCamera;
        if (camera == null)
            return false;
        var p = camera.WorldToScreenPoint(_bend != null ? _bend.TransformPosition(world) : world);
        var size = camera.ScreenSize;
        return p.Z > 0f && p.X >= 0f && p.Y >= 0f && p.X <= size.X && p.Y <= size.Y;
    }

    /// <summary>Chooses <paramref name="wanted"/> now and acts on the choice of the delay ago, with the finger's wander and the unsticking.</summary>
    private Vector3 Act(Vector3 me, Vector3 wanted)
    {
        if (wanted.LengthSquared() > 1e-8f)
            _meant = Vector3.Normalize(wanted);
        _chosen[_frame % _chosen.Length] = _meant;
        var acted = _frame >= _delayFrames ? _chosen[(_frame - _delayFrames) % _chosen.Length] : _heading;
        _frame++;
        if (_frame % _framesPerSecond == 0)
            _delayFrames = RollDelay();
        // The wander drifts back toward the meant heading and is pushed about at random: it keeps
        // about _wobble of spread (a unit-variance uniform kick each frame).
        const float dt = 1f / _framesPerSecond;
        _wander += -_wander * _wobbleRate * dt + _wobble * MathF.Sqrt(2f * _wobbleRate * dt) * (Uniform() * 2f - 1f) * 1.7320508f;
        var heading = acted.LengthSquared() > 1e-8f ? Rotate(acted, _wander) : _heading;
        _heading = _unsticker.Apply(me, heading);
        return _heading;
    }

    private int RollDelay() => _random.Next(_delayMinFrames, _delayMaxFrames + 1);

    private float Uniform() => (float)_random.NextDouble();

    private static Vector3 Rotate(Vector3 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3(v.X * cos - v.Z * sin, 0f, v.X * sin + v.Z * cos);
    }

    private static Vector3 Flat(Vector3 v) => Unsticker.Flat(v);
}
