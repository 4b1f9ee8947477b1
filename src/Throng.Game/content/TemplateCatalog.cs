using System;
using System.Collections.Generic;
using Throng.Engine.Scene;

namespace Content;

/// <summary>
/// The object templates built from content, by name, so content files can refer to each other's
/// templates. Each content module adds its templates while the game's content loads, in
/// dependency order; a reference is resolved against what has been added so far. Read-only once
/// loading is done.
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, (ObjectTemplate Template, string File)> _templates = new(StringComparer.Ordinal);

    public int Count => _templates.Count;

    /// <summary>Adds a template defined by the object <paramref name="definedBy"/>; its name must be new.</summary>
    /// <exception cref="ContentException">Another template already has this name.</exception>
    public void Add(ObjectTemplate template, ContentObject definedBy, string nameField = "name")
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_templates.TryGetValue(template.Name, out var first))
            throw definedBy.Error(nameField, $"duplicate template name '{template.Name}' (first defined in {first.File})");
        _templates.Add(template.Name, (template, definedBy.File));
    }

    public bool TryGet(string name, out ObjectTemplate template)
    {
        var found = _templates.TryGetValue(name, out var entry);
        template = entry.Template;
        return found;
    }

    /// <summary>The template named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    /// <exception cref="ContentException">No template has that name.</exception>
    public ObjectTemplate Resolve(ContentObject owner, string field)
    {
        var name = owner.String(field);
        if (_templates.TryGetValue(name, out var entry))
            return entry.Template;
        throw owner.Error(field, $"unknown template '{name}'");
    }
}
