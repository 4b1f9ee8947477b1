using System.Numerics;
using Data.Levels;
using Levels;
using Pooling;
using Themes;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Levels;

/// <summary>A level element that counts its commissions.</summary>
internal sealed class CountingElement : LevelElement
{
    public int Commissions { get; private set; }

    protected override void OnCommission() => Commissions++;
}

/// <summary>
/// A world with a generic pooler and a level spawner over levels made of counting elements (and
/// the arena centre), with a two-theme list whose skies tell the themes apart.
/// </summary>
internal sealed class LevelFixture
{
    public static readonly ObjectTemplate Piece = new("piece", root => root.AddComponent<CountingElement>(), active: false);
    public static readonly ObjectTemplate Centre = new("centre", root => root.AddComponent<LevelCenter>().Setup(80f), active: false);

    private LevelFixture(TestWorld tw, LevelSpawner spawner, LevelList levels, ThemeList themes, Transform root)
    {
        Tw = tw;
        Spawner = spawner;
        Levels = levels;
        Themes = themes;
        Root = root;
    }

    public TestWorld Tw { get; }
    public LevelSpawner Spawner { get; }
    public LevelList Levels { get; }
    public ThemeList Themes { get; }
    public Transform Root { get; }

    public static ThemeData Theme(string id) => new(id, new Material($"{id} sky", "Sky"), new Material($"{id} ground", "Ground"), Color.White, null);

    /// <summary>A level whose root lays out <paramref name="elements"/>.</summary>
    public static LevelData Level(string id, params LevelElementData[] elements) =>
        new(id, new ObjectTemplate(id, root => root.AddComponent<LevelObject>().Setup(elements)), null, null);

    public static LevelElementData At(float x, float z, ObjectTemplate? template = null, float scale = 1f) =>
        new(new Vector3(x, 0f, z), MathUtil.FromEuler(0f, 90f, 0f), new Vector3(scale), template);

    /// <summary>Builds the managers; <paramref name="levelCount"/> levels of two pieces each unless <paramref name="levels"/> are given.</summary>
    public static LevelFixture Build(TestWorld tw, int levelCount = 3, params LevelData[] levels)
    {
        if (levels.Length == 0)
            levels = [.. Enumerable.Range(0, levelCount).Select(i => Level($"L{i}", At(i, 1f, Piece), At(i, 2f, Piece)))];
        var list = new LevelList(levels);
        var themes = new ThemeList(Theme("Default"), [Theme("Dusk")]);
        var managers = tw.World.CreateNode("Managers");
        managers.SetActive(false);
        managers.CreateChild("Pools").AddComponent<GenericPooler>();
        var root = tw.World.CreateNode("Levels").Transform;
        var spawner = managers.CreateChild("Level").AddComponent<LevelSpawner>();
        spawner.Setup(root, list, themes);
        managers.SetActive(true);
        return new LevelFixture(tw, spawner, list, themes, root);
    }
}
