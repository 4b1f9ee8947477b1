using System.Collections.Generic;
using Throng.Engine.Scene;

namespace Data.Levels;

/// <summary>The food (or other) templates of a level, as one shareable asset.</summary>
public sealed class TemplateList
{
    private readonly List<ObjectTemplate> _templates;

    public TemplateList(IEnumerable<ObjectTemplate> templates) => _templates = [.. templates];

    public List<ObjectTemplate> Templates => _templates;
}
