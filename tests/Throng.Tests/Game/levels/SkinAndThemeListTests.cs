/*
 * Checks how skins are handed out to crowds and how skin and theme lists resolve ids. SkinSystem
 * is set up on a node but used through static calls: GetSkin marks a skin as worn, while
 * Hub.CrowdRemoved and Hub.Cleanup free skins again. The lookup tests work on plain lists and need
 * no world.
 */
using Crowds;
using SignalsFramework;
using Skins;
using Themes;
using Throng.Engine.Mathematics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Levels;

[Collection(SceneCollection.Name)]
public sealed class SkinAndThemeListTests
{
    private static Skin MakeSkin(string id) => new(id, Color.White, null, null, null, null);

    /// <summary>
    /// The node stays inactive until Setup has supplied the list, so the component does not wake
    /// without it.
    /// </summary>
    private static SkinSystem MakeSystem(TestWorld tw, int skinCount)
    {
        var list = new SkinsList(MakeSkin("default"), Enumerable.Range(0, skinCount).Select(i => MakeSkin($"s{i}")));
        var node = tw.World.CreateNode("skins");
        node.SetActive(false);
        var system = node.AddComponent<SkinSystem>();
        system.Setup(list);
        node.SetActive(true);
        return system;
    }

    [Fact]
    public void Skins_do_not_repeat_within_a_level_while_unworn_ones_remain_and_removals_give_them_back()
    {
        using var tw = TestWorld.Create();
        MakeSystem(tw, 6);
        var drawn = Enumerable.Range(0, 6).Select(_ => SkinSystem.GetSkin()).ToList();
        Assert.Equal(6, drawn.Select(s => s.Id).Distinct().Count());

        var crowd = tw.World.CreateNode("crowd").AddComponent<Crowd>();
        // All six skins are worn, so the one freed by this removal is the only one left and the
        // next draw is certain.
        crowd.Skin = drawn[3];
        Hub.CrowdRemoved.Fire(crowd);
        Assert.Same(drawn[3], SkinSystem.GetSkin());

        Hub.Cleanup.Fire();
        // Six distinct skins are possible only if Cleanup freed all of them, because every skin
        // was worn before it.
        var fresh = Enumerable.Range(0, 6).Select(_ => SkinSystem.GetSkin().Id).ToList();
        Assert.Equal(6, fresh.Distinct().Count());
    }

    [Fact]
    public void More_crowds_than_skins_get_random_repeats_and_no_skins_gives_the_default()
    {
        using var tw = TestWorld.Create();
        MakeSystem(tw, 4);
        var ids = Enumerable.Range(0, 6).Select(_ => SkinSystem.GetSkin().Id).ToList();
        Assert.Equal(4, ids.Take(4).Distinct().Count());
        // Once all four are worn, repeats still come from the list, recognisable by the "s"
        // prefix, and not from the default.
        Assert.All(ids.Skip(4), id => Assert.StartsWith("s", id));

        // The system is reached through static state, so the first one is dropped before a second
        // is made.
        SkinSystem.Reset();
        MakeSystem(tw, 0);
        Assert.Equal("default", SkinSystem.GetSkin().Id);
    }

    [Fact]
    public void Skin_lookup_by_id_falls_back_to_the_default_and_a_repeated_id_takes_the_later_skin()
    {
        var later = MakeSkin("a");
        var list = new SkinsList(MakeSkin("default"), [MakeSkin("a"), MakeSkin("b"), later]);
        // Compared by reference, because both skins carry the id "a".
        Assert.Same(later, list.GetSkinById("a"));
        Assert.Equal("default", list.GetSkinById("zzz").Id);
        Assert.Equal("default", list.GetSkinById("").Id);
        Assert.Equal("default", list.GetSkinById(null).Id);
    }

    [Fact]
    public void Theme_lookups_wrap_and_fall_back_to_the_default()
    {
        var def = LevelFixture.Theme("default");
        var a = LevelFixture.Theme("A");
        var b = LevelFixture.Theme("B");
        var c = LevelFixture.Theme("C");
        var list = new ThemeList(def, [a, b, c]);

        Assert.Same(b, list.GetById("B"));
        Assert.Same(def, list.GetById("removed"));
        Assert.Same(b, list.GetNextAfter(a));
        // C is the last theme, so its successor wraps round to the first.
        Assert.Same(a, list.GetNextAfter(c));
        Assert.Same(a, list.GetNextAfter(def)); // a theme outside the list is followed by the first
        Assert.Contains(list.GetRandom(), new[] { a, b, c });
    }
}
