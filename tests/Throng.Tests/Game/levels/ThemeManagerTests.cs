/*
 * Checks that ThemeManager changes the theme after a set number of wins and that a theme id no
 * longer in the list is handled. The current id and the wins left live in PlayerProfile, so each
 * test calls PlayerProfile.Init, sets any values it needs and only then adds the manager.
 * Hub.LevelWin drives the countdown.
 */
using Profile;
using SignalsFramework;
using Themes;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Levels;

[Collection(SceneCollection.Name)]
public sealed class ThemeManagerTests
{
    private static void AddManager(TestWorld tw, ThemeList list)
    {
        var node = tw.World.CreateNode("themes");
        node.SetActive(false);
        // In list order, one change every two wins, which makes the sequences below predictable.
        node.AddComponent<ThemeManager>().Setup(list, randomChange: false, levelsBetweenThemes: 2);
        node.SetActive(true);
    }

    [Fact]
    public void A_fresh_profile_starts_on_the_default_theme_and_every_second_win_moves_on_cyclically()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        var a = LevelFixture.Theme("A");
        var list = new ThemeList(a, [a, LevelFixture.Theme("B"), LevelFixture.Theme("C")]);
        var changes = new List<string>();
        // Subscribed before the manager wakes, so that the change it makes on first start is
        // caught.
        Hub.ThemeChanged.Subscribe(changes.Add);
        AddManager(tw, list);
        Assert.Equal("A", PlayerProfile.CurrentThemeId);

        var seen = new List<string?>();
        for (var win = 0; win < 6; win++)
        {
            Hub.LevelWin.Fire(win);
            seen.Add(PlayerProfile.CurrentThemeId);
        }

        // The first win uses one of the two, the second switches to B, the fourth to C, and the
        // sixth wraps round to A and resets the count to 2.
        Assert.Equal(["A", "B", "B", "C", "C", "A"], seen);
        Assert.Equal(["A", "B", "C", "A"], changes); // the first start sets the default theme too
        Assert.Equal(2, PlayerProfile.LeftLevelsToChangeTheme);
    }

    [Fact]
    public void A_removed_theme_shows_the_default_and_is_followed_by_the_first_theme()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        PlayerProfile.CurrentThemeId = "Retired";
        // With one win left, the single LevelWin below must change the theme.
        PlayerProfile.LeftLevelsToChangeTheme = 1;
        var def = LevelFixture.Theme("Default");
        var list = new ThemeList(def, [LevelFixture.Theme("A"), LevelFixture.Theme("B")]);
        AddManager(tw, list);

        var groundNode = tw.World.CreateNode("ground");
        groundNode.SetActive(false);
        var renderer = groundNode.AddComponent<MeshRenderer>();
        // The setter gets its list and renderer while inactive, since it applies the ground
        // material once it is switched on.
        groundNode.AddComponent<GroundThemeSetter>().Setup(list, renderer);
        groundNode.SetActive(true);
        Assert.Same(def.GroundMaterial, renderer.SharedMaterial);

        Hub.LevelWin.Fire(0);
        Assert.Equal("A", PlayerProfile.CurrentThemeId);
    }
}
