using System;

namespace Throng.Engine.Scene;

/// <summary>
/// A named factory for a node tree: <see cref="World.Instantiate(ObjectTemplate, Transform?)"/>
/// makes an inactive root, lets the template's build function add children and components and wire
/// them to each other, and then activates the root (if the template is active), which runs the
/// creation hooks. The template object itself is the identity pools are keyed by.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<Node> _build;

    public ObjectTemplate(string name, Action<Node> build, bool active = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
        Active = active;
    }

    /// <summary>Display name; clones are named after it.</summary>
    public string Name { get; }

    /// <summary>Whether a fresh clone's root is active.</summary>
    public bool Active { get; }

    internal void Build(Node root) => _build(root);

    public override string ToString() => Name;
}
