/*
 * Checks a crowd's life from spawn to consumption: a pooled crowd must start afresh, mass changes
 * must announce themselves in a fixed order, and damage must end the crowd exactly once. Each test
 * builds its own CrowdFixture, spawns crowds through it, fires static Hub signals or calls the
 * crowd directly, then steps frames where physics or timing matters. Mass is repeatedly compared
 * with CrowdFixture.Members, because the number and the formation must agree. AssertFresh and
 * Reach hold the shared expectations; signal subscriptions are made after the spawn, so only the
 * action under test is recorded.
 */
using System.Numerics;
using Crowds;
using PlayerControl;
using Pyramids;
using SignalsFramework;
using Throng.Engine.Physics;
using Throng.Tests.Support;
using Transformations;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because the Hub
/// signals are static and a signal fired by one test would reach the crowds of another.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class CrowdLifeTests
{
    /// <summary>Every member of a fresh crowd stands in its slot: placed there, not walking to it.</summary>
    private static void AssertPlacedInSlots(Crowd crowd, string life)
    {
        // OriginalPos is the slot in the formation's own space, so it is compared with the local
        // position and the check holds wherever the crowd stands.
        foreach (var human in crowd.Pyramid!.Humans)
            Assert.True(Vector3.Distance(human.LocalMover.OriginalPos, human.Transform.LocalPosition) < 1e-4f, $"{life}: a human is not in its slot");
    }

    /// <summary>
    /// Checks a newly spawned crowd and then changes it: the last steps add a food and let the
    /// crowd eat it, so the mass ends one above InitialMass. Call it once per life, before anything
    /// else touches the crowd, and do not expect the initial mass afterwards.
    /// </summary>
    private static void AssertFresh(CrowdFixture f, Crowd crowd, string life)
    {
        // Both comparisons are needed: the first catches a mass left over from an earlier life,
        // the second a formation that was not rebuilt to match the mass.
        Assert.Equal(crowd.InitialMass, crowd.Mass);
        Assert.Equal(crowd.Mass, CrowdFixture.Members(crowd));
        Assert.NotNull(crowd.Leader);
        AssertPlacedInSlots(crowd, life);
        Assert.False(crowd.HasCrown, $"{life}: no crown");
        Assert.False(crowd.GetComponent<PlayerCrowdControl>()!.Enabled, $"{life}: control off until the match starts");
        Assert.False(crowd.IsMovementStarted || crowd.IsConsumed, $"{life}: standing, in play");
        Assert.True(crowd.CanConsumeCrowds && crowd.CanBeConsumed, $"{life}: may eat crowds and be eaten");
        // A kinematic body would not be moved by its velocity, so a crowd that came back kinematic
        // could not run.
        Assert.False(crowd.GetComponent<Rigidbody>()!.IsKinematic, $"{life}: a moving body");
        Assert.Equal(0, crowd.CurrentCrowdPursuers);
        var r = crowd.BodyRadius;
        // The first child's scale is the body's diameter, so a radius of 1.2 must give 2.4 on all
        // three axes.
        Assert.Equal(new Vector3(2f * r), crowd.Node.Transform.GetChild(0).Node.GetComponent<ScaleAdjuster>()!.CurrentScale);
        // Half the trigger's width must equal the expected reach to four decimals. For the user's
        // crowd a radius of 2 gives the least reach 4.5, since 2 + 1.5 is smaller, while a radius
        // of 4 gives 5.5.
        Assert.Equal(Reach(crowd), crowd.Bounds.Extents.X, 4);
        // Detection runs from the start: food within reach is eaten while the crowd stands.
        var food = f.Food(crowd.Position + new Vector3(1.5f, 0f, 0f));
        // The food lies 1.5 from the centre, well within the user's least reach of 4.5, so the
        // crowd need not move; it only needs a few frames for the contact to be noticed.
        f.Tw.Frames(3);
        Assert.Equal(1, food.Consumed);
        Assert.Equal(crowd.InitialMass + 1, crowd.Mass);
    }

    [Fact]
    public void Each_life_starts_fresh_with_the_initial_mass_in_place_no_crown_and_control_off_until_the_match_starts()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.User(Vector3.Zero);
        AssertFresh(f, crowd, "first life");

        // Dress the life up: crowned, moving, chased, steering on, then absorbed.
        crowd.ToggleCrown(true);
        // Fired while the crowd is in play, so its control really is on before it is consumed.
        // Otherwise the second life's check that control is off would prove nothing.
        Hub.GameStarted.Fire();
        Assert.True(crowd.GetComponent<PlayerCrowdControl>()!.Enabled);
        crowd.StartMovement();
        crowd.AddCrowdPursuer(f.Bot(new Vector3(30f, 0f, 30f)));
        // The spawn must turn this back on, since AssertFresh expects CanConsumeCrowds to be true
        // in the second life.
        crowd.CanConsumeCrowds = false;
        crowd.Consume();
        Assert.False(crowd.IsCommissioned);

        // A different place is used so that the final position check can tell a newly placed crowd
        // from one left where it was consumed.
        var again = f.User(new Vector3(-20f, 0f, 5f));
        // Without this the second round could pass on a brand new crowd and say nothing about
        // state carried over through the pool.
        Assert.Same(crowd, again);
        AssertFresh(f, again, "second life");
        Assert.Equal(new Vector3(-20f, 0f, 5f), again.Position);
    }

    [Fact]
    public void GameStarted_switches_on_the_control_of_crowds_in_play_only()
    {
        using var f = CrowdFixture.Create();
        var user = f.User(Vector3.Zero);
        var gone = f.User(new Vector3(10f, 0f, 0f));
        // Consumed before the match starts, so it is out of play when the signal fires although
        // the object still exists.
        gone.Consume();
        var control = user.GetComponent<PlayerCrowdControl>()!;
        Assert.False(control.Enabled);
        Hub.GameStarted.Fire();
        Assert.True(control.Enabled);
        Assert.False(gone.GetComponent<PlayerCrowdControl>()!.Enabled, "a pooled crowd ignores the match start");
        user.DisableControl();
        Assert.False(control.Enabled);
    }

    /// <summary>
    /// The expected array has one mass per signal, so a user's row has four entries and a bot's row
    /// three. The limit is 400: assigning 999 must announce 400 in each signal, not the requested
    /// number.
    /// </summary>
    public static TheoryData<string, bool, int, int, int[]> MassAssignments => new()
    {
        // name, user's crowd, start mass, assigned mass, masses seen by (hub mass, hub score, own, player score)
        { "user grows", true, 10, 15, [15, 15, 15, 15] },
        { "bot shrinks: no player score", false, 10, 4, [4, 4, 4] },
        { "clamped at the limit", true, 10, 999, [400, 400, 400, 400] },
        { "unchanged mass still announced", false, 10, 10, [10, 10, 10] },
    };

    [Theory]
    [MemberData(nameof(MassAssignments))]
    public void A_mass_assignment_relays_the_formation_first_then_fires_mass_score_own_and_player_score_in_order(
        string name, bool user, int start, int assigned, int[] expected)
    {
        using var f = CrowdFixture.Create();
        var crowd = user ? f.User(Vector3.Zero, start) : f.Bot(Vector3.Zero, start);
        // The member count is taken inside each handler, at the moment of the signal. Counting
        // after SetMass returns would miss a signal that fired before the formation was laid out.
        var seen = new List<(string Signal, int Mass, int Members)>();
        Hub.CrowdMassChanged.Subscribe(c => seen.Add(("mass", c.Mass, CrowdFixture.Members(c))));
        Hub.CrowdScoreChanged.Subscribe(c => seen.Add(("score", c.Mass, CrowdFixture.Members(c))));
        crowd.MassChanged.Subscribe(m => seen.Add(("own", m, CrowdFixture.Members(crowd))));
        Hub.CurrentPlayerScoreChanged.Subscribe(m => seen.Add(("player", m, CrowdFixture.Members(crowd))));

        crowd.SetMass(assigned, changePyramid: true);

        // Sequence equality checks order and count together, so a missing, repeated or swapped
        // signal fails, as does a player score sent for a bot.
        string[] order = user ? ["mass", "score", "own", "player"] : ["mass", "score", "own"];
        Assert.Equal(order, seen.Select(s => s.Signal));
        Assert.Equal(expected, seen.Select(s => s.Mass));
        Assert.All(seen, s => Assert.True(s.Members == s.Mass, $"{name}: {s.Signal} fired with {s.Members} members for mass {s.Mass}"));
    }

    /// <summary>
    /// Growth is cut at 400, so 390 + 25 gives 400 and not 415. A reduction that would leave nobody
    /// consumes the crowd without lowering its mass, which is why 10 - 10 and 10 - 50 both expect
    /// 10.
    /// </summary>
    public static TheoryData<string, int, bool, int, int, bool> Growth => new()
    {
        // name, start mass, increase (else reduce), n, mass after (a consumed crowd keeps its last), still in play
        { "increase within the room", 10, true, 5, 15, true },
        { "increase beyond the limit stops at it", 390, true, 25, 400, true },
        { "a big increase widens the body", 10, true, 200, 210, true },
        { "a negative increase adds nothing", 10, true, -4, 10, true },
        { "reduce part", 10, false, 3, 7, true },
        { "reduce to the last member", 10, false, 9, 1, true },
        { "reduce by the whole mass consumes", 10, false, 10, 10, false },
        { "reduce by more than the mass consumes", 10, false, 50, 10, false },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void IncreaseMass_stops_at_the_limit_and_ReduceMass_of_the_whole_mass_consumes(string name, int start, bool increase, int n, int after, bool inPlay)
    {
        using var f = CrowdFixture.Create();
        var crowd = f.Bot(Vector3.Zero, start);
        var removed = 0;
        Hub.CrowdRemoved.Subscribe(_ => removed++);
        if (increase)
            crowd.IncreaseMass(n);
        else
            crowd.ReduceMass(n);
        // Comparing the three values together also proves that a crowd still in play sent no
        // removal signal and that a consumed one sent exactly one.
        Assert.Equal((after, inPlay, inPlay ? 0 : 1), (crowd.Mass, crowd.IsCommissioned, removed));
        // The checks below tie mass, members and radius together, which is expected only of a
        // crowd still in play; a consumed one keeps its last mass.
        if (!inPlay)
            return;
        Assert.True(crowd.Mass == CrowdFixture.Members(crowd), $"{name}: {CrowdFixture.Members(crowd)} members for mass {crowd.Mass}");
        // The body and the food trigger follow the formation's new radius.
        var r = crowd.BodyRadius;
        // Read after the change, so a body still sized for the starting mass fails. The row
        // growing from 10 to 210 is the one where the radius clearly has to widen.
        Assert.Equal(new Vector3(2f * r), crowd.Node.Transform.GetChild(0).Node.GetComponent<ScaleAdjuster>()!.CurrentScale);
        Assert.Equal(Reach(crowd), crowd.Bounds.Extents.X, 4);
    }

    [Fact]
    public void IncreasePlayer_grows_the_users_crowd_only_and_LevelWin_cheers_the_crowds_still_in_play()
    {
        using var f = CrowdFixture.Create();
        var user = f.User(Vector3.Zero, 10);
        var bot = f.Bot(new Vector3(20f, 0f, 0f), 10);
        Hub.IncreasePlayer.Fire(10);
        // Both crowds start at 10, so only the user's may reach 20.
        Assert.Equal((20, 10), (user.Mass, bot.Mass));

        Hub.LevelWin.Fire(0);
        // The leader cheers through an Animator parameter, while the other members use a
        // ShaderAnimator state index, so the two are checked separately.
        Assert.True(user.Leader!.Animator!.GetBool(Leader.VictoryParameter), "the winner's leader cheers");
        Assert.All(user.Pyramid!.Humans, h => Assert.Equal(5, ((Human)h).ShaderAnimator!.CurrentStateIndex));
    }

    [Fact]
    public void A_consumed_crowd_cannot_start_moving_and_a_second_start_changes_nothing()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.Bot(Vector3.Zero);
        crowd.MovementDirection = Vector3.UnitX;
        crowd.StartMovement();
        f.Tw.Frames(6);
        // Heading and place are taken after a short run, to be compared with those after the
        // second start.
        var heading = crowd.CurrentDirection;
        var at = crowd.Position;
        crowd.StartMovement();
        f.Tw.Frames(3);
        Assert.True(crowd.IsMovementStarted);
        // The change of heading since the second start must not point away from +x. A restart that
        // reset the heading would give a negative dot product; the tiny allowance is for rounding.
        Assert.True(Vector3.Dot(crowd.CurrentDirection - heading, Vector3.UnitX) >= -1e-6f, "the second start keeps turning on from where it was");
        Assert.True(crowd.Position.X > at.X, "still moving");

        crowd.Consume();
        crowd.StartMovement();
        Assert.False(crowd.IsMovementStarted);
        // Frames are run as well because movement could also resume during an update, not only
        // inside the call.
        f.Tw.Frames(3);
        Assert.False(crowd.IsMovementStarted);
    }

    [Fact]
    public void Battle_damage_kills_one_member_at_a_time_preferring_the_box_and_the_last_one_ends_the_crowd()
    {
        using var f = CrowdFixture.Create();
        f.Tw.Frames(3);
        var crowd = f.User(Vector3.Zero, 6);
        var removed = 0;
        Hub.CrowdRemoved.Subscribe(_ => removed++);
        var times = new List<float>();
        f.Tw.Platform.Haptics.Pulsed += () => times.Add(f.World.Clock.Time);
        var target = crowd.Pyramid!.Humans[2];
        // The box is tiny and centred on one member, so that member is the only one expected
        // inside it and the kill is not a random pick.
        var box = new Throng.Engine.Mathematics.Bounds(target.Transform.Position, new Vector3(0.05f));

        crowd.KillRandomInBounds(box);
        Assert.Equal((5, 5), (crowd.Mass, CrowdFixture.Members(crowd)));
        Assert.DoesNotContain(target, crowd.Pyramid.Humans);
        crowd.KillRandomInBounds(box); // nobody left in the box: a random member
        crowd.KillRandom();
        Assert.Equal((3, 3, 1), (crowd.Mass, CrowdFixture.Members(crowd), times.Count)); // three hits within 0.1 s: one pulse

        // Nine frames at 60 per second are 0.15 s, longer than the 0.1 s within which hits share
        // one pulse, so the next hit may pulse again.
        f.Tw.Frames(9);
        crowd.KillRandom();
        crowd.KillRandom();
        // Two more hits take the mass from 3 to 1 and add a single pulse, as they fall within one
        // interval. The leader must be the member left.
        Assert.Equal((1, 1, 2), (crowd.Mass, CrowdFixture.Members(crowd), times.Count));
        Assert.NotNull(crowd.Leader);
        f.Tw.Frames(9);
        crowd.KillRandomInBounds(box); // the leader alone: it falls and the crowd is gone
        Assert.Equal((false, 1, 3), (crowd.IsCommissioned, removed, times.Count));
        crowd.Consume(); // a second consumption changes nothing
        Assert.Equal(1, removed);
    }

    /// <summary>The food trigger's reach: the formation's radius and an addition, at least a least reach (the user's crowd reaches farther than a bot's).</summary>
    private static float Reach(Crowd crowd) =>
        crowd.IsControlledByPlayer ? MathF.Max(4.5f, crowd.BodyRadius + 1.5f) : MathF.Max(2.5f, crowd.BodyRadius + 0.5f);
}
