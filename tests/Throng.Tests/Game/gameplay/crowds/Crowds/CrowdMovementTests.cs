/*
 * Checks how a crowd moves: turning toward a requested heading, speed from mass and debug options,
 * clip rates that match the speed, steering by drag, and sliding along a wall. Each test spawns
 * crowds in its own CrowdFixture, sets MovementDirection and calls StartMovement, or fires the tap
 * signals, then steps the world and reads position, velocity or animation. Several tests change
 * DebugOptions.Current in the middle of a run, because the crowd must follow a new value without
 * being started again.
 */
using System.Numerics;
using Crowds;
using MaskUtil;
using Pyramids;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

[Collection(SceneCollection.Name)]
public sealed class CrowdMovementTests
{
    /// <summary>
    /// Length in seconds of one fixed step, which turns a rate per second into a share per step: 15
    /// becomes 0.3 and 5 becomes 0.1.
    /// </summary>
    private const float _fixedStep = 0.02f;

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The option change is an Action so that it runs inside the test, after the crowd has settled
    /// on its first heading, rather than when the table is built. NaN marks the bot row, whose rate
    /// can only be read from the spawned crowd.
    /// </summary>
    public static TheoryData<string, bool, Action, float> Turning => new()
    {
        // name, the user's crowd, debug option change, share of the turn per fixed step (NaN: the bot's own rate)
        { "the user turns at the debug rate, 15 per second", true, () => { }, 15f * _fixedStep },
        { "the user follows a new debug rate", true, () => DebugOptions.Current.DirInterpolationSpeed = 5f, 5f * _fixedStep },
        { "the user turns at once without smoothing", true, () => DebugOptions.Current.InterpolatePlayerDir = false, 1f },
        { "a bot keeps its own rate", false, () => DebugOptions.Current.DirInterpolationSpeed = 5f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Turning))]
    public void The_driven_heading_turns_toward_the_requested_one_by_a_share_of_the_difference_each_fixed_step(
        string name, bool user, Action option, float share)
    {
        using var f = CrowdFixture.Create();
        var crowd = user ? f.User(Vector3.Zero) : f.Bot(Vector3.Zero);
        var body = crowd.GetComponent<Rigidbody>()!;
        crowd.MovementDirection = Vector3.UnitZ;
        crowd.StartMovement();
        // The heading must be at rest on +z before the measured step, or the expected blend would
        // start from the wrong place.
        f.Tw.Frames(30);
        Near(Vector3.UnitZ, crowd.CurrentDirection, $"{name}: settled on +z");

        option();
        if (float.IsNaN(share))
        {
            // The bot's rate must lie between 12 and 15, a share of 0.24 to 0.3, so the debug
            // value of 5 set just before has clearly not been used.
            Assert.InRange(crowd.DirectionInterpolationSpeed, 12f, 15f);
            share = crowd.DirectionInterpolationSpeed * _fixedStep;
        }
        // The request has length 3, but the expectation is built from the unit vector, so a
        // heading that depended on the length of the request would fail.
        crowd.MovementDirection = new Vector3(3f, 0f, 0f);
        // Stepping by exactly one fixed step applies the share once; a longer step could apply it
        // twice.
        f.Tw.Step(_fixedStep);
        // The blend is linear and then normalised. With a share of 0.3 it is (0.3, 0, 0.7), which
        // has length 0.762 and becomes about (0.394, 0, 0.919). With a share of 1 it is +x at
        // once.
        var expected = Vector3.Normalize(Vector3.UnitZ + (Vector3.UnitX - Vector3.UnitZ) * share);
        Near(expected, crowd.CurrentDirection, name);
        Near(expected * crowd.CurrentSpeed, body.Velocity, $"{name}: velocity");
        Assert.All(crowd.Pyramid!.Humans, h => Near(expected, h.Transform.Forward, $"{name}: members face the heading"));
        // Only the members turn. The root must keep facing +z, or the slots under it would swing
        // round with every change of heading.
        Near(Vector3.Zero, crowd.Transform.Forward - Vector3.UnitZ, $"{name}: the root never turns");
    }

    [Fact]
    public void Speed_is_the_debug_top_speed_times_the_mass_curve_and_follows_the_option()
    {
        using var f = CrowdFixture.Create();
        // The shipped bots run at the top speed whatever their mass; this kind slows down with it.
        var slowing = f.Variant("Slowing", player: false, d => d with
        {
            Settings = d.Settings with { MassToSpeed = AnimationCurve.Linear(10f, 1f, 310f, 0.7f) },
        });
        var light = f.Spawn(slowing, Vector3.Zero, 10);
        var heavy = f.Spawn(slowing, new Vector3(30f, 0f, 0f), 300);
        Assert.Equal(5f, light.CurrentSpeed);
        // The curve falls from 1 at mass 10 to 0.7 at mass 310, so mass 300 gives 1 - 0.3 × 290 /
        // 300 = 0.71, and a speed of 3.55 at the top speed of 5.
        Assert.Equal(5f * 0.71f, heavy.CurrentSpeed, 4);
        DebugOptions.Current.MaxMoveSpeed = 8f;
        Assert.Equal(8f, light.CurrentSpeed);
        Assert.Equal(8f * 0.71f, heavy.CurrentSpeed, 4);

        light.MovementDirection = Vector3.UnitX;
        light.StartMovement();
        f.Tw.Frames(60);
        // One second at speed 8 should cover about 8 units; the range leaves room for the start
        // and for step rounding.
        Assert.InRange(light.Position.X, 7.5f, 8.1f);
        light.StopMovement();
        f.Tw.Frames(3);
        Assert.Equal(Vector3.Zero, light.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Running_humans_play_their_clip_at_the_rate_of_the_crowds_speed_and_walkers_to_a_slot_at_their_own()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.User(Vector3.Zero, 12);
        f.Tw.Frames(5);
        // Chosen by the idle clip while the crowd stands, because these are the humans later
        // required to play "Run". Members in other clips are left out.
        var bottom = crowd.Pyramid!.Humans.OfType<Human>().Where(h => h.ShaderAnimator!.CurrentStateIndex == IdleState(h)).ToList();
        Assert.NotEmpty(bottom);

        crowd.MovementDirection = Vector3.UnitX;
        crowd.StartMovement();
        f.Tw.Frames(10);
        void RatesFollow(float speed)
        {
            foreach (var human in bottom)
            {
                var animator = human.ShaderAnimator!;
                var run = animator.States[animator.CurrentStateIndex].AnimData;
                Assert.Equal("Run", run.Name);
                // A clip covers its ground speed times the human's scale at rate 1, so the rate is
                // the crowd's speed divided by that product. Speed 5 with ground speed 2.5 and
                // scale 1 would need rate 2; any other rate would make the feet slide.
                Assert.Equal(speed / (run.GroundSpeed * human.Transform.LossyScale.Y), animator.Rate, 3);
                Assert.All(human.RealObject!.Fakes, fake => Assert.Equal(animator.Rate, fake.ShaderAnimator!.Rate));
            }
        }
        RatesFollow(crowd.CurrentSpeed);
        DebugOptions.Current.MaxMoveSpeed = 7f;
        f.Tw.Frames(3);
        RatesFollow(crowd.CurrentSpeed);

        // Standing, a human sent to a slot across the formation walks or runs there and then stands.
        crowd.StopMovement();
        f.Tw.Frames(3);
        var walker = bottom[0];
        // The slot is 0.5 away at speed 0.6, about 0.83 s or 50 frames, so the 60 frames run below
        // are enough to arrive and stand again.
        walker.LocalMover.MoveTo(walker.LocalMover.OriginalPos + new Vector3(0.5f, 0f, 0f), 0.6f);
        f.Tw.Frames(2);
        var walking = walker.ShaderAnimator!;
        Assert.Equal("Walk", walking.States[walking.CurrentStateIndex].AnimData.Name);
        Assert.Equal(0.6f / walking.States[walking.CurrentStateIndex].AnimData.GroundSpeed, walking.Rate, 3);
        f.Tw.Frames(60);
        Assert.Equal(IdleState(walker), walking.CurrentStateIndex);
    }

    /// <summary>The state index of a human's "Idle" clip.</summary>
    private static int IdleState(Human human)
    {
        var states = human.ShaderAnimator!.States;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].AnimData.Name == "Idle")
                return i;
        }
        return -1;
    }

    [Fact]
    public void A_drag_steers_the_users_crowd_once_the_match_has_started()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.User(Vector3.Zero);
        // Plays one whole drag: the press once, the held position before each frame, then the
        // release. The held signal is repeated because a real pointer reports on every frame.
        void Drag(Vector2 down, Vector2 held, int frames)
        {
            Hub.TapDown.Fire(down);
            for (var i = 0; i < frames; i++)
            {
                Hub.TapHeld.Fire(held);
                f.Tw.Step();
            }
            Hub.TapUp.Fire(held);
        }

        Drag(new Vector2(500f, 300f), new Vector2(600f, 300f), 30);
        Assert.False(crowd.IsMovementStarted, "in the lobby the drag does nothing");
        Near(Vector3.Zero, crowd.Position, "in the lobby the crowd stands");

        Hub.GameStarted.Fire();
        Drag(new Vector2(500f, 300f), new Vector2(600f, 300f), 60); // one second to the right
        Assert.True(crowd.IsMovementStarted);
        // The crowd must cover 90 to 102 percent of one second's travel, which leaves room for
        // getting under way.
        Assert.InRange(crowd.Position.X, crowd.CurrentSpeed * 0.9f, crowd.CurrentSpeed * 1.02f);
        Assert.InRange(crowd.Position.Z, -0.01f, 0.2f);

        Drag(new Vector2(500f, 300f), new Vector2(500f, 200f), 60); // then down the screen: toward -z
        // The lower bound is looser here, 80 percent, because the heading first has to swing round
        // from +x to -z.
        Assert.InRange(crowd.Position.Z, -crowd.CurrentSpeed * 1.02f, -crowd.CurrentSpeed * 0.8f);
        var released = crowd.Position;
        f.Tw.Frames(60);
        Assert.True(crowd.Position.Z < released.Z - 2f, "letting go does not stop the crowd");
    }

    [Fact]
    public void An_obstacle_holds_the_crowds_body_off_while_it_slides_along()
    {
        using var f = CrowdFixture.Create();
        // The wall is centred at x = 4 and is 2 thick, so its near face is at x = 3 and the
        // crowd's centre may come no closer than its radius to that. Its length of 40 keeps the
        // crowd from running past the end.
        f.Obstacle(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 40f));
        var crowd = f.Bot(Vector3.Zero, 20);
        crowd.MovementDirection = new Vector3(1f, 0f, 0.3f);
        crowd.StartMovement();
        for (var i = 0; i < 180; i++)
        {
            f.Tw.Step();
            // Checked on every frame, since a brief push into the wall would be gone by the end.
            // The 0.05 allows for slight contact overlap.
            Assert.True(crowd.Position.X <= 3f - crowd.BodyRadius + 0.05f, $"frame {i}: the body at {crowd.Position} reached into the wall (radius {crowd.BodyRadius})");
        }
        Assert.True(crowd.Position.X > 3f - crowd.BodyRadius - 0.1f, "pressed against the wall");
        Assert.True(crowd.Position.Z > 2f, "sliding along it");
    }
}
