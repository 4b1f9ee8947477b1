using System;
using System.Collections.Generic;
using System.Text.Json;
using AI.Data;
using AI.Nodes;
using Content;
using Data.Randomization;
using EditorExtensions.Data;
using RuntimeConsts;
using Throng.Engine.BehaviourTrees;

namespace AI;

/// <summary>
/// Reads the bots' agent from content/ai/agent.json and the tree it names:
/// <code>
/// { "tree": "ai/bot_tree.json",
///   "tickEach": 0.2, "extraRndValue": 0.02, "repathRate": 0.15, "delayBeforeRepathToSamePoint": 1,
///   "pursuitDuration": { "min": 5, "max": 5 }, "pursuitTimeout": { "min": 5, "max": 5 },
///   "presets": [ { "preset": "Opp_Gentle", "pursuitDuration": { "min": 1, "max": 2 },
///                  "variables": { "ChaseRange": 8 } } ],
///   "hunt": { "after": 60, "growth": 1, "maxRange": 75, "crowdsLeft": 3 }, "grace": 15 }
/// </code>
/// Ranges are seconds within 0..100. A preset entry names an int preset of the opponent presets
/// and changes, for bots whose mass was rolled from it, the pursuit ranges it gives and the
/// tree variables it lists (each must be declared in the tree with a value of its own, which the
/// other bots keep). The tree must declare the variables the agent works with, of their types.
/// "hunt" (optional) makes the tree's float "HuntRange" grow with the match (<see cref="HuntTuning"/>).
/// "grace" (optional, seconds, 0 by default) keeps bots from absorbing crowds early in a match.
/// </summary>
public static class AgentContent
{
    public const string File = "ai/agent.json";

    private const float _rangeMin = 0f;
    private const float _rangeMax = 100f;

    /// <summary>The variables the agent sets or reads, with the types it needs.</summary>
    private static readonly (string Name, Type Type)[] _required =
    [
        (BTConst.SelfCrowd, typeof(SharedCrowd)),
        (BTConst.SelfTransform, typeof(SharedTransform)),
        (BTConst.SelfAI, typeof(SharedAIControlledCrowd)),
        (BTConst.SelfMass, typeof(SharedInt)),
        (BTConst.PursuitDuration, typeof(SharedFloat)),
        (BTConst.FoodInProximity, typeof(SharedTransformList)),
    ];

    /// <exception cref="ContentException">The file, the tree or one of their fields is missing, malformed or cannot make a bot.</exception>
    public static AgentTuning Load(ContentFolder folder, RandomizationPresetLibrary presets)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(presets);
        var root = folder.ReadJson(File);
        var treeFile = root.NonEmptyString("tree");
        var tree = BehaviourTreeReader.Load(folder, treeFile, BotTreeCatalog.Create());
        CheckRequiredVariables(tree, treeFile);

        var tickEach = root.PositiveFloat("tickEach", 0.2f);
        var jitter = root.NonNegativeFloat("extraRndValue", 0.02f);
        if (jitter >= tickEach)
            throw root.Error("extraRndValue", $"must be below tickEach ({tickEach}), got {jitter}");
        var defaults = new RangedFloat(5f, 5f, _rangeMin, _rangeMax);
        var duration = Range(root, "pursuitDuration") ?? defaults;
        var timeout = Range(root, "pursuitTimeout") ?? defaults;

        var byPreset = new Dictionary<IntRandomizationPreset, PresetTuning>();
        var restored = new List<TreeVariableValue>();
        foreach (var entry in root.OptionalObjects("presets"))
        {
            var preset = presets.ResolveInt(entry, "preset");
            if (byPreset.ContainsKey(preset))
                throw entry.Error("preset", $"preset '{preset.Name}' is tuned twice");
            byPreset.Add(preset, new PresetTuning(Range(entry, "pursuitDuration"), Range(entry, "pursuitTimeout"),
                Variables(entry, tree, treeFile, restored)));
        }
        return new AgentTuning(tree, tickEach, jitter, root.NonNegativeFloat("repathRate", 0.15f),
            root.NonNegativeFloat("delayBeforeRepathToSamePoint", 1f), duration, timeout, byPreset, restored, Hunt(root, tree, treeFile),
            root.NonNegativeFloat("grace", 0f));
    }

    /// <summary>The optional "hunt" section; it needs the tree to declare the float "HuntRange" it drives.</summary>
    private static HuntTuning? Hunt(ContentObject root, TreeTemplate tree, string treeFile)
    {
        if (!root.Has("hunt"))
            return null;
        var hunt = root.Object("hunt");
        if (!tree.TryGetVariableType(BTConst.HuntRange, out var type) || type != typeof(SharedFloat))
            throw root.Error("hunt", $"the hunt drives the tree's SharedFloat \"{BTConst.HuntRange}\", which {treeFile} does not declare");
        var crowdsLeft = hunt.Int("crowdsLeft");
        if (crowdsLeft < 0)
            throw hunt.Error("crowdsLeft", $"must not be negative, got {crowdsLeft}");
        return new HuntTuning(hunt.NonNegativeFloat("after"), hunt.NonNegativeFloat("growth"), hunt.NonNegativeFloat("maxRange"), crowdsLeft);
    }

    private static void CheckRequiredVariables(TreeTemplate tree, string treeFile)
    {
        foreach (var (name, type) in _required)
        {
            if (!tree.TryGetVariableType(name, out var declared))
                throw new ContentException(treeFile, $"variables.{name}", $"the bots' agent needs a {type.Name} variable named \"{name}\"");
            if (declared != type)
                throw new ContentException(treeFile, $"variables.{name}.type", $"the bots' agent needs \"{name}\" to be a {type.Name}, got {declared.Name}");
        }
    }

    /// <summary>A preset's tree values; each variable it changes is also put in <paramref name="restored"/> with the tree's own value.</summary>
    private static List<TreeVariableValue> Variables(ContentObject entry, TreeTemplate tree, string treeFile, List<TreeVariableValue> restored)
    {
        var values = new List<TreeVariableValue>();
        if (!entry.Has("variables"))
            return values;
        var variables = entry.Object("variables");
        foreach (var name in variables.FieldNames())
        {
            var value = variables.KindOf(name) is JsonValueKind.True or JsonValueKind.False
                ? TreeValue.FromBool(variables.Bool(name))
                : TreeValue.FromNumber(variables.Float(name));
            if (!tree.CanTake(name, value, out var problem))
                throw variables.Error(name, $"{problem} (in {treeFile})");
            if (!tree.TryGetVariableValue(name, out var own))
                throw variables.Error(name, $"the variable has no value of its own in {treeFile} for the other bots to keep");
            if (!restored.Exists(v => v.Name == name))
                restored.Add(new TreeVariableValue(name, own));
            values.Add(new TreeVariableValue(name, value));
        }
        return values;
    }

    /// <summary>An optional range of seconds { "min", "max" } within 0..100.</summary>
    private static RangedFloat? Range(ContentObject owner, string field)
    {
        if (!owner.Has(field))
            return null;
        var range = owner.Object(field);
        var min = range.NonNegativeFloat("min");
        var max = range.NonNegativeFloat("max");
        if (max < min)
            throw range.Error("max", $"must not be below min ({min}), got {max}");
        if (max > _rangeMax)
            throw range.Error("max", $"must not be above {_rangeMax}, got {max}");
        return new RangedFloat(min, max, _rangeMin, _rangeMax);
    }
}
