using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Throng.Engine.Physics;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// The task types and variable types trees may name, by name. A new catalog knows the runtime's
/// own: the control tasks (<see cref="Sequence"/>, <see cref="Selector"/>, <see cref="Parallel"/>,
/// <see cref="Inverter"/>, <see cref="Succeeder"/>, <see cref="Failer"/>, <see cref="Repeater"/>),
/// <see cref="Wait"/>, and the variables <see cref="SharedFloat"/>, <see cref="SharedInt"/>,
/// <see cref="SharedBool"/>, <see cref="SharedTransform"/> and <see cref="SharedTransformList"/>;
/// a game adds its own tasks and variable types before it loads its trees. A task's inputs are
/// its public instance fields: numbers, truth values, texts, enums and layer masks take a value
/// written in content; fields of a variable type take a value or a binding to a declared variable.
/// Registration looks at the types once (reflection); compiled trees and their ticks do not.
/// </summary>
public sealed class TreeTypeCatalog
{
    private readonly Dictionary<string, TaskType> _tasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VariableType> _variables = new(StringComparer.Ordinal);

    public TreeTypeCatalog()
    {
        AddTask<Sequence>();
        AddTask<Selector>();
        AddTask<Parallel>();
        AddTask<Inverter>();
        AddTask<Succeeder>();
        AddTask<Failer>();
        AddTask<Repeater>();
        AddTask<Wait>();
        AddVariable<SharedFloat>();
        AddVariable<SharedInt>();
        AddVariable<SharedBool>();
        AddVariable<SharedTransform>();
        AddVariable<SharedTransformList>();
    }

    /// <summary>Task type names, in name order (for messages).</summary>
    public IEnumerable<string> TaskNames => _tasks.Keys.Order(StringComparer.Ordinal);

    /// <summary>Variable type names, in name order (for messages).</summary>
    public IEnumerable<string> VariableTypeNames => _variables.Keys.Order(StringComparer.Ordinal);

    /// <summary>Registers a task type under its class name.</summary>
    /// <exception cref="ArgumentException">The name is taken, or a public field has a type content cannot set.</exception>
    public void AddTask<T>()
        where T : TreeTask, new()
    {
        var name = typeof(T).Name;
        if (_tasks.ContainsKey(name))
            throw new ArgumentException($"A task type named '{name}' is already registered.", nameof(T));
        var probe = new T();
        var (min, max) = probe is ParentTask parent ? (parent.MinChildren, parent.MaxChildren) : (0, 0);
        _tasks.Add(name, new TaskType(name, static () => new T(), Fields(typeof(T)), min, max));
    }

    /// <summary>Registers a variable type under its class name.</summary>
    public void AddVariable<T>()
        where T : SharedVariable, new() =>
        AddVariable<T>(typeof(T).Name);

    /// <summary>Registers a variable type under <paramref name="name"/> (for generic types, for example "SharedList&lt;IFood&gt;").</summary>
    public void AddVariable<T>(string name)
        where T : SharedVariable, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_variables.ContainsKey(name))
            throw new ArgumentException($"A variable type named '{name}' is already registered.", nameof(name));
        _variables.Add(name, new VariableType(name, typeof(T), static () => new T()));
    }

    internal bool TryGetTask(string name, out TaskType type) => _tasks.TryGetValue(name, out type!);

    internal bool TryGetVariable(string name, out VariableType type) => _variables.TryGetValue(name, out type!);

    /// <summary>The registered name of a variable type, or its class name.</summary>
    internal string NameOf(Type variableType)
    {
        foreach (var (name, type) in _variables)
        {
            if (type.Type == variableType)
                return name;
        }
        return variableType.Name;
    }

    private static Dictionary<string, TaskField> Fields(Type type)
    {
        var fields = new Dictionary<string, TaskField>(StringComparer.Ordinal);
        foreach (var info in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (info.IsInitOnly)
                continue;
            var kind = KindOf(info.FieldType)
                ?? throw new ArgumentException($"{type.Name}.{info.Name}: a field of type {info.FieldType.Name} cannot be set from content.", nameof(type));
            fields.Add(info.Name, new TaskField(info, kind));
        }
        return fields;
    }

    private static TaskFieldKind? KindOf(Type t)
    {
        if (t == typeof(float))
            return TaskFieldKind.Float;
        if (t == typeof(int))
            return TaskFieldKind.Int;
        if (t == typeof(bool))
            return TaskFieldKind.Bool;
        if (t == typeof(string))
            return TaskFieldKind.Text;
        if (t == typeof(LayerMask))
            return TaskFieldKind.LayerMask;
        if (t.IsEnum)
            return TaskFieldKind.Enum;
        if (typeof(SharedVariable).IsAssignableFrom(t))
            return TaskFieldKind.Variable;
        return null;
    }
}

internal enum TaskFieldKind
{
    Float,
    Int,
    Bool,
    Text,
    Enum,
    LayerMask,
    Variable,
}

/// <summary>A registered task type: how to make one, its input fields and how many children it takes.</summary>
internal sealed record TaskType(string Name, Func<TreeTask> Create, IReadOnlyDictionary<string, TaskField> Fields, int MinChildren, int MaxChildren);

/// <summary>One input field of a task type.</summary>
internal sealed record TaskField(FieldInfo Info, TaskFieldKind Kind)
{
    public string Name => Info.Name;

    public Type FieldType => Info.FieldType;

    /// <summary>A new variable of the field's own type for a value written in content; null when the type is abstract.</summary>
    public SharedVariable? NewVariable() =>
        FieldType.IsAbstract || FieldType.GetConstructor(Type.EmptyTypes) == null ? null : (SharedVariable)Activator.CreateInstance(FieldType)!;
}

/// <summary>A registered variable type.</summary>
internal sealed record VariableType(string Name, Type Type, Func<SharedVariable> Create);
