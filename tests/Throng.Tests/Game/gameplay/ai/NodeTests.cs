/*
 * Runs the game's behaviour tree nodes against real crowds and food in a CrowdFixture scene and
 * checks what they answer, which variables they fill and what they tell the bot's agent. A test
 * places a bot with NodeRig.Bot and other crowds around it, writes a small tree as JSON, and calls
 * Tick, which runs the tree once and returns its last status. Nodes hand lists to each other
 * through the tree's declared variables, which the tests also fill or read directly. The agent's
 * target and destination belong to the bot and are shared by the trees put on it, so the order of
 * steps within a test matters.
 */
using System.Numerics;
using AI;
using AI.Data;
using AI.Nodes;
using AI.Nodes.Actions;
using AI.Nodes.Conditionals.RangeChecks;
using Crowds;
using Data.Contracts;
using MaskUtil;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;
using Xunit;
using static Throng.Tests.Game.Gameplay.AI.NodeRig;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>The game's tree nodes, each run on a bot of the game's template in a small scene.</summary>
[Collection(SceneCollection.Name)]
public sealed class NodeTests
{
    /// <summary>
    /// Declaration of a transform list variable, to be passed as the variables part of NodeRig.Tree
    /// so that nodes can bind to it with { "var": "List" }.
    /// </summary>
    private const string _list = "\"List\": { \"type\": \"SharedTransformList\" }";

    /// <summary>
    /// Crowds of mass 9, 10 and 11 stand 4 units away, within the check distance of 5, and the
    /// threshold is the bot's own mass of 10. So the bot can match only a comparison that accepts
    /// equality: GreaterEqual without IgnoreSelf gives "10 11 self", while Greater gives "11"
    /// whether or not the bot is ignored.
    /// </summary>
    [Theory]
    [InlineData("Less", true, "9")]
    [InlineData("LessEqual", true, "9 10")]
    [InlineData("Greater", true, "11")]
    [InlineData("Greater", false, "11")]
    [InlineData("GreaterEqual", true, "10 11")]
    [InlineData("GreaterEqual", false, "10 11 self")]
    public void CheckForCrowdsInRadius_compares_masses_with_its_threshold_and_leaves_the_bot_out_on_request(string equality, bool ignoreSelf, string expected)
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, _) = Bot(f, Vector3.Zero, 10);
        Other(f, new Vector3(4f, 0f, 0f), 9);
        Other(f, new Vector3(0f, 0f, 4f), 10);
        Other(f, new Vector3(-4f, 0f, 0f), 11);
        Other(f, new Vector3(20f, 0f, 0f), 11); // out of range
        var tree = Tree(bot, $$"""{ "type": "CheckForCrowdsInRadius", "CheckDistance": 5, "Mass": 10, "Equality": "{{equality}}", "IgnoreSelf": {{(ignoreSelf ? "true" : "false")}} }""");

        Assert.Equal(expected != "", tree.Tick() == TreeStatus.Success);
        // The order of the results is not under test, so they are sorted by mass with the bot
        // last, which makes the joined text comparable with the expected one.
        var found = tree.Task<CheckForCrowdsInRadius>().Results.Value
            .OrderBy(c => c == bot ? int.MaxValue : c.Mass)
            .Select(c => c == bot ? "self" : c.Mass.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, string.Join(" ", found));
    }

    [Fact]
    public void CheckForCrowdsInRadius_looks_at_twenty_crowd_colliders_at_most()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, _) = Bot(f, Vector3.Zero, 10);
        // All 25 crowds stand on a ring of radius 6, inside the check distance of 10, and all are
        // heavier than 10, so only the buffer size can limit the result.
        for (var i = 0; i < 25; i++)
        {
            var angle = i * MathF.Tau / 25f;
            Other(f, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 6f, 30);
        }
        var tree = Tree(bot, """{ "type": "CheckForCrowdsInRadius", "CheckDistance": 10, "Mass": 10, "Equality": "Greater" }""");

        Assert.Equal(TreeStatus.Success, tree.Tick());
        // One fewer than the buffer size is accepted because the bot's own collider may take a
        // place in the buffer, and its mass of 10 then fails the Greater comparison.
        Assert.InRange(tree.Task<CheckForCrowdsInRadius>().Results.Value.Count, CheckForCrowdsInRadius.MinimumBufferSize - 1, CheckForCrowdsInRadius.MinimumBufferSize);
    }

    [Fact]
    public void FleeFromCrowds_spreads_its_points_over_a_disc_ahead_away_from_the_threat_heads_for_the_best_and_holds_it_for_its_interval()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero, 10);
        var threat = Other(f, new Vector3(5f, 0f, 0f), 40);
        // The check and the flight share the Threats variable, so the flight runs from whatever
        // the check found on this tick. AbortType Both lets the check be evaluated again while the
        // flight is running, which the end of the test relies on.
        var tree = Tree(bot, """
            { "type": "Sequence", "AbortType": "Both", "children": [
              { "type": "CheckForCrowdsInRadius", "CheckDistance": 10, "Mass": 10, "Equality": "Greater", "Results": { "var": "Threats" } },
              { "type": "FleeFromCrowds", "FleeFrom": { "var": "Threats" }, "NumberOfFleePoints": 10, "PointGenerationRadius": 10 } ] }
            """, "\"Threats\": { \"type\": \"SharedCrowdList\" }");

        Assert.Equal(TreeStatus.Running, tree.Tick());
        var flee = tree.Task<FleeFromCrowds>();
        var r = bot.BodyRadius;
        // The threat stands at +X, so the flight goes towards -X and the expected centre of the
        // disc lies the bot's body radius plus 1 away from the bot on that side.
        var centre = new Vector3(-(r + 1f), 0f, 0f);
        Assert.Equal(threat.Position, flee.ThreatCentre);
        Assert.True(Vector3.Distance(flee.FleeDirection, -Vector3.UnitX) < 1e-5f, $"away from the threat: {flee.FleeDirection}");
        Assert.Equal(10, flee.GeneratedPoints.Count);
        // Height is dropped before measuring, so only the distance on the ground counts. The limit
        // is the generation radius of 10 plus the body radius, with 0.75 of slack.
        Assert.All(flee.GeneratedPoints, p => Assert.True(Vector3.Distance(p with { Y = 0f }, centre) <= 10f + r + 0.75f, $"{p} within the disc"));
        Assert.All(flee.GeneratedPoints, p => Assert.True(f.Graph!.IsWalkable(p), $"{p} is walkable"));
        var xs = flee.GeneratedPoints.Select(p => p.X).ToList();
        // The flee direction is -X, so the farthest point along it has the smallest X and the list
        // must be in ascending order of X.
        Assert.Equal(xs.Order(), xs); // farthest along the flee direction first
        Assert.True(xs.Average() < 0f);
        Assert.Equal(flee.FleePoint, agent.MoveDestination);
        Assert.True(flee.FleePoint.X < -2f - r, $"the best point lies west, clear of the bot: {flee.FleePoint}");

        // Entered again within a second, it keeps its destination; after the second it picks anew.
        var first = flee.FleePoint;
        // Restarting makes the tree enter the flee task afresh, so the kept destination shows that
        // the interval outlasts a single run of the task. The 30 frames here fall inside the
        // interval, and the 36 below bring the total to 66, past it.
        tree.Restart();
        f.Tw.Frames(30);
        tree.Tick();
        Assert.Equal(first, agent.MoveDestination);
        f.Tw.Frames(36);
        tree.Tick();
        Assert.NotEqual(first, agent.MoveDestination);

        // The threat gone, the check that is looked at again on every tick ends the flight.
        threat.Decommission();
        Assert.Equal(TreeStatus.Failure, tree.Tick());
        Assert.False(flee.IsRunning);
    }

    [Fact]
    public void SetTargetFromList_takes_the_highest_priority_the_earlier_on_a_tie_or_the_head_and_fails_on_an_empty_list_the_distance_filter_left()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero, 20);
        var food = f.Food(new Vector3(3f, 0f, 0f));
        var a = Other(f, new Vector3(6f, 0f, 0f), 5);
        var b = Other(f, new Vector3(0f, 0f, 6f), 5);
        // The inverted HasTarget lets the priority branch run only while the agent has no target.
        // Once a target is held that sequence fails and the Selector falls through to the pick
        // without priority from Other.
        var pick = Tree(bot, """
            { "type": "Selector", "children": [
              { "type": "Sequence", "children": [
                { "type": "HasTarget", "Invert": true },
                { "type": "SetTargetFromList", "ByPriority": true, "Targets": { "var": "List" } } ] },
              { "type": "SetTargetFromList", "Targets": { "var": "Other" } } ] }
            """, _list + ", \"Other\": { \"type\": \"SharedTransformList\" }");
        var list = pick.GetVariable<SharedTransformList>("List")!.Value;

        (Transform[] Entries, ITargetable Expected)[] cases = [([food.Transform, a.Transform], a), ([b.Transform, a.Transform], b), ([food.Transform], food)];
        foreach (var (entries, expected) in cases)
        {
            // The target of the previous case must go first, or the inverted HasTarget would fail
            // and the priority branch would be skipped.
            agent.RemoveTarget();
            list.Clear();
            list.AddRange(entries);
            Assert.Equal(TreeStatus.Success, pick.Tick());
            Assert.Same(expected, agent.Target);
        }
        // Without priority the head wins (the second branch runs while a target is held).
        pick.GetVariable<SharedTransformList>("Other")!.Value.AddRange([food.Transform, a.Transform]);
        Assert.Equal(TreeStatus.Success, pick.Tick());
        Assert.Same(food, agent.Target);

        var far = Tree(bot, """
            { "type": "Sequence", "children": [
              { "type": "FilterTargetsByDistance", "MaxDistance": 2, "Targets": { "var": "List" } },
              { "type": "SetTargetFromList", "Targets": { "var": "List" } } ] }
            """, _list);
        var farList = far.GetVariable<SharedTransformList>("List")!.Value;
        // The crowd is 6 away and the food 3, both beyond the maximum of 2, so the filter leaves
        // nothing for SetTargetFromList to pick.
        farList.AddRange([a.Transform, food.Transform]);
        agent.RemoveTarget();
        Assert.Equal(TreeStatus.Failure, far.Tick());
        Assert.Empty(farList);
        // This tree has its own List, which starts empty, and the distance filter alone still
        // succeeds on it.
        Assert.Equal(TreeStatus.Success, Tree(bot, """{ "type": "FilterTargetsByDistance", "MaxDistance": 2, "Targets": { "var": "List" } }""", _list).Tick());
        Assert.False(agent.HasTarget);
    }

    [Fact]
    public void The_filters_narrow_the_list_in_place_keeping_the_order_of_what_they_keep()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero, 20);
        var barred = f.Food(new Vector3(2f, 0f, 0f));
        var light = Other(f, new Vector3(4f, 0f, 0f), 5);
        var heavy = Other(f, new Vector3(6f, 0f, 0f), 30);
        var chased = Other(f, new Vector3(8f, 0f, 0f), 6);
        var food = f.Food(new Vector3(9f, 0f, 0f));
        Transform[] all = [barred.Transform, light.Transform, heavy.Transform, chased.Transform, food.Transform];
        // Pursues the food long enough to earn it a timeout: with a pursuit duration of 0.01 the
        // pursuit ends within two frames. The tree ticker is off meanwhile, so the bot's own tree
        // cannot choose another target.
        agent.SetTarget(barred);
        var duration = agent.Behaviour!.GetVariable<SharedFloat>("PursuitDuration")!;
        bot.EnableControl();
        bot.Node.GetComponent<TreeTicker>()!.Enabled = false; // only the agent's timers run
        duration.Value = 0.01f;
        f.Tw.Frames(2); // the pursuit runs out: barred
        Assert.True(agent.HasTimeoutFor(barred));
        // Two light crowds far from the scene are registered as pursuers, which is enough for the
        // pursuer count filter to drop this crowd with the limit left at its default.
        chased.AddCrowdPursuer(f.User(new Vector3(-30f, 0f, 0f), 1));
        chased.AddCrowdPursuer(f.User(new Vector3(-30f, 0f, 10f), 1));

        (string Filter, ITargetable[] Kept)[] cases =
        [
            ("FilterTargetsByPursuerTimeouts", [light, heavy, chased, food]),
            ("FilterTargetsByMaxCrowdPursuerCount", [barred, light, heavy, food]),
            ("FilterTargetsByConsumption", [barred, light, chased, food]),
        ];
        foreach (var (filter, kept) in cases)
        {
            var tree = Tree(bot, $$"""{ "type": "{{filter}}", "Targets": { "var": "List" } }""", _list);
            var list = tree.GetVariable<SharedTransformList>("List")!.Value;
            list.AddRange(all);
            Assert.Equal(TreeStatus.Success, tree.Tick());
            Assert.Equal(kept.Select(k => k.Transform), list);
            list.Clear();
            // Refills the list with just the entry the filter dropped, taken as whatever is
            // missing from Kept. The filter must then empty the list and fail.
            list.AddRange(all.Where(t => !kept.Any(k => k.Transform == t)));
            Assert.Single(list);
            Assert.Equal(TreeStatus.Failure, tree.Tick()); // only what it drops: nothing left
            Assert.Empty(list);
        }
    }

    /// <summary>
    /// Expected order follows distance: food at 2, the light crowd at 3.5, food at 5. The crowd of
    /// mass 25 is closer than two of these, but it outweighs the bot's 20 and is left out.
    /// </summary>
    [Fact]
    public void HasFoodInRange_lists_what_the_bot_could_absorb_nearest_first_and_HasTarget_inverts_on_request()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero, 20);
        var near = f.Food(new Vector3(2f, 0f, 0f));
        var light = Other(f, new Vector3(0f, 0f, 3.5f), 5);
        Other(f, new Vector3(-3f, 0f, 0f), 25); // heavier: not food to this bot
        var farther = f.Food(new Vector3(0f, 0f, -5f));
        f.Food(new Vector3(25f, 0f, 0f)); // out of range
        var tree = Tree(bot, """{ "type": "HasFoodInRange", "ExtraDetectionRange": 6, "EntityTrmsInRange": { "var": "List" } }""", _list);

        Assert.Equal(TreeStatus.Success, tree.Tick());
        Assert.Equal([near.Transform, light.Transform, farther.Transform], tree.GetVariable<SharedTransformList>("List")!.Value);
        // Takes away all three entries found above, so only the heavier crowd and the food 25
        // units away remain, and neither counts.
        near.Consume();
        light.Decommission();
        farther.Consume();
        Assert.Equal(TreeStatus.Failure, tree.Tick());

        var has = Tree(bot, """{ "type": "HasTarget" }""");
        var hasNot = Tree(bot, """{ "type": "HasTarget", "Invert": true }""");
        Assert.Equal((TreeStatus.Failure, TreeStatus.Success), (has.Tick(), hasNot.Tick()));
        agent.SetTarget(f.Food(new Vector3(9f, 0f, 9f)));
        Assert.Equal((TreeStatus.Success, TreeStatus.Failure), (has.Tick(), hasNot.Tick()));
    }

    [Fact]
    public void The_target_checks_and_actions_answer_about_the_agents_target()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero, 20);
        var light = Other(f, new Vector3(8f, 0f, 0f), 5);
        var heavy = Other(f, new Vector3(-8f, 0f, 0f), 30);
        var food = f.Food(new Vector3(0f, 0f, 8f));
        // The answers below are read in this order, so "no yes no yes" means not force-followed,
        // consumable, not a crowd, and having a mass.
        string[] checks = ["IsForceFollow", "IsTargetConsumable", "IsTargetCrowd", "GetTargetMass"];
        var trees = checks.Select(c => Tree(bot, $$"""{ "type": "{{c}}" }""")).ToArray();
        // Ticks all four trees anew on each call, so the text reflects the agent's target at that
        // moment.
        string Answers() => string.Join(" ", trees.Select(t => t.Tick() == TreeStatus.Success ? "yes" : "no"));

        Assert.Equal("no no no no", Answers());
        agent.SetTarget(light);
        Assert.Equal("no yes yes yes", Answers());
        Assert.Equal(5f, trees[3].Task<GetTargetMass>().Result.Value);
        agent.SetTarget((ITargetable)light.GetNearestFakeFor(Vector3.Zero)!);
        Assert.Equal("no yes no yes", Answers()); // a mirror is consumable, but no real crowd
        // Force following makes the heavy crowd the target as well: its mass of 30 against the
        // bot's 20 turns the consumable answer to no, while crowd and mass stay yes.
        agent.ForceFollowTarget(heavy);
        Assert.Equal("yes no yes yes", Answers());
        agent.DisableForceFollow();
        agent.SetTarget(food);
        Assert.Equal("no yes no yes", Answers());

        var follow = Tree(bot, """{ "type": "FollowTarget" }""");
        // Following does not finish in one tick; it sets the destination to the target's position,
        // starts the bot's movement and reports Running.
        Assert.Equal(TreeStatus.Running, follow.Tick());
        Assert.Equal(food.Position, agent.MoveDestination);
        Assert.True(bot.IsMovementStarted);
        Assert.Equal(TreeStatus.Success, Tree(bot, """{ "type": "RemoveTarget" }""").Tick());
        Assert.False(agent.HasTarget);

        // With an empty list there is no place to go, so the action fails; once the heavy crowd is
        // in the list, its position becomes the destination.
        var destination = Tree(bot, """{ "type": "SetMovementDestination", "TransformList": { "var": "List" } }""", _list);
        Assert.Equal(TreeStatus.Failure, destination.Tick());
        destination.GetVariable<SharedTransformList>("List")!.Value.Add(heavy.Transform);
        Assert.Equal(TreeStatus.Success, destination.Tick());
        Assert.Equal(heavy.Position, agent.MoveDestination);

        var sort = Tree(bot, """{ "type": "SortTargetsByMass", "Targets": { "var": "List" } }""", _list);
        var list = sort.GetVariable<SharedTransformList>("List")!.Value;
        // Added in an order that is not the sorted one, so the result shows the sort: mass 30,
        // then 5, then the food.
        list.AddRange([food.Transform, heavy.Transform, light.Transform]);
        Assert.Equal(TreeStatus.Success, sort.Tick());
        Assert.Equal([heavy.Transform, light.Transform, food.Transform], list);
    }

    [Fact]
    public void Wander_keeps_its_destination_for_its_delay_unless_the_bot_is_there_and_picks_points_of_the_disc_round_the_arena()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, agent) = Bot(f, Vector3.Zero);
        var tree = Tree(bot, """{ "type": "Wander", "RepathDelay": 5 }""");
        var wander = tree.Task<Wander>();
        var picked = new List<Vector3>();

        Assert.Equal(TreeStatus.Success, tree.Tick());
        picked.Add(wander.Destination);
        f.Tw.Frames(12);
        tree.Tick();
        Assert.Equal(picked[0], agent.MoveDestination); // far from it, within the delay: kept

        // Puts the bot on its destination while the delay is still running, so arrival alone must
        // cause the new pick.
        bot.Transform.Position = picked[0];
        tree.Tick();
        Assert.NotEqual(picked[0], wander.Destination); // there already: replaced
        // Each round records the current destination and then waits 310 frames, past the repath
        // delay of 5, before the next pick. With the first point this gives 41 points to judge.
        for (var i = 0; i < 40; i++)
        {
            picked.Add(wander.Destination);
            f.Tw.Frames(310); // past the delay
            tree.Tick();
        }
        // The points are measured from the origin on the ground plane. A radius of 100 reaches
        // past the arena's edges at 50, so some points are expected outside it.
        Assert.All(picked, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 100f, $"{p} in the disc of one arena side"));
        Assert.Contains(picked, p => MathF.Abs(p.X) > 50f || MathF.Abs(p.Z) > 50f); // some beyond the arena
        Assert.Equal(picked.Count, picked.Distinct().Count());
    }

    /// <summary>The generic range check, as a game's own check would derive from it: crowds in range heavier than 5.</summary>
    public sealed class HeavyCrowdsInRange : HasTInRange2D<IFood>
    {
        /// <summary>
        /// The mass limit is exclusive, and the crowd test comes first, so food that is no crowd is
        /// refused whatever its mass.
        /// </summary>
        protected override bool TestIsEntityValid(IFood entity) => entity.IsCrowd && entity.Mass > 5;
    }

    [Fact]
    public void A_check_derived_from_the_generic_range_check_finds_its_entities_without_the_bots_own_body_nearest_first()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var (bot, _) = Bot(f, Vector3.Zero, 10);
        var far = Other(f, new Vector3(6f, 0f, 0f), 8);
        Other(f, new Vector3(0f, 0f, 4f), 3);
        var near = Other(f, new Vector3(-4f, 0f, 0f), 12);
        var catalog = BotTreeCatalog.Create();
        // The reader finds task types by name in the catalog, so the test's own task must be added
        // before the tree that names it is read.
        catalog.AddTask<HeavyCrowdsInRange>();
        var mask = LayerMask.FromLayers(GameLayers.Crowd).Value;
        // The range holds three other crowds, but the one of mass 3 fails the entity test. The
        // remaining two were created with the farther one first, so the expected order of 4 before
        // 6 comes from SortByDistance.
        var tree = Tree(bot, $$"""
            { "type": "HeavyCrowdsInRange", "ExtraDetectionRange": 8, "DetectionMask": {{mask}}, "MaxTargets": 8, "SortByDistance": true,
              "EntityInRange": { "var": "Crowds" }, "EntityTrmsInRange": { "var": "List" } }
            """, "\"Crowds\": { \"type\": \"SharedList<IFood>\" }, " + _list, catalog);

        Assert.Equal(TreeStatus.Success, tree.Tick());
        Assert.Equal([near, far], tree.Task<HeavyCrowdsInRange>().EntityInRange.Value);
        Assert.Equal([near.Transform, far.Transform], tree.GetVariable<SharedTransformList>("List")!.Value);
        Assert.All(bot.Colliders, c => Assert.True(c.Enabled, "the bot's body is switched back on"));
    }
}
