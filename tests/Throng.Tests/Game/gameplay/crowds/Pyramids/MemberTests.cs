/*
 * Exercises single crowd members and their movers without growing a formation: humans and leaders
 * are taken straight from the pool by template, and bare LocalMover components are put on empty
 * nodes. Tables of short event strings are replayed through Apply, and the resulting animation
 * state is compared with the expected one. The remaining tests step the fixture's world by known
 * times and check positions, speeds, colours and whether a mover is still in the update pass.
 * FormationFixture has to be created first in each test, because it sets up the update system, the
 * pooler and the templates.
 */
using System.Numerics;
using Pooling;
using Pyramids;
using Throng.Engine.Mathematics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using UpdateSys;
using Utility;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because each
/// fixture initialises the static UpdateSystem with its own world.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class MemberTests
{
    /// <summary>
    /// Indices compared with ShaderAnimator.CurrentStateIndex. They follow the order of the states
    /// in the human template, so reordering those changes what the tables expect.
    /// </summary>
    private const int _idle = 0, _run = 2, _balance = 3, _fight = 4, _victory = 5;
    private static readonly int _startTime = ShaderProperty.Id("_StartAnimTime");

    /// <summary>
    /// Events: "R" + bottom, moving, battle as 0/1 (OnRelocate), "S" movement started, "T" movement
    /// stopped, "B" battle started, "E" battle stopped, "V" victory.
    /// </summary>
    public static TheoryData<string, int> StateTable => new()
    {
        { "R100", _idle },
        { "R110", _run },
        { "R000", _balance },
        { "R010", _balance },
        { "R101", _fight },
        { "R001", _fight },
        { "R100 S", _run },
        { "R100 S T", _idle },
        { "R000 S", _balance },
        { "R000 S T", _balance },
        { "R100 V T", _victory },
        { "R100 B", _fight },
        { "R000 B", _fight },
        { "R100 B T", _fight },
        { "R100 B E", _fight },
        { "R100 B E T", _idle },
        { "R000 B E T", _fight },
        { "R100 V", _victory },
        { "R101 V", _victory },
    };

    /// <summary>
    /// The rows show that the state depends on history as well as on the last event. After "R100 B
    /// E" a human still plays fight, and only the following "T" brings it to idle. Off the bottom
    /// level the same "T" leaves it fighting, as in "R000 B E T".
    /// </summary>
    [Theory]
    [MemberData(nameof(StateTable))]
    public void A_humans_animation_state_follows_the_formations_events(string events, int expected)
    {
        using var f = FormationFixture.Create();
        var human = PoolingExt.Pool<Human>(f.Members.Humans[0])!;
        foreach (var e in events.Split(' '))
            Apply(human, e);
        Assert.Equal(expected, human.ShaderAnimator!.CurrentStateIndex);
    }

    /// <summary>
    /// Turns one event word into the member call it stands for. The digits after R are read by
    /// position, so "R110" becomes OnRelocate(true, true, false). An unknown letter throws, so that
    /// a typing error in a table cannot pass as an event without effect.
    /// </summary>
    private static void Apply(PyramidElement member, string e)
    {
        switch (e[0])
        {
            case 'R': member.OnRelocate(e[1] == '1', e[2] == '1', e[3] == '1'); break;
            case 'S': member.OnMovementStarted(); break;
            case 'T': member.OnMovementStoped(); break;
            case 'B': member.OnBattleStarted(); break;
            case 'E': member.OnBattleStoped(); break;
            case 'V': member.OnVictory(); break;
            default: throw new ArgumentException(e);
        }
    }

    [Fact]
    public void A_state_change_starts_the_clip_at_a_random_phase_and_repeating_it_restarts_nothing()
    {
        using var f = FormationFixture.Create();
        // The clock limits how far one step may advance, so the limit is raised first. Otherwise
        // the 10 s step could be cut short and the expected start times below would not hold.
        f.World.Clock.MaximumDeltaTime = 100f;
        f.Tw.Step(10f);
        var human = PoolingExt.Pool<Human>(f.Members.Humans[0])!;
        var block = human.GetComponent<MeshRenderer>()!.PropertyBlock;

        human.OnRelocate(true, true, false);
        var started = block.GetFloat(_startTime);
        // Run is a 0.6 s clip: a phase in [0, 1] puts its start up to 0.6 s back.
        Assert.InRange(started, 10f - 0.6f - 1e-4f, 10f + 1e-4f);

        // One second passes so that a restart would show: it would give a start time between 10.4
        // and 11, while the first one is at most 10.
        f.Tw.Step(1f);
        human.OnMovementStarted();
        human.OnRelocate(true, true, false);
        Assert.Equal(started, block.GetFloat(_startTime));
        Assert.Equal(_run, human.ShaderAnimator!.CurrentStateIndex);

        human.SetColor(new Color(1f, 0f, 0f));
        Assert.Equal(new Color(1f, 0f, 0f), human.GetComponent<MeshRenderer>()!.ResolvedColor);
    }

    /// <summary>
    /// The same event words as for humans, but the expected value is the name of a state in the
    /// leader's animator. Off the bottom level the resting state is the throne, even while moving
    /// ("R010").
    /// </summary>
    public static TheoryData<string, string> LeaderTable => new()
    {
        { "R100", "Idle" },
        { "R110", "Run" },
        { "R000", "Throne" },
        { "R010", "Throne" },
        { "R100 B", "Fight" },
        { "R000 B E", "Throne" },
        { "R110 T", "Idle" },
        { "R000 V", "Victory" },
    };

    [Theory]
    [MemberData(nameof(LeaderTable))]
    public void The_leaders_parameters_drive_its_state_machine(string events, string state)
    {
        using var f = FormationFixture.Create();
        var leader = PoolingExt.Pool<Leader>(f.Members.Leaders[0])!;
        foreach (var e in events.Split(' '))
            Apply(leader, e);
        // Half a second of frames lets the state machine act on the parameters and finish its
        // transitions before the state is read.
        f.Tw.Frames(30);

        var animator = leader.Animator!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state), $"{events}: playing {animator.GetCurrentAnimatorStateInfo(0).NameHash}, expected {state}");
        // Character 1 of the string is the bottom-level digit of the first event. This works
        // because each row of LeaderTable starts with an R event and has no second one.
        Assert.Equal(events[1] == '0', leader.Throne!.ActiveSelf);
    }

    [Fact]
    public void A_leader_starts_each_use_without_crown_or_cheer_and_shares_its_colour_block()
    {
        using var f = FormationFixture.Create();
        var template = f.Members.Leaders[0];
        var leader = PoolingExt.Pool<Leader>(template)!;
        leader.ToggleCrown(true);
        leader.OnVictory();
        leader.SetColor(new Color(0f, 1f, 0f));
        Assert.True(leader.Animator!.GetBool(Leader.VictoryParameter));

        // Decommissioning puts the leader back in its pool, and the next request must return the
        // same object. Without that identity the checks below would look at a fresh leader and
        // prove nothing about the reset.
        leader.Decommission();
        var again = PoolingExt.Pool<Leader>(template)!;

        Assert.Same(leader, again);
        Assert.False(again.Crown!.ActiveSelf);
        Assert.False(again.Animator!.GetBool(Leader.VictoryParameter));
        // The colour, unlike the crown and the cheer, survives the trip through the pool: nobody
        // sets it again here and the leader is still green.
        Assert.Equal(new Color(0f, 1f, 0f), again.GetComponent<MeshRenderer>()!.ResolvedColor);
        Assert.True(again.Transform.LossyScale.Y > 1.2f, "the leader is drawn larger than a human");
    }

    [Fact]
    public void On_every_skin_the_leaders_throne_and_crown_stand_out_from_it_and_its_fakes_wear_the_same()
    {
        using var f = FormationFixture.Create();
        var leader = PoolingExt.Pool<Leader>(f.Members.Leaders[0])!;
        // The fakes are made before the first colour is set, so the checks in the loop show that
        // SetColor reaches existing fakes too.
        leader.RealObject!.CreateAllFakes();
        var thrones = new HashSet<Color>();
        var crowns = new HashSet<Color>();
        foreach (var skin in f.Skins.AllSkins.Append(f.Skins.DefaultSkin))
        {
            leader.SetColor(skin.Color);
            var throne = leader.Throne!.GetComponent<MeshRenderer>()!.ResolvedColor;
            var crown = leader.Crown!.GetComponent<MeshRenderer>()!.ResolvedColor;
            thrones.Add(throne);
            crowns.Add(crown);
            // The ratio compares the skin with the shade the leader chose for it. It is measured
            // per skin because a shade that reads well on a dark colour can vanish on a light one.
            var ratio = Color.ContrastRatio(skin.Color, throne);
            Assert.True(ratio >= 3f, $"{skin.Id}: the leader {skin.Color.ToHex()} on its throne {throne.ToHex()} at {ratio:0.0}:1");
            // A crown is small: it needs less contrast than the throne to read, but gold on yellow is 1.2:1.
            var crownRatio = Color.ContrastRatio(skin.Color, crown);
            Assert.True(crownRatio >= 1.9f, $"{skin.Id}: the leader {skin.Color.ToHex()} with its crown {crown.ToHex()} at {crownRatio:0.0}:1");
            Assert.All(leader.Fakes, fake => Assert.Equal(throne, fake!.Throne!.GetComponent<MeshRenderer>()!.ResolvedColor));
            Assert.All(leader.Fakes, fake => Assert.Equal(crown, fake!.Crown!.GetComponent<MeshRenderer>()!.ResolvedColor));
        }
        Assert.Equal(2, thrones.Count); // both shades serve some skin
        Assert.Equal(2, crowns.Count);
    }

    /// <summary>
    /// A mover alone on a new node at the origin, without a member around it, so its steps can be
    /// checked against plain speed times time.
    /// </summary>
    private static LocalMover Mover(FormationFixture f)
    {
        var node = f.World.CreateNode("member");
        var mover = node.AddComponent<LocalMover>();
        mover.Setup(null);
        return mover;
    }

    /// <summary>
    /// The offsets lie on both sides of 1e-5, the distance below which a new target counts as the
    /// current one. The second request also asks for speed 7 instead of 2, so the speed that
    /// remains tells whether the request was taken or dropped as a whole.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.9e-5f, false)]
    [InlineData(1.1e-5f, true)]
    [InlineData(0.5f, true)]
    public void A_move_request_for_the_current_target_changes_nothing_not_even_the_speed(float offset, bool changes)
    {
        using var f = FormationFixture.Create();
        var mover = Mover(f);
        var dest = new Vector3(1f, 0f, 2f);
        mover.MoveTo(dest, 2f);

        mover.MoveTo(dest + new Vector3(offset, 0f, 0f), 7f);

        Assert.Equal(changes ? 7f : 2f, mover.CurrentSpeed);
        Assert.Equal(changes ? dest + new Vector3(offset, 0f, 0f) : dest, mover.Destination);
    }

    [Fact]
    public void A_move_walks_at_its_speed_and_leaves_the_pass_on_arrival_unless_milling()
    {
        using var f = FormationFixture.Create();
        var mover = Mover(f);
        mover.MoveTo(new Vector3(0f, 0f, 1f), 3f);
        // One frame at speed 3 covers 3/60 = 0.05 of the one unit to go, so the mover must still
        // be in the update pass.
        f.Tw.Step();
        Assert.True(UpdateSystem.IsUpdating(mover));
        Assert.True(MathF.Abs(mover.Transform.LocalPosition.Z - 3f / 60f) < 1e-4f, $"{mover.Transform.LocalPosition}");

        // The whole walk takes a third of a second, 20 frames, so 30 more are enough. The position
        // is then compared exactly, because arrival lands the mover on its target and not merely
        // near it.
        f.Tw.Frames(30);
        Assert.Equal(new Vector3(0f, 0f, 1f), mover.Transform.LocalPosition);
        Assert.False(UpdateSystem.IsUpdating(mover));

        // Choosing a milling target alone does not bring the mover back.
        mover.RandomChangeDest();
        f.Tw.Frames(2);
        Assert.False(UpdateSystem.IsUpdating(mover));
        Assert.Equal(new Vector3(0f, 0f, 1f), mover.Transform.LocalPosition);
    }

    [Fact]
    public void Milling_picks_targets_around_the_anchor_at_once_once_the_game_has_run_past_twice_the_delay()
    {
        using var f = FormationFixture.Create();
        f.World.Clock.MaximumDeltaTime = 100f;
        // The clock has to be well past zero before milling is enabled, as otherwise a first
        // target need not be picked in the very next frame. The raised limit lets a single step do
        // it.
        f.Tw.Step(2.1f);
        var mover = Mover(f);
        // The anchor and the position are set to the same point, so a destination other than (4,
        // 0, 4) can only come from milling.
        mover.OriginalPos = new Vector3(4f, 0f, 4f);
        mover.Transform.LocalPosition = new Vector3(4f, 0f, 4f);
        mover.MoveToOriginal();

        mover.EnableRandomMoving();
        f.Tw.Step();

        Assert.True(mover.IsRandomMovingEnabled);
        Assert.True(UpdateSystem.IsUpdating(mover));
        var dest = mover.Destination;
        Assert.NotEqual(new Vector3(4f, 0f, 4f), dest);
        // Milling stays within 0.3 of the anchor on each axis of the ground plane, so 4 gives 3.7
        // to 4.3. The height is left alone.
        Assert.InRange(dest.X, 3.7f, 4.3f);
        Assert.InRange(dest.Z, 3.7f, 4.3f);
        Assert.Equal(0f, dest.Y);
        Assert.Equal(0.3f, mover.CurrentSpeed);

        // Switched off, the mover leaves the pass; switched on again it returns while milling.
        mover.Enabled = false;
        f.Tw.Step();
        Assert.False(UpdateSystem.IsUpdating(mover));
        mover.Enabled = true;
        f.Tw.Step();
        Assert.True(UpdateSystem.IsUpdating(mover));
        // Both calls are needed to take the mover out of the pass: ending the milling stops new
        // targets, and Stop gives up the walk in progress.
        mover.DisableRandomMoving();
        mover.Stop();
        f.Tw.Step();
        Assert.False(UpdateSystem.IsUpdating(mover));
    }

    /// <summary>
    /// The distances bracket a stop distance of 0.3. The member starts tilted and turned by 45
    /// degrees, so each row can show that the tilt goes in both cases while the heading changes
    /// only when the mover pushes.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.31f, true)]
    [InlineData(3f, true)]
    public void The_battle_mover_pushes_only_beyond_its_stop_distance_and_keeps_the_member_upright(float distance, bool pushes)
    {
        using var f = FormationFixture.Create();
        var human = PoolingExt.Pool<Human>(f.Members.Humans[0])!;
        human.Transform.Position = new Vector3(1f, 0f, 1f);
        human.Transform.Rotation = MathUtil.FromEuler(20f, 45f, -10f);
        var body = human.GetComponent<Rigidbody>()!;
        human.PhysicsMover.SetDestination(new Vector3(1f + distance, 0f, 1f));

        human.OnBattleStarted();
        Assert.True(human.PhysicsMover.IsActivated);
        Assert.False(body.IsKinematic);
        Assert.True(human.GetComponent<CapsuleCollider>()!.Enabled);
        // A velocity along z that the mover would never produce for a target along x. If it is
        // unchanged after the step, the mover did not push.
        body.Velocity = new Vector3(0f, 0f, 5f);
        f.Tw.Step(0.02f);

        var euler = human.Transform.EulerAngles;
        // Euler angles may come back as 359.99 instead of -0.01, so they are wrapped around zero
        // before the comparison.
        Assert.True(MathF.Abs(MathUtil.WrapDegrees(euler.X)) < 1e-3f && MathF.Abs(MathUtil.WrapDegrees(euler.Z)) < 1e-3f, $"tilt {euler}");
        if (pushes)
        {
            // The velocity is the offset at the start of the step times the gain; facing along it turns the member to +x.
            Assert.True(Vector3.Distance(new Vector3(distance * 0.7f, 0f, 0f), body.Velocity) < 1e-4f, $"velocity {body.Velocity}");
            Assert.Equal(90f, euler.Y, 2);
        }
        else
        {
            Assert.Equal(new Vector3(0f, 0f, 5f), body.Velocity);
            Assert.Equal(45f, euler.Y, 2);
        }

        // Ending the battle must undo everything its start switched on: the mover, the moving body
        // and the collider.
        human.OnBattleStoped();
        Assert.False(human.PhysicsMover.IsActivated);
        Assert.True(body.IsKinematic);
        Assert.False(human.GetComponent<CapsuleCollider>()!.Enabled);
    }
}
