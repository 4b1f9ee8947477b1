using System;
using System.Collections.Generic;
using Throng.Engine.Scene;

namespace Throng.Engine.BehaviourTrees;

/// <summary>
/// A typed, named value of a tree instance. Trees declare their variables in content; a task's
/// input field of a variable type is either bound to one of them by name (every task bound to it
/// shares the one object, and the tree's owner can set it) or given a value of its own in
/// content. Variable types are registered by name with the <see cref="TreeTypeCatalog"/>.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>The declared name; empty for a task's own, unbound value.</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>The type of <see cref="SharedVariable{T}.Value"/>.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The value, boxed (for logs and tools; play reads the typed value).</summary>
    public abstract object? BoxedValue { get; }

    /// <summary>
    /// Takes a value written in content; false with a reason when this type has no such form
    /// (only numbers, truth values and texts are written in content; the rest is set in code).
    /// </summary>
    public virtual bool TryAssign(in TreeValue value, out string problem)
    {
        problem = $"a {GetType().Name} cannot be written in content; bind it to a declared variable";
        return false;
    }

    public override string ToString() => $"{GetType().Name} {Name} = {BoxedValue}";
}

/// <summary>A variable holding one value of type <typeparamref name="T"/>.</summary>
public abstract class SharedVariable<T> : SharedVariable
{
    protected SharedVariable()
    {
    }

    protected SharedVariable(T value) => Value = value;

    public T Value { get; set; } = default!;

    public override Type ValueType => typeof(T);

    public override object? BoxedValue => Value;
}

public sealed class SharedFloat : SharedVariable<float>
{
    public SharedFloat()
    {
    }

    public SharedFloat(float value) : base(value)
    {
    }

    public static implicit operator SharedFloat(float value) => new(value);

    public override bool TryAssign(in TreeValue value, out string problem)
    {
        problem = string.Empty;
        if (value.Kind == TreeValueKind.Number)
        {
            Value = (float)value.Number;
            return true;
        }
        problem = $"expected a number, got {value}";
        return false;
    }
}

public sealed class SharedInt : SharedVariable<int>
{
    public SharedInt()
    {
    }

    public SharedInt(int value) : base(value)
    {
    }

    public static implicit operator SharedInt(int value) => new(value);

    public override bool TryAssign(in TreeValue value, out string problem)
    {
        problem = string.Empty;
        if (value.Kind == TreeValueKind.Number && value.Number == Math.Floor(value.Number) && value.Number is >= int.MinValue and <= int.MaxValue)
        {
            Value = (int)value.Number;
            return true;
        }
        problem = $"expected a whole number, got {value}";
        return false;
    }
}

public sealed class SharedBool : SharedVariable<bool>
{
    public SharedBool()
    {
    }

    public SharedBool(bool value) : base(value)
    {
    }

    public static implicit operator SharedBool(bool value) => new(value);

    public override bool TryAssign(in TreeValue value, out string problem)
    {
        problem = string.Empty;
        if (value.Kind == TreeValueKind.Bool)
        {
            Value = value.Bool;
            return true;
        }
        problem = $"expected true or false, got {value}";
        return false;
    }
}

/// <summary>A scene transform (none until code sets one).</summary>
public sealed class SharedTransform : SharedVariable<Transform?>
{
    public SharedTransform()
    {
    }

    public SharedTransform(Transform? value) : base(value)
    {
    }

    public static implicit operator SharedTransform(Transform? value) => new(value);
}

/// <summary>A list of scene transforms; a new variable holds a new empty list.</summary>
public sealed class SharedTransformList : SharedVariable<List<Transform>>
{
    public SharedTransformList() : base([])
    {
    }

    public SharedTransformList(List<Transform> value) : base(value)
    {
    }

    public static implicit operator SharedTransformList(List<Transform> value) => new(value);
}
