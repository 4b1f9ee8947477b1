using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Reflection;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Tools;

/// <summary>What kind of widget a debug option gets.</summary>
internal enum DebugOptionKind
{
    Float,
    Int,
    Bool,
    Action,
}

/// <summary>
/// One member of an options object, bound to that object: a float, int or bool property read and
/// written through typed delegates (so the panel neither boxes nor reflects per frame, and writing
/// goes through the property's setter with whatever it announces), or a parameterless method run
/// as an action.
/// </summary>
internal sealed class DebugOption
{
    private readonly Func<float>? _getFloat;
    private readonly Action<float>? _setFloat;
    private readonly Func<int>? _getInt;
    private readonly Action<int>? _setInt;
    private readonly Func<bool>? _getBool;
    private readonly Action<bool>? _setBool;
    private readonly Action? _run;

    private DebugOption(string name, DebugOptionKind kind, Delegate? get, Delegate set)
    {
        Name = name;
        Kind = kind;
        switch (kind)
        {
            case DebugOptionKind.Float:
                (_getFloat, _setFloat) = ((Func<float>)get!, (Action<float>)set);
                break;
            case DebugOptionKind.Int:
                (_getInt, _setInt) = ((Func<int>)get!, (Action<int>)set);
                break;
            case DebugOptionKind.Bool:
                (_getBool, _setBool) = ((Func<bool>)get!, (Action<bool>)set);
                break;
            default:
                _run = (Action)set;
                break;
        }
    }

    /// <summary>The member's name as declared; the panel uses it as the widget's label.</summary>
    public string Name { get; }

    public DebugOptionKind Kind { get; }

    public float GetFloat() => _getFloat!();

    public void SetFloat(float value) => _setFloat!(value);

    public int GetInt() => _getInt!();

    public void SetInt(int value) => _setInt!(value);

    public bool GetBool() => _getBool!();

    public void SetBool(bool value) => _setBool!(value);

    public void Run() => _run!();

    internal static DebugOption? ForProperty(object target, PropertyInfo property)
    {
        var get = property.GetGetMethod();
        var set = property.GetSetMethod();
        if (get == null || set == null || property.GetIndexParameters().Length > 0)
            return null;
        var type = property.PropertyType;
        if (type == typeof(float))
            return new DebugOption(property.Name, DebugOptionKind.Float, get.CreateDelegate<Func<float>>(target), set.CreateDelegate<Action<float>>(target));
        if (type == typeof(int))
            return new DebugOption(property.Name, DebugOptionKind.Int, get.CreateDelegate<Func<int>>(target), set.CreateDelegate<Action<int>>(target));
        if (type == typeof(bool))
            return new DebugOption(property.Name, DebugOptionKind.Bool, get.CreateDelegate<Func<bool>>(target), set.CreateDelegate<Action<bool>>(target));
        Log.Warning($"DebugPanel:: {target.GetType().Name}.{property.Name} is a {type.Name}; only float, int and bool options can be edited, so it is not shown.");
        return null;
    }

    internal static DebugOption ForAction(object target, MethodInfo method) =>
        new(method.Name, DebugOptionKind.Action, null, method.CreateDelegate<Action>(target));
}

/// <summary>The options of one panel category, in declaration order.</summary>
internal sealed class DebugOptionCategory
{
    private readonly List<DebugOption> _options = [];

    public DebugOptionCategory(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<DebugOption> Options => _options;

    internal void Add(DebugOption option) => _options.Add(option);
}

/// <summary>
/// The members of an options object grouped by the <see cref="CategoryAttribute"/> on them,
/// found by reflection once, when the panel is created. Listed: the public instance properties
/// with a public getter and setter of type float, int or bool (a property of another type is one
/// warning and left out), and the public instance methods that take nothing and return nothing.
/// A member without the attribute goes into the attribute's default category ("Misc").
/// Categories come in the order of their first member, members in declaration order.
/// </summary>
internal sealed class DebugOptionCatalog
{
    private const BindingFlags _members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private DebugOptionCatalog(List<DebugOptionCategory> categories) => Categories = categories;

    public IReadOnlyList<DebugOptionCategory> Categories { get; }

    public static DebugOptionCatalog For(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var found = new List<(int Order, string Category, DebugOption Option)>();
        foreach (var property in type.GetProperties(_members))
        {
            var option = DebugOption.ForProperty(target, property);
            if (option != null)
                found.Add((property.GetGetMethod()!.MetadataToken, CategoryOf(property), option));
        }
        foreach (var method in type.GetMethods(_members))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition || method.ReturnType != typeof(void) || method.GetParameters().Length > 0)
                continue;
            found.Add((method.MetadataToken, CategoryOf(method), DebugOption.ForAction(target, method)));
        }

        // Method tokens (a property's getter among them) follow the order of declaration.
        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        var categories = new List<DebugOptionCategory>();
        foreach (var (_, name, option) in found)
        {
            var category = categories.Find(c => c.Name == name);
            if (category == null)
            {
                category = new DebugOptionCategory(name);
                categories.Add(category);
            }
            category.Add(option);
        }
        return new DebugOptionCatalog(categories);
    }

    private static string CategoryOf(MemberInfo member) =>
        member.GetCustomAttribute<CategoryAttribute>()?.Category ?? CategoryAttribute.Default.Category;
}
