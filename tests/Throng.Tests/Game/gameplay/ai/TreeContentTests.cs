/*
 * Checks how behaviour trees and the bots' agent settings are read from content, and which error
 * each broken input gives. The first tests parse a small tree held in a string, either as it
 * stands or with one piece of text replaced. The later ones load the shipped content through
 * AgentContent, either from an edited copy of the folder or from the default folder, after loading
 * the randomization presets that the agent refers to. A failed load is judged by the File and
 * Field of the ContentException, and for the small tree also by its Problem text.
 */
using AI;
using AI.Data;
using Content;
using Data.Randomization;
using Throng.Engine.BehaviourTrees;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>Behaviour trees and the bots' agent as content: what a good tree makes, and one message naming file and field for every broken one.</summary>
[Collection(SceneCollection.Name)]
public sealed class TreeContentTests
{
    /// <summary>
    /// Only a name given to the parser along with the text; errors must report it back as their
    /// file.
    /// </summary>
    private const string _file = "ai/test_tree.json";

    /// <summary>
    /// The broken cases below cut exact pieces out of this text, spacing included, so a change here
    /// must be matched in their search strings. Field paths such as root.children[0].children[1]
    /// also depend on the order of the tasks.
    /// </summary>
    private const string _good = """
        { "variables": {
            "Mass": { "type": "SharedInt", "value": 3 },
            "Range": { "type": "SharedFloat", "value": 5 },
            "Threats": { "type": "SharedCrowdList" } },
          "root": { "type": "Selector", "children": [
            { "type": "Sequence", "AbortType": "Both", "children": [
              { "type": "CheckForCrowdsInRadius", "CheckDistance": { "var": "Range" }, "Mass": { "var": "Mass" }, "Equality": "Greater", "Results": { "var": "Threats" } },
              { "type": "FleeFromCrowds", "FleeFrom": { "var": "Threats" }, "NumberOfFleePoints": 6 } ] },
            { "type": "Wander", "RepathDelay": 5 } ] } }
        """;

    private static TreeTemplate Read(string json) => BehaviourTreeReader.Read(ContentText.Parse(json, _file), BotTreeCatalog.Create());

    [Fact]
    public void A_tree_binds_its_tasks_to_one_variable_per_instance_and_gives_written_values_to_each_task()
    {
        using var tw = TestWorld.Create();
        var template = Read(_good);
        Assert.Equal(["Mass", "Range", "Threats"], template.VariableNames);
        // Counts parents as well as leaves: the Selector, the Sequence, the crowd check, the
        // flight and Wander.
        Assert.Equal(5, template.TaskCount);
        // The node is inactive while the tree is added, so the template is in place before the
        // component becomes active.
        BehaviourTree Instance()
        {
            var node = tw.World.CreateNode("bot");
            node.SetActive(false);
            var tree = node.AddComponent<BehaviourTree>();
            tree.Template = template;
            node.SetActive(true);
            return tree;
        }
        var a = Instance();
        var b = Instance();

        var check = a.Tasks.OfType<global::AI.Nodes.Conditionals.RangeChecks.CheckForCrowdsInRadius>().Single();
        var flee = a.Tasks.OfType<global::AI.Nodes.Actions.FleeFromCrowds>().Single();
        // Sharing one variable object is what carries the found crowds from the check to the
        // flight without any copying.
        Assert.Same(a.GetVariable("Threats"), check.Results);
        Assert.Same(check.Results, flee.FleeFrom);
        Assert.Same(a.GetVariable<SharedInt>("Mass"), check.Mass);
        Assert.Equal((3, 5f), (check.Mass.Value, check.CheckDistance.Value));
        Assert.Equal(global::AI.Nodes.Comparer.Greater, check.Equality);
        Assert.Equal(6, flee.NumberOfFleePoints.Value);
        Assert.Equal(10f, flee.PointGenerationRadius.Value); // left out: the task's own default
        Assert.Equal(AbortType.Both, ((CompositeTask)((ParentTask)a.Root!).Children[0]).AbortType);
        // Two bots made from one template must not see each other's threats, so the variable, the
        // list inside it and the values written directly on a task are all separate objects per
        // instance.
        Assert.NotSame(a.GetVariable("Threats"), b.GetVariable("Threats"));
        Assert.NotSame(a.GetVariable<SharedCrowdList>("Threats")!.Value, b.GetVariable<SharedCrowdList>("Threats")!.Value);
        Assert.NotSame(flee.NumberOfFleePoints, b.Tasks.OfType<global::AI.Nodes.Actions.FleeFromCrowds>().Single().NumberOfFleePoints);
    }

    /// <summary>
    /// Each row breaks the good tree in one place: a label, the text to find, its replacement, the
    /// path of the field to blame and a part of the message. The path leads to the deepest faulty
    /// spot, so an extra key in a binding gives root.children[0].children[0].CheckDistance.default,
    /// while a missing root is reported as plain "root".
    /// </summary>
    [Theory]
    [InlineData("unknown task type", "\"type\": \"Wander\"", "\"type\": \"Wandr\"", "root.children[1].type", "unknown task type 'Wandr'")]
    [InlineData("task without a type", "\"type\": \"Wander\"", "\"kind\": \"Wander\"", "root.children[1].type", "is missing")]
    [InlineData("unknown field", "\"RepathDelay\": 5", "\"RepathDelai\": 5", "root.children[1].RepathDelai", "Wander has no field 'RepathDelai' (it has RepathDelay)")]
    [InlineData("undeclared variable", "{ \"var\": \"Range\" }", "{ \"var\": \"Reach\" }", "root.children[0].children[0].CheckDistance", "variable 'Reach' is not declared")]
    [InlineData("variable of the wrong type", "\"Mass\": { \"var\": \"Mass\" }", "\"Mass\": { \"var\": \"Range\" }", "root.children[0].children[0].Mass", "variable 'Range' is a SharedFloat; the field takes a SharedInt")]
    [InlineData("value of the wrong kind", "\"RepathDelay\": 5", "\"RepathDelay\": \"soon\"", "root.children[1].RepathDelay", "expected a number, got \"soon\"")]
    [InlineData("value for a variable with no written form", "\"FleeFrom\": { \"var\": \"Threats\" }", "\"FleeFrom\": 3", "root.children[0].children[1].FleeFrom", "a SharedCrowdList cannot be written in content; bind it to a declared variable")]
    [InlineData("variable for a plain field", "\"Equality\": \"Greater\"", "\"Equality\": { \"var\": \"Mass\" }", "root.children[0].children[0].Equality", "not a variable")]
    [InlineData("unknown enum value", "\"Greater\"", "\"Bigger\"", "root.children[0].children[0].Equality", "expected one of Less, LessEqual, Greater, GreaterEqual, got \"Bigger\"")]
    [InlineData("unknown abort type", "\"AbortType\": \"Both\"", "\"AbortType\": \"Sometimes\"", "root.children[0].AbortType", "expected one of None, Self, LowerPriority, Both")]
    [InlineData("binding with more than a name", "{ \"var\": \"Range\" }", "{ \"var\": \"Range\", \"default\": 2 }", "root.children[0].children[0].CheckDistance.default", "a variable binding holds only \"var\"")]
    [InlineData("unknown variable type", "\"type\": \"SharedCrowdList\"", "\"type\": \"SharedCrowdSet\"", "variables.Threats.type", "unknown variable type 'SharedCrowdSet'")]
    [InlineData("variable value of the wrong kind", "\"value\": 3", "\"value\": 3.5", "variables.Mass.value", "expected a whole number, got 3.5")]
    [InlineData("leaf with children", "{ \"type\": \"Wander\", \"RepathDelay\": 5 }", "{ \"type\": \"Wander\", \"children\": [{ \"type\": \"Wander\" }] }", "root.children[1].children", "Wander takes no children, got 1")]
    [InlineData("decorator with two children", "\"root\": { \"type\": \"Selector\"", "\"root\": { \"type\": \"Inverter\"", "root.children", "Inverter takes exactly 1 child, got 2")]
    [InlineData("no root", "\"root\":", "\"rooot\":", "root", "is missing")]
    public void A_broken_tree_is_one_content_error_naming_the_file_and_the_field(string _, string from, string to, string field, string problem)
    {
        // Replace leaves the text unchanged when it finds nothing, so this check makes an outdated
        // search string fail here instead of as a missing exception further down.
        Assert.Contains(from, _good, StringComparison.Ordinal);
        var ex = Assert.Throws<ContentException>(() => Read(_good.Replace(from, to, StringComparison.Ordinal)));
        Assert.Equal((_file, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row edits one shipped file and names the file and field that must be blamed. The two
    /// can differ: when agent.json points to a tree that does not exist, the error names the absent
    /// ai/no_tree.json. The field is empty where no single field is at fault, as with a syntax
    /// error or an absent file.
    /// </summary>
    [Theory]
    [InlineData("ai/bot_tree.json", "\"SelfAI\": { \"type\": \"SharedAIControlledCrowd\" },", "", "ai/bot_tree.json", "variables.SelfAI")]
    [InlineData("ai/bot_tree.json", "\"PursuitDuration\": { \"type\": \"SharedFloat\", \"value\": 0 }", "\"PursuitDuration\": { \"type\": \"SharedInt\", \"value\": 0 }", "ai/bot_tree.json", "variables.PursuitDuration.type")]
    [InlineData("ai/bot_tree.json", "\"root\": {", "\"root\": {{", "ai/bot_tree.json", "")]
    [InlineData("ai/agent.json", "\"preset\": \"Opp_Gentle\"", "\"preset\": \"Opp_Gentel\"", "ai/agent.json", "presets[0].preset")]
    [InlineData("ai/agent.json", "\"ChaseRange\": 8", "\"ChaseReach\": 8", "ai/agent.json", "presets[0].variables.ChaseReach")]
    [InlineData("ai/agent.json", "\"ChaseRange\": 8", "\"Threats\": 8", "ai/agent.json", "presets[0].variables.Threats")]
    [InlineData("ai/agent.json", "\"extraRndValue\": 0.02", "\"extraRndValue\": 0.2", "ai/agent.json", "extraRndValue")]
    [InlineData("ai/agent.json", "\"pursuitTimeout\": { \"min\": 5, \"max\": 5 }", "\"pursuitTimeout\": { \"min\": 5, \"max\": 4 }", "ai/agent.json", "pursuitTimeout.max")]
    [InlineData("ai/agent.json", "\"tree\": \"ai/bot_tree.json\"", "\"tree\": \"ai/no_tree.json\"", "ai/no_tree.json", "")]
    public void The_bots_agent_refuses_a_tree_it_cannot_run_and_tuning_that_cannot_make_a_bot(string file, string from, string to, string badFile, string field)
    {
        using var tw = TestWorld.Create();
        // Works on a copy of the content folder, so the edits never touch the shipped files, and
        // the copy is disposed with the test.
        using var content = new ContentCopy();
        content.Edit(file, from, to);
        // The presets are loaded before the agent because agent.json names them; a misspelt name
        // such as Opp_Gentel can only be caught against this library.
        var presets = new RandomizationPresetLibrary();
        presets.LoadFolder(content.Folder);

        var ex = Assert.Throws<ContentException>(() => AgentContent.Load(content.Folder, presets));
        Assert.Equal((badFile, field), (ex.File, ex.Field));
    }

    [Fact]
    public void The_shipped_agent_tunes_each_opponent_preset_and_restores_the_trees_own_values_for_the_others()
    {
        using var tw = TestWorld.Create();
        var presets = new RandomizationPresetLibrary();
        presets.LoadFolder(ContentFolder.Default);
        var agent = AgentContent.Load(ContentFolder.Default, presets);

        // The library turns a preset's name into the integer under which the agent keeps that
        // preset's tuning.
        Assert.True(presets.TryGetInt("Opp_Gentle", out var gentle));
        Assert.True(presets.TryGetInt("Opp_Tough", out var tough));
        var g = agent.Presets[gentle];
        var t = agent.Presets[tough];
        // Comparing the maximum of one range with the minimum of the other proves that the ranges
        // do not overlap, so any value drawn for a gentle bot is below any drawn for a tough one.
        Assert.True(g.PursuitDuration!.MaxValue < t.PursuitDuration!.MinValue, "gentle bots give up sooner than tough ones");
        Assert.True(g.PursuitTimeout!.MinValue > t.PursuitTimeout!.MaxValue, "and stay away from a target longer");
        // The names are sorted before comparing because their order in DefaultVariables is not
        // part of what is checked.
        Assert.Equal(["ChaseRange", "FleeRange"], agent.DefaultVariables.Select(v => v.Name).Order());
        // The default must equal the value written in the tree itself, so that a bot without a
        // tuned preset gets the tree's own chase range back.
        Assert.True(agent.Tree.TryGetVariableValue("ChaseRange", out var chase) && agent.DefaultVariables.Single(v => v.Name == "ChaseRange").Value == chase);
    }
}
