using System.Reflection;
using System.Runtime.CompilerServices;
using AI;
using SignalsFramework;
using Throng.Engine.BehaviourTrees;
using Throng.Game;
using Xunit;

namespace Throng.Tests.Game.Core;

/// <summary>
/// The hand-written registries hold everything they must: every tree task and variable type the
/// bots' trees may name, every process-wide catalog the fresh start resets, every signal of the hub.
/// </summary>
public sealed class RegistryGuardTests
{
    private static readonly Assembly[] _assemblies = [typeof(GameScene).Assembly, typeof(TreeTask).Assembly];

    [Fact]
    public void The_bot_tree_catalog_names_every_task_and_variable_type()
    {
        var catalog = BotTreeCatalog.Create();
        var tasks = Concrete(typeof(TreeTask)).Select(t => t.Name).Except(catalog.TaskNames).ToList();
        var variables = Concrete(typeof(SharedVariable)).Where(t => !t.IsGenericType).Select(t => t.Name).Except(catalog.VariableTypeNames).ToList();

        Assert.True(tasks.Count == 0, "tasks missing from the catalog: " + string.Join(", ", tasks));
        Assert.True(variables.Count == 0, "variable types missing from the catalog: " + string.Join(", ", variables));
    }

    [Fact]
    public void The_hub_clears_every_signal_it_declares()
    {
        var declared = typeof(Hub).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(SignalBase).IsAssignableFrom(f.FieldType)).Select(f => (f.Name, Signal: f.GetValue(null))).ToList();
        var listed = (SignalBase[])typeof(Hub).GetField("_all", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

        var missing = declared.Where(d => !listed.Contains(d.Signal)).Select(d => d.Name).ToList();
        Assert.True(missing.Count == 0, "signals missing from the hub's list: " + string.Join(", ", missing));
        Assert.Equal(declared.Count, listed.Distinct().Count());
    }

    /// <summary>
    /// A type of the game with static state that changes (a static field that is not read-only, or
    /// a read-only list, set or dictionary) is a process-wide catalog, and the fresh start must reset it: its
    /// reset method (any static method of the type it calls) is called from <see cref="GameStatics.ResetAll"/>.
    /// Types whose static state is deliberately left alone are named here with the reason.
    /// </summary>
    [Fact]
    public void The_fresh_start_resets_every_static_catalog_of_the_game()
    {
        var reset = CalledTypes(typeof(GameStatics).GetMethod(nameof(GameStatics.ResetAll))!);
        var missing = typeof(GameScene).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition && HasChangingStaticState(t))
            .Where(t => !reset.Contains(t) && !_notReset.ContainsKey(t.FullName!))
            .Select(t => t.FullName).Order().ToList();

        Assert.True(missing.Count == 0, "static catalogs GameStatics.ResetAll does not reset: " + string.Join(", ", missing));
    }

    private static readonly Dictionary<string, string> _notReset = new()
    {
        ["Pooling.GenericPool"] = "its id counter makes pool ids unique across every world of the process (simulation workers run side by side); starting it again would let two pools share an id",
    };

    private static bool HasChangingStaticState(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(f => !f.IsLiteral
                && (!f.IsInitOnly || IsMutableCollection(f.FieldType)));

    /// <summary>A collection that grows or shrinks; a read-only array is a table of constants.</summary>
    private static bool IsMutableCollection(Type type) =>
        !type.IsArray && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    /// <summary>The declaring types of every method <paramref name="method"/> calls (read from its body's call instructions).</summary>
    private static HashSet<Type> CalledTypes(MethodInfo method)
    {
        var il = method.GetMethodBody()!.GetILAsByteArray()!;
        var types = new HashSet<Type>();
        for (var i = 0; i + 4 < il.Length; i++)
        {
            if (il[i] != 0x28) // call
                continue;
            var token = BitConverter.ToInt32(il, i + 1);
            try
            {
                if (method.Module.ResolveMethod(token)?.DeclaringType is { } type)
                    types.Add(type);
            }
            catch (ArgumentException)
            {
                // A byte that only looks like a call: not a method token.
            }
        }
        return types;
    }

    private static IEnumerable<Type> Concrete(Type baseType) =>
        _assemblies.SelectMany(a => a.GetTypes()).Where(t => t is { IsAbstract: false, IsClass: true } && baseType.IsAssignableFrom(t));
}
