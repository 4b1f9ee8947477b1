using System;
using System.Collections.Generic;
using Content;
using Effects;
using Pyramids;
using Throng.Engine.Scene;

namespace Skins;

/// <summary>Every template a skin can name, and the skins themselves.</summary>
public sealed record SkinContent(MemberTemplateList Members, EffectTemplateList Effects, SkinsList Skins);

/// <summary>
/// Reads the crowd looks of content/skins/skins.json into a <see cref="SkinsList"/>, resolving the
/// templates each skin names against the templates built so far (members and effects load first):
/// <code>
/// { "defaultSkin": { "id": "Default", "color": "#BDBDBD", "leaderTemplate": "Leader",
///                    "humanTemplate": "Human", "killHumanEffect": "Blot", "consumeHumanEffect": "EatBurst" },
///   "skins": [ { "id": "Red", "color": "#E53935", ... }, ... ] }
/// </code>
/// A name no template has, or a template of the wrong kind (a leader named as the human), is a
/// <see cref="ContentException"/> naming the file and the field.
/// </summary>
public static class SkinsReader
{
    public const string File = "skins/skins.json";

    /// <summary>Loads the member and effect templates into <paramref name="catalog"/>, then the skins that name them.</summary>
    /// <exception cref="ContentException">The first missing or malformed file or field, or a reference to nothing.</exception>
    public static SkinContent LoadWithTemplates(ContentFolder folder, TemplateCatalog catalog)
    {
        var members = MemberTemplates.Load(folder, catalog);
        var effects = EffectContent.Load(folder, catalog, members.Clips);
        return new SkinContent(members, effects, Load(folder, catalog, members, effects));
    }

    public static SkinsList Load(ContentFolder folder, TemplateCatalog catalog, MemberTemplateList members, EffectTemplateList effects)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Load(folder.ReadJson(File), catalog, members, effects);
    }

    /// <inheritdoc cref="Load(ContentFolder, TemplateCatalog, MemberTemplateList, EffectTemplateList)"/>
    public static SkinsList Load(ContentObject root, TemplateCatalog catalog, MemberTemplateList members, EffectTemplateList effects)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(effects);
        var defaultSkin = Read(root.Object("defaultSkin"), catalog, members, effects);
        var skins = new List<Skin>();
        foreach (var entry in root.Objects("skins"))
            skins.Add(Read(entry, catalog, members, effects));
        return new SkinsList(defaultSkin, skins);
    }

    private static Skin Read(ContentObject entry, TemplateCatalog catalog, MemberTemplateList members, EffectTemplateList effects)
    {
        var id = entry.NonEmptyString("id");
        return new Skin(id, entry.Color("color"),
            Resolve(entry, "leaderTemplate", catalog, members.Leaders, "leader"),
            Resolve(entry, "humanTemplate", catalog, members.Humans, "human"),
            Resolve(entry, "killHumanEffect", catalog, effects.Blots, "blot"),
            Resolve(entry, "consumeHumanEffect", catalog, effects.Bursts, "burst"));
    }

    private static ObjectTemplate Resolve(ContentObject entry, string field, TemplateCatalog catalog, IReadOnlyList<ObjectTemplate> kind, string kindName)
    {
        var template = catalog.Resolve(entry, field);
        foreach (var t in kind)
        {
            if (ReferenceEquals(t, template))
                return template;
        }
        throw entry.Error(field, $"'{template.Name}' is not a {kindName} template");
    }
}
