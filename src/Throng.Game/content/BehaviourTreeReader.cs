using System;
using System.Collections.Generic;
using System.Text.Json;
using Throng.Engine.BehaviourTrees;

namespace Content;

/// <summary>
/// Reads a behaviour tree file and compiles it against a catalog of task and variable types.
/// The file declares the tree's variables and nests its tasks from the root:
/// <code>
/// { "variables": { "SelfMass": { "type": "SharedInt", "value": 0 }, ... },
///   "root": { "type": "Selector", "name": "bot", "children": [
///     { "type": "Sequence", "AbortType": "LowerPriority", "children": [
///       { "type": "CheckForCrowdsInRadius", "Mass": { "var": "SelfMass" }, "Equality": "Greater", ... },
///       ... ] },
///     ... ] } }
/// </code>
/// A task names its registered type; "name" is an optional label and "children" its child
/// tasks; every other field sets the task's input of that name: a number, true or false, a text
/// (enums by name), or <c>{ "var": "Name" }</c> to bind the input to a declared variable. Every
/// problem, from bad JSON to an unknown task type or a variable of the wrong type, is one
/// <see cref="ContentException"/> naming the file and the field.
/// </summary>
public static class BehaviourTreeReader
{
    private const string _type = "type";
    private const string _name = "name";
    private const string _children = "children";
    private const string _var = "var";

    /// <exception cref="ContentException">The file is missing, malformed, or cannot make a tree.</exception>
    public static TreeTemplate Load(ContentFolder folder, string file, TreeTypeCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Read(folder.ReadJson(file), catalog);
    }

    /// <inheritdoc cref="Load"/>
    public static TreeTemplate Read(ContentObject root, TreeTypeCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var variables = new List<VariableDefinition>();
        if (root.Has("variables"))
        {
            var declared = root.Object("variables");
            foreach (var name in declared.FieldNames())
            {
                var entry = declared.Object(name);
                var value = entry.Has("value") ? Value(entry, "value") : (TreeValue?)null;
                variables.Add(new VariableDefinition(name, entry.NonEmptyString(_type), value, entry.Path));
            }
        }
        var definition = new TreeDefinition(variables, Task(root.Object("root")));
        try
        {
            return TreeTemplate.Compile(definition, catalog);
        }
        catch (TreeDefinitionException ex)
        {
            throw new ContentException(root.File, ex.Path, ex.Problem);
        }
    }

    private static TaskDefinition Task(ContentObject task)
    {
        var type = task.NonEmptyString(_type);
        var label = task.OptionalString(_name) ?? string.Empty;
        var children = new List<TaskDefinition>();
        foreach (var child in task.OptionalObjects(_children))
            children.Add(Task(child));
        var fields = new List<FieldDefinition>();
        foreach (var field in task.FieldNames())
        {
            if (field is _type or _name or _children)
                continue;
            fields.Add(new FieldDefinition(field, Value(task, field), Path(task, field)));
        }
        return new TaskDefinition(type, label, fields, children, task.Path);
    }

    /// <summary>A field's value: a number, true or false, a text, or a variable binding.</summary>
    private static TreeValue Value(ContentObject owner, string field)
    {
        switch (owner.KindOf(field))
        {
            case JsonValueKind.Number:
                return TreeValue.FromNumber(owner.Float(field));
            case JsonValueKind.True or JsonValueKind.False:
                return TreeValue.FromBool(owner.Bool(field));
            case JsonValueKind.String:
                return TreeValue.FromText(owner.String(field));
            case JsonValueKind.Object:
                var binding = owner.Object(field);
                foreach (var key in binding.FieldNames())
                {
                    if (key != _var)
                        throw binding.Error(key, $"a variable binding holds only \"{_var}\"");
                }
                return TreeValue.FromVariable(binding.NonEmptyString(_var));
            default:
                throw owner.Error(field, $"expected a number, true or false, a text, or {{ \"{_var}\": \"VariableName\" }}");
        }
    }

    private static string Path(ContentObject owner, string field) => owner.Path.Length == 0 ? field : $"{owner.Path}.{field}";
}
