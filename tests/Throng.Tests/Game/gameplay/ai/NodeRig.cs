using System.Numerics;
using AI;
using Content;
using Crowds;
using Throng.Engine.BehaviourTrees;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>
/// Runs one node, or a small tree of nodes, on a bot crowd of the game's template: the tree is
/// written as content and put on the bot's node beside its own (whose agent stays off, so only
/// the test's tree thinks). Bots stand still and do not eat unless a test lets frames run.
/// </summary>
internal static class NodeRig
{
    /// <summary>A bot at <paramref name="at"/> that neither thinks nor eats by itself.</summary>
    public static (Crowd Crowd, AIControlledCrowd Agent) Bot(CrowdFixture f, Vector3 at, int mass = 10)
    {
        var crowd = f.Bot(at, mass);
        crowd.DisableConsumtion();
        return (crowd, (AIControlledCrowd)crowd.Agent!);
    }

    /// <summary>A crowd that only stands there to be found (the user's template: no agent of its own).</summary>
    public static Crowd Other(CrowdFixture f, Vector3 at, int mass)
    {
        var crowd = f.User(at, mass);
        crowd.DisableConsumtion();
        return crowd;
    }

    /// <summary>The tree <c>{ "variables": { variables }, "root": root }</c> on <paramref name="bot"/>'s node.</summary>
    public static BehaviourTree Tree(Crowd bot, string root, string variables = "", TreeTypeCatalog? catalog = null)
    {
        var json = $$"""{ "variables": { {{variables}} }, "root": {{root}} }""";
        var template = BehaviourTreeReader.Read(ContentText.Parse(json, "ai/node_test.json"), catalog ?? BotTreeCatalog.Create());
        return bot.Node.AddComponent(new BehaviourTree { Template = template });
    }

    public static TreeStatus Tick(this BehaviourTree tree)
    {
        tree.World.Behaviours.Tick(tree);
        return tree.LastStatus;
    }

    public static T Task<T>(this BehaviourTree tree)
        where T : TreeTask =>
        tree.Tasks.OfType<T>().Single();
}
