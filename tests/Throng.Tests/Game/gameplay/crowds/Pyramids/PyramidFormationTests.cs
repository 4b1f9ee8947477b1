/*
 * Pins down how a PyramidFormation lays out, hides, removes and re-lays its members. Mass counts
 * the leader, so a mass of 27 means 26 humans. Slots are given as anchors (LocalMover.OriginalPos)
 * at once, while the members walk there over the following frames, so a test that compares
 * positions with anchors calls Settle first. Changes by kill leave the other slots as they are,
 * whereas Rebuild, RebuildToOneLevel and RemoveOverlap assign them anew. The last tests cover the
 * flat mode, the passing on of crowd states and the return of members to their pools.
 */
using System.Numerics;
using Pyramids;
using Throng.Engine.Animation;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class PyramidFormationTests
{
    [Fact]
    public void Levels_come_into_use_at_masses_8_27_64_126_219_and_349_and_the_lower_level_fills_first()
    {
        using var f = FormationFixture.Create();
        // A level is in use from the listed mass on, in addition to the ground level. At mass 27
        // the entries 8 and 27 have been reached, which gives three levels.
        int[] opensAt = [8, 27, 64, 126, 219, 349];
        for (var mass = 1; mass <= 360; mass++)
        {
            f.Formation.Increase(1);
            var expected = 1 + opensAt.Count(m => m <= mass);
            Assert.True(expected == f.Formation.LevelsInUse, $"mass {mass}: {f.Formation.LevelsInUse} levels in use, expected {expected}");
            // A level in use may still be empty. The second one opens at mass 8, yet up to 19 the
            // newcomers go to the ground level, and only then does the upper one receive its
            // seven.
            if (mass == 19)
                Assert.Equal([19f, 0f], f.Formation.Levels.Take(2).Select(l => l.ElementsCount));
            if (mass == 26)
                Assert.Equal([19f, 7f], f.Formation.Levels.Take(2).Select(l => l.ElementsCount));
        }
        // Each level may open exactly one ring more than the level above it.
        var levels = f.Formation.Levels;
        for (var i = 0; i + 1 < f.Formation.LevelsInUse; i++)
            Assert.Equal(levels[i + 1].MaxRows + 1, levels[i].MaxRows);
        // The leader accounts for the last of the 360.
        Assert.Equal(359, f.Formation.Humans.Count);
    }

    /// <summary>
    /// The storey follows the members present, not the levels in use. At mass 8 a second level is
    /// open but empty, so the leader stays on storey 1. At mass 20 one member has moved up there
    /// and the leader rises to storey 2. The step from 4 to 5 is the one from three humans to four.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(20, 2)]
    public void The_leader_stands_on_the_highest_storey_with_members_and_on_the_ground_below_four_humans(int mass, int storeys)
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(mass);
        var leader = f.Formation.Leader!;
        var y = storeys * f.H;

        // The height is taken at once; the walk to the centre takes the time it takes.
        Assert.Equal(y, leader.Transform.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(0f, y, 0f), leader.LocalMover.OriginalPos);
        // The throne and the animator's bottom-level flag are two sides of one condition and must
        // switch together.
        Assert.Equal(storeys > 0, leader.Throne!.ActiveSelf);
        Assert.Equal(storeys == 0, leader.Animator!.GetBool(Leader.OnBottomLevelParameter));
        f.Settle(1f);
        Assert.True(Vector3.Distance(new Vector3(0f, y, 0f), leader.Transform.LocalPosition) < 1e-3f, $"leader at {leader.Transform.LocalPosition}");
    }

    [Fact]
    public void A_lone_leader_takes_ring_ones_slot_and_walks_to_the_centre()
    {
        using var f = FormationFixture.Create();
        var radii = new List<float>();
        // Subscribed before the first member arrives, so the list holds every radius reported by
        // that change: exactly one, equal to the human radius.
        f.Formation.RadiusChanged.Subscribe(radii.Add);

        f.Formation.Increase(1);

        var leader = f.Formation.Leader!;
        Assert.Empty(f.Formation.Humans);
        // The first slot of ring one lies one human radius in front of the centre. The leader
        // appears there and then walks in, so this has to be read before any frame runs.
        Assert.Equal(new Vector3(0f, 0f, f.R), leader.Transform.LocalPosition);
        Assert.Equal([f.R], radii);
        Assert.Same(f.Formation.Transform, leader.Transform.Parent);
        Assert.Equal(FormationFixture.Colour, leader.GetComponent<MeshRenderer>()!.ResolvedColor);
        f.Settle(1f);
        Assert.True(leader.Transform.LocalPosition.Length() < 1e-3f, $"leader at {leader.Transform.LocalPosition}");
    }

    /// <summary>
    /// Pairs of level, from 0, and ring, from 1. The masses sit directly before and at each change
    /// (7 and 8, 26 and 27, 44 and 45), so a shift by one member fails a row.
    /// </summary>
    public static TheoryData<int, (int, int)[]> HiddenRings => new()
    {
        { 7, [] },
        { 8, [(0, 1)] },
        { 26, [(0, 1)] },
        { 27, [(0, 1), (0, 2)] },
        { 44, [(0, 1), (0, 2)] },
        { 45, [(0, 1), (0, 2), (1, 1)] },
    };

    [Theory]
    [MemberData(nameof(HiddenRings))]
    public void Inner_rings_are_hidden_and_not_drawn_while_the_leader_stays_shown(int mass, (int, int)[] hidden)
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(mass);

        // The first check asks the rows, and the loop below asks each member and the renderers in
        // the world, so a row marked hidden whose members are still drawn is caught.
        Assert.Equal(hidden.ToHashSet(), f.HiddenRows());
        var drawn = f.World.Rendering.Renderers.ToHashSet();
        var levels = f.Formation.Levels;
        for (var l = 0; l < f.Formation.LevelsInUse; l++)
        {
            for (var r = 0; r < levels[l].RowsCount; r++)
            {
                foreach (var member in levels[l].Rows[r].Elements)
                {
                    // The leader is listed in a ring like the others but stands on top, so it
                    // stays visible even when its ring is hidden.
                    var shown = member is Leader || !hidden.Contains((l, r + 1));
                    Assert.True(shown == member.IsActive, $"mass {mass}: level {l} ring {r + 1} member shown {member.IsActive}");
                    Assert.Equal(shown, drawn.Contains(member.GetComponent<MeshRenderer>()!));
                }
            }
        }
    }

    [Fact]
    public void Killed_members_leave_their_slots_empty_until_a_rebuild_restores_the_shape()
    {
        using var f = FormationFixture.Create();
        // Seven members are the leader in ring one and six humans that fill ring two, so each
        // human's position is a slot of ring two.
        f.Formation.Increase(7);
        var before = f.Formation.Humans.ToDictionary(h => h, h => h.Transform.LocalPosition);
        // The dictionary is filled in the order of Humans and nothing is removed from it, so entry
        // i is the slot of human i. The check after the rebuild depends on that order.
        var ringTwo = before.Values.ToList();

        f.Formation.KillRandom(2);
        Assert.Equal(4, f.Formation.Humans.Count);
        // Read without a frame in between: a kill by itself moves none of the survivors.
        Assert.All(f.Formation.Humans, h => Assert.Equal(before[h], h.Transform.LocalPosition));
        Assert.All(before.Keys.Where(h => !f.Formation.Humans.Contains(h)), h => Assert.False(h.IsCommissioned));

        // The next member takes the next new slot: ring 3 of level 0, not a gap in ring 2.
        f.Formation.Increase(1);
        var newcomer = f.Formation.Humans[^1];
        Assert.Equal(new Vector3(0f, 0f, 2f * f.R), newcomer.Transform.LocalPosition);

        f.Formation.Rebuild();
        // Five humans are left for six slots. The rebuild hands them out from the start in the
        // order of Humans, so the newcomer, last in the list, gets the fifth slot instead of its
        // place in ring three.
        var anchors = f.Formation.Humans.Select(h => h.LocalMover.OriginalPos).ToList();
        Assert.Equal(5, anchors.Count);
        for (var i = 0; i < anchors.Count; i++)
            Assert.True(Vector3.Distance(ringTwo[i], anchors[i]) < 1e-4f, $"human {i} anchored at {anchors[i]}, ring 2 slot is {ringTwo[i]}");
        Assert.Equal(1, f.Formation.LevelsInUse);
        f.Settle();
        Assert.All(f.Formation.Humans, h => Assert.True(Vector3.Distance(h.LocalMover.OriginalPos, h.Transform.LocalPosition) < 1e-3f));
    }

    [Fact]
    public void Killing_the_whole_formation_takes_every_human_last_first_then_the_leader()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(12);
        // Collected beforehand, because after the kill neither Humans nor Leader leads to them any
        // more.
        var members = f.Formation.Humans.Cast<PyramidElement>().Append(f.Formation.Leader!).ToList();

        // The count equals the whole mass, eleven humans and the leader. The formation must end
        // without a leader and with no member left behind in any row.
        f.Formation.KillRandom(12);

        Assert.Empty(f.Formation.Humans);
        Assert.Null(f.Formation.Leader);
        Assert.All(members, m => Assert.False(m.IsCommissioned));
        Assert.All(f.Formation.Levels, l => Assert.All(l.Rows, r => Assert.Empty(r.Elements)));
    }

    [Fact]
    public void A_kill_in_a_box_takes_a_human_inside_it_and_falls_back_to_any_member()
    {
        using var f = FormationFixture.Create(seed: 3);
        f.Formation.Increase(7);
        var target = f.Formation.Humans[2];
        // The box is 0.05 wide and centred on one human, so it holds no other member and the
        // random choice has a single candidate.
        var box = new Bounds(target.Transform.Position, new Vector3(0.05f));

        f.Formation.KillRandomInBounds(box);
        Assert.DoesNotContain(target, f.Formation.Humans);
        Assert.Equal(5, f.Formation.Humans.Count);

        // Nobody stands in this box. The kill is not dropped but takes some other member, which is
        // why the count still goes down by one.
        f.Formation.KillRandomInBounds(new Bounds(new Vector3(100f, 0f, 100f), Vector3.One));
        Assert.Equal(4, f.Formation.Humans.Count);
        Assert.NotNull(f.Formation.Leader);
    }

    [Fact]
    public void Remove_overlap_hands_over_the_humans_in_the_box_and_re_lays_the_rest()
    {
        using var f = FormationFixture.Create();
        // The list starts with an entry so that the check can show it is cleared even when the
        // formation has no members to hand over.
        var positions = new List<Vector3> { Vector3.One };
        f.Formation.RemoveOverlap(new Bounds(Vector3.Zero, new Vector3(100f)), positions);
        Assert.Empty(positions);

        f.Formation.Increase(19);
        f.Settle();
        var centre = f.Formation.Position;
        // The half of the formation in front of its centre (+z), on the ground level only.
        var front = new Bounds(centre + new Vector3(0f, 0.2f, 5f), new Vector3(20f, 0.6f, 10f));
        // Both lists are taken before the call, since the removed humans go back to the pool. The
        // positions must come out in the order of Humans, because the comparison below is ordered.
        var expected = f.Formation.Humans.Where(h => front.Contains(h.Transform.Position)).Select(h => h.Transform.Position).ToList();
        var taken = f.Formation.Humans.Where(h => front.Contains(h.Transform.Position)).ToList();

        f.Formation.RemoveOverlap(front, positions);

        Assert.Equal(expected, positions);
        Assert.Equal(18 - taken.Count, f.Formation.Humans.Count);
        Assert.All(taken, h => Assert.False(h.IsCommissioned));
        // Re-laid from scratch: the rest fill level 0 from ring 2 on.
        Assert.Equal(f.Formation.Humans.Count + 1, f.Formation.Levels[0].ElementsCount);
        Assert.NotNull(f.Formation.Leader);
    }

    [Fact]
    public void Remove_overlap_of_every_human_but_not_the_leader_re_lays_the_leader_at_the_centre_on_the_ground()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(27);
        f.Settle();
        var leader = f.Formation.Leader!;
        Assert.True(leader.Transform.LocalPosition.Y > 2f * f.H - 1e-3f);
        // The box is centred on the ground, so only half its height counts: it reaches up to H +
        // 0.1. That covers the humans at heights 0 and H and misses the leader at 2H.
        var belowLeader = new Bounds(f.Formation.Position, new Vector3(50f, 2f * f.H + 0.2f, 50f));
        var positions = new List<Vector3>();

        f.Formation.RemoveOverlap(belowLeader, positions);

        // All 26 humans are handed over, including those in hidden rings: being inactive does not
        // protect a member from the box.
        Assert.Equal(26, positions.Count);
        Assert.Empty(f.Formation.Humans);
        Assert.Same(leader, f.Formation.Leader);
        Assert.Equal(Vector3.Zero, leader.LocalMover.OriginalPos);
        Assert.False(leader.Throne!.ActiveSelf);
        f.Settle();
        Assert.True(leader.Transform.LocalPosition.Length() < 1e-3f, $"leader at {leader.Transform.LocalPosition}");

        // A box that now holds the lone leader takes it too.
        var at = leader.Transform.Position;
        // The list still holds the 26 earlier positions. Ending up with the leader's alone shows
        // that each call starts by clearing it.
        f.Formation.RemoveOverlap(new Bounds(f.Formation.Position, new Vector3(2f)), positions);
        Assert.Equal([at], positions);
        Assert.Null(f.Formation.Leader);
        Assert.False(leader.IsCommissioned);
    }

    [Fact]
    public void One_level_mode_lays_only_the_shown_humans_in_one_disc_and_leaves_the_hidden_ones_hidden()
    {
        // The setup action replaces the fixture's default one, so this formation has no zone
        // batch, makes no fakes and uses 0.8 as its radius factor in flat mode.
        using var f = FormationFixture.Create(setup: p => p.Setup(null, null, createFakes: false, radiusMultiplierInOneLevel: 0.8f));
        f.Formation.Increase(27);
        var hidden = f.Formation.Humans.Where(h => !h.IsActive).ToList();
        // At mass 27 rings one and two of the ground level are hidden. That leaves 20 of the 26
        // humans visible, and with the leader 21 members to place.
        Assert.Equal(6, hidden.Count);
        var hiddenAt = hidden.Select(h => h.Transform.LocalPosition).ToList();
        // Read before the rebuild, because flat mode changes the radius: it is scaled by 0.8 / 0.5
        // = 1.6, so 0.25 would become 0.4.
        var multiR = f.R;

        f.Formation.RebuildToOneLevel();

        Assert.True(f.Formation.IsOneLevel);
        Assert.Equal(multiR * 0.8f / 0.5f, f.R, 5);
        Assert.Equal(1, f.Formation.LevelsInUse);
        var placed = f.Formation.Levels[0].Rows.SelectMany(r => r.Elements).ToList();
        Assert.Equal(21, placed.Count);
        Assert.Contains(f.Formation.Leader!, placed);
        Assert.Empty(placed.Intersect(hidden));
        // Hidden humans get no slot in the disc but still belong to the formation, so its mass
        // does not change.
        Assert.Equal(26, f.Formation.Humans.Count);
        Assert.All(f.Formation.Humans.Except(hidden), h =>
        {
            Assert.True(h.IsActive);
            Assert.Equal(0f, h.LocalMover.OriginalPos.Y);
            Assert.True(h.LocalMover.CurrentSpeed >= 2.5f);
        });
        var leader = f.Formation.Leader!;
        Assert.Equal(Vector3.Zero, leader.LocalMover.OriginalPos);
        Assert.True(leader.Animator!.GetBool(Leader.OnBottomLevelParameter));
        Assert.False(leader.Throne!.ActiveSelf);

        f.Settle(3f);
        // Checked after three seconds of frames, so a hidden human that had been given a
        // destination or shown again would be noticed.
        Assert.All(hidden, h => Assert.False(h.IsActive));
        Assert.Equal(hiddenAt, hidden.Select(h => h.Transform.LocalPosition));
        Assert.All(f.Formation.Humans.Except(hidden), h =>
            Assert.True(Vector3.Distance(h.LocalMover.OriginalPos, h.Transform.LocalPosition) < 1e-3f));
        Assert.True(leader.Transform.LocalPosition.Length() < 1e-3f);
    }

    /// <summary>
    /// The rows cover the narrow cases: a flat formation with no human at all that others then
    /// join, one with a single human, and one that receives far more members than its rings were
    /// opened for.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    [InlineData(2, 20)]
    public void A_flat_formation_gives_every_member_a_slot_of_its_own_however_few_it_had_and_however_many_join(int humans, int joining)
    {
        using var f = FormationFixture.Create(setup: p => p.Setup(null, null, createFakes: false));
        // One is added for the leader, so the first parameter really is the number of humans.
        f.Formation.Increase(humans + 1);
        f.Formation.RebuildToOneLevel();
        // A ring per human; a lone human opens a second one, the leader having taken the first.
        Assert.Equal(humans == 1 ? 2 : humans, f.Formation.Levels[0].MaxRows);

        // Each arrival gets a starting position of its own, one unit apart. With joining at 0 the
        // list is empty and the call must change nothing.
        f.Formation.Increase(Enumerable.Range(0, joining).Select(i => f.Formation.Position + new Vector3(i, 0f, 5f)).ToList());

        var members = f.Formation.Humans.Append<PyramidElement>(f.Formation.Leader!).ToList();
        var placed = f.Formation.Levels[0].Rows.SelectMany(r => r.Elements).ToList();
        Assert.Equal(members.ToHashSet(), placed.ToHashSet());
        var anchors = members.Select(m => m.LocalMover.OriginalPos).ToList();
        // Equal counts mean that no two members share an anchor. Comparing the sets above would
        // not show that, since two members could be placed and still stand on the same spot.
        Assert.Equal(anchors.Count, anchors.Distinct().Count());
        Assert.Equal(Vector3.Zero, f.Formation.Leader!.LocalMover.OriginalPos);
    }

    [Fact]
    public void States_and_turns_reach_every_member_and_battle_destinations_only_the_humans()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(10);
        var leader = f.Formation.Leader!;

        f.Formation.OnMovementStarted();
        Assert.True(leader.Animator!.GetBool(Leader.MovementStartedParameter));
        Assert.All(f.Formation.Humans, h => Assert.True(h.LocalMover.IsRandomMovingEnabled));
        f.Formation.SetDirection(new Vector3(1f, 0f, 0f));
        Assert.All(f.Formation.Humans.Append<PyramidElement>(leader), m =>
            Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), m.Transform.Forward) < 1e-4f));

        f.Formation.SetBattleDestination(new Vector3(9f, 0f, 9f));
        // Humans receive the destination in world space unchanged. The leader's stays at its zero
        // default, because it is left out of the battle movement.
        Assert.All(f.Formation.Humans, h => Assert.Equal(new Vector3(9f, 0f, 9f), h.PhysicsMover.Destination));
        Assert.Equal(Vector3.Zero, leader.PhysicsMover.Destination);

        f.Formation.ToggleLeaderCrown(true);
        Assert.True(leader.Crown!.ActiveSelf);

        // A member added later learns the crowd is moving.
        f.Formation.Increase(1);
        Assert.True(f.Formation.Humans[^1].LocalMover.IsRandomMovingEnabled);
    }

    [Fact]
    public void Cleanup_returns_every_member_and_the_next_life_reuses_them()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(30);
        f.Formation.RebuildToOneLevel();
        // Copied into a new list, as Cleanup empties the formation's own.
        var humans = f.Formation.Humans.ToList();
        var pool = f.Pooler.GetPool(f.Skin.HumanTemplate!)!;

        f.Formation.Cleanup();

        Assert.Empty(f.Formation.Humans);
        Assert.Null(f.Formation.Leader);
        Assert.False(f.Formation.IsOneLevel);
        Assert.All(humans, h => Assert.False(h.IsCommissioned));
        // Mass 30 means 29 humans, and the leader goes to the pool of a different template. All 29
        // being available shows that hidden ones and those placed by flat mode were returned as
        // well.
        Assert.Equal(29, pool.AvailableElementsCount);
        f.Formation.SetSkin(f.Skin);
        f.Formation.Increase(30);
        // The total stayed at 29, so the second life was served from returned humans and none had
        // to be made. The three levels below show that flat mode did not carry over.
        Assert.Equal(29, pool.GetTotalObjectCount());
        Assert.Equal(3, f.Formation.LevelsInUse);
        // The pooled humans must not bring an old heading with them into the next life.
        Assert.All(f.Formation.Humans, h => Assert.Equal(Quaternion.Identity, h.Transform.Rotation));
    }
}
