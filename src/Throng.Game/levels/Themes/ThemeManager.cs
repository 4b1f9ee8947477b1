using Profile;
using SignalsFramework;
using Throng.Engine.Scene;

namespace Themes;

/// <summary>
/// Advances the board's theme after a set number of wins (losses do not count). The current
/// theme and the countdown live in the player profile; on first start the default theme is set.
/// </summary>
public sealed class ThemeManager : Component
{
    private ThemeList? _themeList;
    private bool _randomChange;
    private int _levelsBetweenThemes = 2;

    internal void Setup(ThemeList themeList, bool randomChange, int levelsBetweenThemes)
    {
        _themeList = themeList;
        _randomChange = randomChange;
        _levelsBetweenThemes = levelsBetweenThemes;
    }

    protected override void OnCreate()
    {
        Hub.LevelWin.Subscribe(_ => ProccesThemeChange()).BindTo(this);
        ControlFirstStart();
    }

    private void ControlFirstStart()
    {
        if (_themeList == null || !string.IsNullOrEmpty(PlayerProfile.CurrentThemeId))
            return;
        PlayerProfile.LeftLevelsToChangeTheme = _levelsBetweenThemes;
        PlayerProfile.CurrentThemeId = _themeList.DefaultTheme.Id;
    }

    private void ProccesThemeChange()
    {
        if (_themeList == null)
            return;
        var left = PlayerProfile.LeftLevelsToChangeTheme;
        PlayerProfile.LeftLevelsToChangeTheme = left > 0 ? left - 1 : 0;
        if (PlayerProfile.LeftLevelsToChangeTheme > 0)
            return;
        var current = _themeList.GetById(PlayerProfile.CurrentThemeId);
        var next = _randomChange ? _themeList.GetRandom() : _themeList.GetNextAfter(current);
        PlayerProfile.CurrentThemeId = next.Id;
        PlayerProfile.LeftLevelsToChangeTheme = _levelsBetweenThemes;
    }
}
