using System;
using System.Collections.Generic;
using Content;
using ShaderAnimations;
using Throng.Engine.Scene;

namespace Effects;

/// <summary>The effect templates built from content, in file order.</summary>
public sealed record EffectTemplateList(IReadOnlyList<ObjectTemplate> Blots, IReadOnlyList<ObjectTemplate> Bursts);

/// <summary>
/// Builds the crowd effects of content/crowds/effects.json and adds them to a
/// <see cref="TemplateCatalog"/>, so skins can name them:
/// <code>
/// { "blots":  [ { "name": "Blot", "diameter": 0.9, "fall": { "clip": "Fall", "seconds": 1.4 } } ],
///   "bursts": [ { "name": "EatBurst", "count": 14, "lifeTime": 1.0 } ] }
/// </code>
/// A blot is the stain a killed human leaves (<see cref="BlotEffect"/>), with "fall" also the
/// figure of the human playing that member clip for that many seconds; a burst the puff of a
/// crowd eating (<see cref="ParticleEffect"/>). Both are tinted at run time.
/// </summary>
public static class EffectContent
{
    public const string File = "crowds/effects.json";

    /// <exception cref="ContentException">The file or one of its fields is missing or malformed, or a name is taken.</exception>
    public static EffectTemplateList Load(ContentFolder folder, TemplateCatalog catalog, IReadOnlyDictionary<string, ShaderAnimData>? clips = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Load(folder.ReadJson(File), catalog, clips);
    }

    /// <inheritdoc cref="Load(ContentFolder, TemplateCatalog, IReadOnlyDictionary{string, ShaderAnimData})"/>
    public static EffectTemplateList Load(ContentObject root, TemplateCatalog catalog, IReadOnlyDictionary<string, ShaderAnimData>? clips = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var blots = new List<ObjectTemplate>();
        foreach (var entry in root.Objects("blots"))
        {
            ShaderAnimData? fall = null;
            var fallSeconds = 0f;
            if (entry.Has("fall"))
            {
                var o = entry.Object("fall");
                var clip = o.NonEmptyString("clip");
                if (clips == null || !clips.TryGetValue(clip, out fall))
                    throw o.Error("clip", $"not a member clip: '{clip}'");
                fallSeconds = o.PositiveFloat("seconds");
            }
            var template = EffectTemplates.Blot(entry.NonEmptyString("name"), entry.PositiveFloat("diameter", 0.9f), fall: fall, fallSeconds: fallSeconds);
            catalog.Add(template, entry);
            blots.Add(template);
        }
        var bursts = new List<ObjectTemplate>();
        foreach (var entry in root.Objects("bursts"))
        {
            var count = entry.Int("count", 14, 1, 10_000);
            var template = EffectTemplates.Burst(entry.NonEmptyString("name"), count, entry.PositiveFloat("lifeTime", 1f));
            catalog.Add(template, entry);
            bursts.Add(template);
        }
        return new EffectTemplateList(blots, bursts);
    }
}
