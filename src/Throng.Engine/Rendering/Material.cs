using Throng.Engine.Mathematics;

namespace Throng.Engine.Rendering;

/// <summary>
/// A shared material: a shader name, a base colour and its own parameter values. Renderers share
/// materials by reference; per-renderer values go into a <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material
{
    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    /// <summary>Which desktop shader draws it: "Lit", "Unlit", "Ground", "Sky", "VertexAnimation", ...</summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Further named values the shader reads (second colour of a gradient sky, a texture name, ...).</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    public override string ToString() => Name;
}
