using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;

namespace Themes;

/// <summary>How the whole board looks: sky, ground, and the lobby's level-text colour and font material.</summary>
public sealed class ThemeData
{
    private readonly string _id;
    private readonly Material _skybox;
    private readonly Material _groundMaterial;
    private readonly Color _levelTextColor;
    private readonly Material? _levelTextMaterial;

    public ThemeData(string id, Material skybox, Material groundMaterial, Color levelTextColor, Material? levelTextMaterial)
    {
        _id = id;
        _skybox = skybox;
        _groundMaterial = groundMaterial;
        _levelTextColor = levelTextColor;
        _levelTextMaterial = levelTextMaterial;
    }

    /// <summary>Identity stored in the profile as the current theme.</summary>
    public string Id => _id;
    public Material Skybox => _skybox;
    public Material GroundMaterial => _groundMaterial;
    public Color LevelTextColor => _levelTextColor;
    public Material? LevelTextMaterial => _levelTextMaterial;

    public override string ToString() => _id;
}
