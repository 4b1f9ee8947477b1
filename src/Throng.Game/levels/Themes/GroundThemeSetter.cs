using Profile;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Themes;

/// <summary>Dresses the ground in the current theme's material each time it is switched on.</summary>
public sealed class GroundThemeSetter : Component
{
    private ThemeList? _themeList;
    private MeshRenderer? _renderer;

    internal void Setup(ThemeList themeList, MeshRenderer renderer)
    {
        _themeList = themeList;
        _renderer = renderer;
    }

    protected override void OnEnable()
    {
        if (_themeList != null && _renderer != null)
            _renderer.SharedMaterial = _themeList.GetById(PlayerProfile.CurrentThemeId).GroundMaterial;
    }
}
