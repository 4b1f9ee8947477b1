using System.Collections.Generic;
using System.Globalization;

namespace Throng.Engine.BehaviourTrees;

/// <summary>What a value written in a tree's content is.</summary>
public enum TreeValueKind
{
    Number,
    Bool,
    Text,

    /// <summary>A reference to a declared variable, by name.</summary>
    Variable,
}

/// <summary>One value of a tree's content: a number, a truth value, a text, or a variable's name.</summary>
public readonly record struct TreeValue(TreeValueKind Kind, double Number = 0, bool Bool = false, string Text = "")
{
    public static TreeValue FromNumber(double value) => new(TreeValueKind.Number, Number: value);

    public static TreeValue FromBool(bool value) => new(TreeValueKind.Bool, Bool: value);

    public static TreeValue FromText(string value) => new(TreeValueKind.Text, Text: value);

    /// <summary>A binding to the declared variable <paramref name="name"/>.</summary>
    public static TreeValue FromVariable(string name) => new(TreeValueKind.Variable, Text: name);

    public override string ToString() => Kind switch
    {
        TreeValueKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        TreeValueKind.Bool => Bool ? "true" : "false",
        TreeValueKind.Text => $"\"{Text}\"",
        _ => $"variable '{Text}'",
    };
}

/// <summary>
/// A tree as content describes it, before it is checked: its variables and its root task. Every
/// part carries the path of the content field it was read from, so that a problem found when the
/// tree is compiled (<see cref="TreeTemplate.Compile"/>) names the field at fault.
/// </summary>
public sealed record TreeDefinition(IReadOnlyList<VariableDefinition> Variables, TaskDefinition Root);

/// <summary>A declared variable: its name, its registered type name and, optionally, its starting value.</summary>
public sealed record VariableDefinition(string Name, string Type, TreeValue? Value, string Path);

/// <summary>One task: its registered type name, an optional label, its field values and its children.</summary>
public sealed record TaskDefinition(string Type, string Label, IReadOnlyList<FieldDefinition> Fields, IReadOnlyList<TaskDefinition> Children, string Path);

/// <summary>One input field of a task, by the field's name, with its value or variable binding.</summary>
public sealed record FieldDefinition(string Name, TreeValue Value, string Path);

/// <summary>A tree description that cannot make a tree: names the field at fault and what is wrong with it.</summary>
public sealed class TreeDefinitionException : System.Exception
{
    public TreeDefinitionException(string path, string problem)
        : base(path.Length == 0 ? problem : $"{path}: {problem}")
    {
        Path = path;
        Problem = problem;
    }

    public TreeDefinitionException()
    {
        Path = Problem = string.Empty;
    }

    public TreeDefinitionException(string message) : base(message)
    {
        Path = string.Empty;
        Problem = message;
    }

    public TreeDefinitionException(string message, System.Exception innerException) : base(message, innerException)
    {
        Path = string.Empty;
        Problem = message;
    }

    /// <summary>The content field at fault (for example "root.children[1].CheckDistance").</summary>
    public string Path { get; }

    public string Problem { get; }
}
