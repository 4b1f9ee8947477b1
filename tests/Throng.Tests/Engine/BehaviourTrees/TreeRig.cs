using Throng.Engine.BehaviourTrees;
using Throng.Engine.Scene;

namespace Throng.Tests.Engine.BehaviourTrees;

/// <summary>
/// A leaf that answers from a script ("S" success, "F" failure, "R" running; the last letter
/// repeats) and writes its hooks to the rig's journal as "label:hook".
/// </summary>
public sealed class Scripted : ActionTask
{
    public string Script = "S";

    private int _step;

    protected internal override void OnAwake() => TreeRig.Write(this, "awake");

    protected internal override void OnStart()
    {
        _step = 0;
        TreeRig.Write(this, "start");
    }

    protected internal override TreeStatus OnUpdate()
    {
        var c = Script[Math.Min(_step++, Script.Length - 1)];
        TreeRig.Write(this, "update");
        return c switch { 'S' => TreeStatus.Success, 'F' => TreeStatus.Failure, _ => TreeStatus.Running };
    }

    protected internal override void OnEnd() => TreeRig.Write(this, "end");
}

/// <summary>A condition that holds while its bound variable is true; its evaluations are journaled as "label:?".</summary>
public sealed class Flag : ConditionalTask
{
    public SharedBool Value = false;

    protected internal override TreeStatus OnUpdate()
    {
        TreeRig.Write(this, "?");
        return Value.Value ? TreeStatus.Success : TreeStatus.Failure;
    }
}

/// <summary>A leaf that throws when updated.</summary>
public sealed class Throws : ActionTask
{
    protected internal override TreeStatus OnUpdate() => throw new InvalidOperationException("broken task");
}

/// <summary>Builds small trees in code and runs them on a node of a world, journaling the hooks of its tasks.</summary>
public static class TreeRig
{
    public static List<string> Journal { get; } = [];

    /// <summary>Journals nothing while set (the journal's own strings would count as the tree's allocations).</summary>
    public static bool Quiet { get; set; }

    public static void Write(TreeTask task, string hook)
    {
        if (!Quiet)
            Journal.Add($"{task.Label}:{hook}");
    }

    public static TreeTypeCatalog Catalog()
    {
        var catalog = new TreeTypeCatalog();
        catalog.AddTask<Scripted>();
        catalog.AddTask<Flag>();
        catalog.AddTask<Throws>();
        return catalog;
    }

    /// <summary>A task of <paramref name="type"/> labelled <paramref name="label"/>, with field values and children.</summary>
    public static TaskDefinition Task(string type, string label, (string Name, TreeValue Value)[]? fields = null, params TaskDefinition[] children) =>
        new(type, label, (fields ?? []).Select(f => new FieldDefinition(f.Name, f.Value, $"{label}.{f.Name}")).ToList(), children, label);

    public static TaskDefinition Leaf(string label, string script) => Task("Scripted", label, [("Script", TreeValue.FromText(script))]);

    /// <summary>A condition bound to the declared bool <paramref name="variable"/>.</summary>
    public static TaskDefinition Cond(string label, string variable) => Task("Flag", label, [("Value", TreeValue.FromVariable(variable))]);

    public static TaskDefinition Composite(string type, string label, AbortType abort, params TaskDefinition[] children) =>
        Task(type, label, [("AbortType", TreeValue.FromText(abort.ToString()))], children);

    /// <summary>The tree on a new node of <paramref name="world"/>, its variables the bools named (all false).</summary>
    public static BehaviourTree Run(World world, TaskDefinition root, params string[] bools)
    {
        var template = TreeTemplate.Compile(
            new TreeDefinition(bools.Select(b => new VariableDefinition(b, "SharedBool", TreeValue.FromBool(false), $"variables.{b}")).ToList(), root),
            Catalog());
        var node = world.CreateNode("tree");
        node.SetActive(false);
        var tree = node.AddComponent<BehaviourTree>();
        tree.Template = template;
        node.SetActive(true);
        Journal.Clear();
        return tree;
    }

    /// <summary>Ticks the tree and returns the hooks journaled during the tick.</summary>
    public static List<string> Tick(World world, BehaviourTree tree)
    {
        Journal.Clear();
        world.Behaviours.Tick(tree);
        return [.. Journal];
    }
}
