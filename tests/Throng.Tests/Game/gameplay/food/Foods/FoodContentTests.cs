/*
 * Checks the shipped food content and the errors that broken content raises. The first test spawns
 * each distinct template that the levels name and inspects its physics parts and fakes. The others
 * feed the loaders faulty input, either JSON text built here or an edited copy of the content
 * folder, and expect a ContentException naming the file and the exact field.
 */
using Content;
using Foods;
using MaskUtil;
using Pooling;
using ShaderAnimations;
using Throng.Engine.Physics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Food.Foods;

[Collection(SceneCollection.Name)]
public sealed class FoodContentTests
{
    /// <summary>
    /// Only these two clips exist for the broken entries, which is what makes "Jog" unknown.
    /// </summary>
    private static readonly Dictionary<string, ShaderAnimData> _clips = new()
    {
        ["Idle"] = new ShaderAnimData("Idle", 0, 2f),
        ["Walk"] = new ShaderAnimData("Walk", 1, 1f),
    };

    /// <summary>
    /// The outer braces are left off so that a case can append further fields; the test adds them
    /// when it builds the JSON.
    /// </summary>
    private const string _entry = """
        "name": "F", "color": "#FFFFFF", "states": ["Idle", "Walk"], "idleState": 0, "runState": 1
        """;

    [Fact]
    public void Every_level_names_food_of_the_game_a_solid_dynamic_human_on_the_food_layer_with_three_fakes()
    {
        using var f = FoodFixture.Create();
        var levels = GameContent.Load(ContentFolder.Default).Levels!.Levels;
        Assert.All(levels, level => Assert.NotEmpty(level.FoodTemplates));
        foreach (var template in levels.SelectMany(l => l.FoodTemplates).Distinct())
        {
            var food = f.Food(FoodFixture.Centre, template);
            var body = food.GetComponent<Collider>()!;
            var rigidbody = food.GetComponent<Rigidbody>()!;
            Assert.Equal(GameLayers.Food, body.Layer);
            Assert.False(body.IsTrigger);
            Assert.False(rigidbody.IsKinematic);
            Assert.Equal(FrozenAxes.All, rigidbody.FreezeRotation);
            Assert.Equal(3, food.RealObject!.Fakes.Count);
            Assert.True(food.Mass >= 1 && food.Walker!.Speed < 5f, $"{template.Name} is worth a human and slower than a crowd");
            // Takes the item out of play before the next template is tried.
            food.Decommission();
        }
    }

    /// <summary>
    /// Each row holds the entry text, the field path expected in the error and a part of its
    /// message. With two states the valid indices are 0 and 1, so a runState of 2 is the first one
    /// out of range.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { _entry.Replace("\"Walk\"]", "\"Jog\"]"), "foods[0].states[1]", "unknown clip 'Jog'" },
        { _entry.Replace("\"runState\": 1", "\"runState\": 2"), "foods[0].runState", "does not exist" },
        { _entry + ", \"mass\": 0", "foods[0].mass", "at least 1" },
        { _entry + ", \"walker\": { \"speed\": 0 }", "foods[0].walker.speed", "above 0" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_food_entry_is_reported_by_file_and_field(string entry, string field, string problem)
    {
        using var tw = TestWorld.Create();
        var json = "{ \"fake\": \"FakeF\", \"foods\": [ {" + entry + "} ] }";
        var ex = Assert.Throws<ContentException>(() => FoodTemplates.Load(ContentText.Parse(json, FoodTemplates.File), new TemplateCatalog(), _clips));
        Assert.Equal((FoodTemplates.File, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void The_pre_warm_lists_name_templates_of_the_game_and_a_pooler()
    {
        using var tw = TestWorld.Create();
        // The edit below works on a copy, so the content that other tests load stays intact. The
        // unedited copy is loaded first to show that the later failure comes from the misspelt
        // name.
        using var copy = new ContentCopy();
        var lists = GameContent.Load(copy.Folder).PreWarm!;
        Assert.Contains(lists.LoadTime, e => e.Template.Name == "Food" && e.NumberOfObjects >= 90 && e.PoolType == PoolType.GenericPooler);

        copy.Edit(PreWarmContent.File, "\"template\": \"Human\"", "\"template\": \"Humen\"");
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(copy.Folder));
        Assert.Equal((PreWarmContent.File, "loadTime[0].template"), (ex.File, ex.Field));
    }
}
