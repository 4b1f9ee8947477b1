using System;
using System.Collections.Generic;
using Content;

namespace Pooling;

/// <summary>What the load-time pre-warmer and the per-frame pre-warmer fill.</summary>
public sealed record PreWarmLists(IReadOnlyList<PoolData> LoadTime, IReadOnlyList<PoolData> OverTime);

/// <summary>
/// Reads the pre-warm lists of content/pooling/prewarm.json, naming templates of the catalog:
/// <code>
/// { "loadTime": [ { "template": "Human", "count": 500 }, { "template": "EatBurst", "count": 8, "pooler": "auto" } ],
///   "overTime": [ ... ] }
/// </code>
/// "loadTime" entries are filled at the scene's start step, before the first level is built;
/// "overTime" entries a little per frame while the lobby allows it. "pooler" is "generic" (the
/// default) or "auto". Load it after every template it names.
/// </summary>
public static class PreWarmContent
{
    public const string File = "pooling/prewarm.json";

    /// <summary>The most objects one entry may fill its pool with (the game's largest asks for a few thousand).</summary>
    public const int MaxCount = 100_000;

    /// <exception cref="ContentException">The file or a field is missing or malformed, or a template is unknown.</exception>
    public static PreWarmLists Load(ContentFolder folder, TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(catalog);
        var root = folder.ReadJson(File);
        return new PreWarmLists(Read(root, "loadTime", catalog), Read(root, "overTime", catalog));
    }

    private static List<PoolData> Read(ContentObject root, string field, TemplateCatalog catalog)
    {
        var entries = new List<PoolData>();
        foreach (var entry in root.OptionalObjects(field))
        {
            var template = catalog.Resolve(entry, "template");
            var count = entry.Int("count", 0, MaxCount);
            var pooler = entry.OptionalString("pooler", "generic");
            var type = pooler switch
            {
                "generic" => PoolType.GenericPooler,
                "auto" => PoolType.AutoPooler,
                _ => throw entry.Error("pooler", $"expected \"generic\" or \"auto\", got \"{pooler}\""),
            };
            entries.Add(new PoolData(template, count, type));
        }
        return entries;
    }
}
