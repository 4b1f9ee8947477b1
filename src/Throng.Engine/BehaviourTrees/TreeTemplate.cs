using System;
using System.Collections.Generic;
using System.Linq;
using Throng.Engine.Physics;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// A checked, compiled tree: made once from a <see cref="TreeDefinition"/> when content loads,
/// shared by every <see cref="BehaviourTree"/> that runs it, and instantiated once per owner
/// (a pooled owner keeps its instance for all its lives). <see cref="Compile"/> refuses a tree
/// that names an unknown task or variable type, a field its task does not have, a value of the
/// wrong kind, a variable that is not declared or whose type the field cannot take, or a task
/// with the wrong number of children; the exception names the content field at fault.
/// </summary>
public sealed class TreeTemplate
{
    private readonly CompiledVariable[] _variables;
    private readonly CompiledTask _root;

    private TreeTemplate(CompiledVariable[] variables, CompiledTask root, int taskCount)
    {
        _variables = variables;
        _root = root;
        TaskCount = taskCount;
    }

    /// <summary>Tasks in one instance of the tree.</summary>
    public int TaskCount { get; }

    /// <summary>The declared variables' names, in declaration order.</summary>
    public IEnumerable<string> VariableNames => _variables.Select(v => v.Name);

    /// <summary>The registered type of the declared variable <paramref name="name"/>; false when it is not declared.</summary>
    public bool TryGetVariableType(string name, out Type variableType)
    {
        foreach (var v in _variables)
        {
            if (v.Name == name)
            {
                variableType = v.Type.Type;
                return true;
            }
        }
        variableType = typeof(void);
        return false;
    }

    /// <summary>The starting value content gives the declared variable <paramref name="name"/>; false when it gives none.</summary>
    public bool TryGetVariableValue(string name, out TreeValue value)
    {
        foreach (var v in _variables)
        {
            if (v.Name == name && v.Value is { } given)
            {
                value = given;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>Whether the declared variable <paramref name="name"/> can hold <paramref name="value"/>; if not, why.</summary>
    public bool CanTake(string name, in TreeValue value, out string problem)
    {
        foreach (var v in _variables)
        {
            if (v.Name == name)
                return v.Type.Create().TryAssign(value, out problem);
        }
        problem = $"the tree declares no variable '{name}'";
        return false;
    }

    /// <exception cref="TreeDefinitionException">The definition cannot make a tree; its path names the field.</exception>
    public static TreeTemplate Compile(TreeDefinition definition, TreeTypeCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(catalog);
        var variables = new List<CompiledVariable>(definition.Variables.Count);
        foreach (var v in definition.Variables)
        {
            if (variables.Any(d => d.Name == v.Name))
                throw new TreeDefinitionException(v.Path, $"variable '{v.Name}' is declared twice");
            if (!catalog.TryGetVariable(v.Type, out var type))
                throw new TreeDefinitionException($"{v.Path}.type", $"unknown variable type '{v.Type}' (known: {string.Join(", ", catalog.VariableTypeNames)})");
            if (v.Value is { } value && !type.Create().TryAssign(value, out var problem))
                throw new TreeDefinitionException($"{v.Path}.value", problem);
            variables.Add(new CompiledVariable(v.Name, type, v.Value));
        }
        var count = 0;
        var root = CompileTask(definition.Root, catalog, variables, ref count);
        return new TreeTemplate([.. variables], root, count);
    }

    /// <summary>Makes the tasks and variables of one instance for <paramref name="tree"/>; returns the root task.</summary>
    internal TreeTask Instantiate(BehaviourTree tree, Dictionary<string, SharedVariable> variables, List<TreeTask> tasks)
    {
        foreach (var v in _variables)
        {
            var variable = v.Type.Create();
            variable.Name = v.Name;
            if (v.Value is { } value)
                variable.TryAssign(value, out _);
            variables.Add(v.Name, variable);
        }
        return Build(_root, tree, variables, tasks);
    }

    private static TreeTask Build(CompiledTask compiled, BehaviourTree tree, Dictionary<string, SharedVariable> variables, List<TreeTask> tasks)
    {
        var task = compiled.Type.Create();
        task.Tree = tree;
        task.Label = compiled.Label;
        foreach (var assignment in compiled.Assignments)
            assignment.Field.Info.SetValue(task, assignment.ValueFor(variables));
        tasks.Add(task);
        if (task is ParentTask parent)
        {
            foreach (var child in compiled.Children)
                parent.AddChild(Build(child, tree, variables, tasks));
        }
        return task;
    }

    private static CompiledTask CompileTask(TaskDefinition definition, TreeTypeCatalog catalog, List<CompiledVariable> variables, ref int count)
    {
        if (!catalog.TryGetTask(definition.Type, out var type))
            throw new TreeDefinitionException($"{definition.Path}.type", $"unknown task type '{definition.Type}' (known: {string.Join(", ", catalog.TaskNames)})");
        var children = definition.Children.Count;
        if (children < type.MinChildren || children > type.MaxChildren)
            throw new TreeDefinitionException($"{definition.Path}.children", ChildCountProblem(type, children));
        var assignments = new List<Assignment>(definition.Fields.Count);
        foreach (var f in definition.Fields)
        {
            if (!type.Fields.TryGetValue(f.Name, out var field))
            {
                var known = type.Fields.Count == 0 ? "it has none" : $"it has {string.Join(", ", type.Fields.Keys.Order(StringComparer.Ordinal))}";
                throw new TreeDefinitionException(f.Path, $"{type.Name} has no field '{f.Name}' ({known})");
            }
            assignments.Add(CompileField(field, f, catalog, variables));
        }
        count++;
        var compiledChildren = new CompiledTask[children];
        for (var i = 0; i < children; i++)
            compiledChildren[i] = CompileTask(definition.Children[i], catalog, variables, ref count);
        return new CompiledTask(type, definition.Label, [.. assignments], compiledChildren);
    }

    private static string ChildCountProblem(TaskType type, int children) =>
        type.MaxChildren == 0 ? $"{type.Name} takes no children, got {children}"
        : type.MinChildren == type.MaxChildren ? $"{type.Name} takes exactly {type.MinChildren} child, got {children}"
        : $"{type.Name} takes at least {type.MinChildren} child, got {children}";

    private static Assignment CompileField(TaskField field, FieldDefinition f, TreeTypeCatalog catalog, List<CompiledVariable> variables)
    {
        var value = f.Value;
        if (field.Kind == TaskFieldKind.Variable)
        {
            if (value.Kind == TreeValueKind.Variable)
            {
                var declared = variables.Find(v => v.Name == value.Text)
                    ?? throw new TreeDefinitionException(f.Path, $"variable '{value.Text}' is not declared");
                if (!field.FieldType.IsAssignableFrom(declared.Type.Type))
                    throw new TreeDefinitionException(f.Path,
                        $"variable '{value.Text}' is a {declared.Type.Name}; the field takes a {catalog.NameOf(field.FieldType)}");
                return new Assignment(field, value.Text, null, default);
            }
            var probe = field.NewVariable()
                ?? throw new TreeDefinitionException(f.Path, $"the field takes a {field.FieldType.Name}, which must be bound to a declared variable");
            if (!probe.TryAssign(value, out var problem))
                throw new TreeDefinitionException(f.Path, problem);
            return new Assignment(field, null, null, value);
        }
        if (value.Kind == TreeValueKind.Variable)
            throw new TreeDefinitionException(f.Path, $"the field takes a plain {field.FieldType.Name} written in place, not a variable");
        return new Assignment(field, null, PlainValue(field, value, f.Path), default);
    }

    private static object PlainValue(TaskField field, TreeValue value, string path)
    {
        switch (field.Kind)
        {
            case TaskFieldKind.Float when value.Kind == TreeValueKind.Number:
                return (float)value.Number;
            case TaskFieldKind.Int or TaskFieldKind.LayerMask when value.Kind == TreeValueKind.Number
                && value.Number == Math.Floor(value.Number) && value.Number is >= int.MinValue and <= int.MaxValue:
                return field.Kind == TaskFieldKind.Int ? (int)value.Number : new LayerMask((int)value.Number);
            case TaskFieldKind.Bool when value.Kind == TreeValueKind.Bool:
                return value.Bool;
            case TaskFieldKind.Text when value.Kind == TreeValueKind.Text:
                return value.Text;
            case TaskFieldKind.Enum when value.Kind == TreeValueKind.Text && Enum.GetNames(field.FieldType).Contains(value.Text, StringComparer.Ordinal):
                return Enum.Parse(field.FieldType, value.Text);
            case TaskFieldKind.Enum:
                throw new TreeDefinitionException(path, $"expected one of {string.Join(", ", Enum.GetNames(field.FieldType))}, got {value}");
            default:
                throw new TreeDefinitionException(path, $"expected {Describe(field.Kind)}, got {value}");
        }
    }

    private static string Describe(TaskFieldKind kind) => kind switch
    {
        TaskFieldKind.Float => "a number",
        TaskFieldKind.Int => "a whole number",
        TaskFieldKind.LayerMask => "a layer mask (a whole number of layer bits)",
        TaskFieldKind.Bool => "true or false",
        _ => "a text",
    };

    private sealed record CompiledVariable(string Name, VariableType Type, TreeValue? Value);

    private sealed record CompiledTask(TaskType Type, string Label, Assignment[] Assignments, CompiledTask[] Children);

    /// <summary>What one field of a new task instance gets: the bound variable, a value of its own, or a plain value.</summary>
    private sealed record Assignment(TaskField Field, string? VariableName, object? Plain, TreeValue Literal)
    {
        public object? ValueFor(Dictionary<string, SharedVariable> variables)
        {
            if (VariableName != null)
                return variables[VariableName];
            if (Plain != null)
                return Plain;
            var own = Field.NewVariable()!;
            own.TryAssign(Literal, out _);
            return own;
        }
    }
}
