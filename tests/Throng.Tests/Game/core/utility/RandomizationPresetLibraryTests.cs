/*
 * Checks how named int and float presets are loaded from JSON and how level entries refer to them
 * by name. Parsed text goes into a library, and the library resolves the preset named in a
 * quantity entry. Failures must surface as a content exception that names the file, the field path
 * and the problem, so an author can find the bad value. Most cases parse inline text, while the
 * folder cases use the shipped content or a temporary directory.
 */
using Data.Randomization;
using Content;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class RandomizationPresetLibraryTests
{
    /// <summary>
    /// Only labels the parsed text so that errors can name a file; nothing is read from this path.
    /// </summary>
    private const string _file = "levels/test.json";

    private static RandomizationPresetLibrary LoadText(string json)
    {
        var lib = new RandomizationPresetLibrary();
        lib.Load(ContentText.Parse(json, _file));
        return lib;
    }

    [Fact]
    public void The_shipped_presets_load_and_a_level_entry_resolves_its_preset_by_name()
    {
        using var tw = TestWorld.Create(8);
        var lib = new RandomizationPresetLibrary();
        lib.LoadFolder(ContentFolder.Default);

        Assert.True(lib.TryGetInt("Mass_Small", out var small));
        Assert.Equal((10, 21), (small.MinMax.MinValue, small.MinMax.MaxValue));
        Assert.True(lib.TryGetFloat("Pursuit_Time", out var pursuit));
        // RangeMin and RangeMax are the authoring limits, separate from the MinValue and MaxValue
        // compared above.
        Assert.Equal((0f, 10f), (pursuit.MinMax.RangeMin, pursuit.MinMax.RangeMax));

        var level = ContentText.Parse("""{ "opponents": [ { "minQuantity": 1, "maxQuantity": 3, "preset": "Mass_Small" } ] }""", _file);
        var entry = lib.ReadQuantityEntry(level.Objects("opponents")[0]);
        // The entry must hold the library's own preset object, not an equal copy.
        Assert.Same(small, entry.Preset);
        Assert.Equal((1, 3), (entry.MinQuantity, entry.MaxQuantity));
    }

    /// <summary>
    /// Each row gives the JSON, the path of the field at fault and a fragment of the problem text.
    /// Values are not converted: 1.5 is refused for an int and the string "1" for a number. Names
    /// are unique across kinds, so a float 'a' after an int 'a' is a duplicate, reported at the
    /// second one.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { """{ "presets": [ { "name": "a", "type": "int", "min": 1 } ] }""", "presets[0].max", "is missing" },
        { """{ "presets": [ { "name": "a", "type": "int", "min": 1.5, "max": 3 } ] }""", "presets[0].min", "whole number" },
        { """{ "presets": [ { "name": "a", "type": "float", "min": "1", "max": 3 } ] }""", "presets[0].min", "expected a number" },
        { """{ "presets": [ { "name": "a", "type": "dice", "min": 1, "max": 3 } ] }""", "presets[0].type", "\"dice\"" },
        { """{ "presets": [ { "name": "", "type": "int", "min": 1, "max": 3 } ] }""", "presets[0].name", "empty" },
        { """{ "presets": [ { "name": "a", "type": "int", "min": 1, "max": 2 }, { "name": "a", "type": "float", "min": 1, "max": 2 } ] }""", "presets[1].name", "duplicate preset name 'a'" },
        { """{ "presets": [ 3 ] }""", "presets[0]", "expected an object" },
        { """{ "presets": {} }""", "presets", "expected a list" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_preset_files_are_reported_by_file_and_field(string json, string field, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => LoadText(json));
        Assert.Equal((_file, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pitch exists but only as a float, so it must get a different message from a name that is not
    /// there at all.
    /// </summary>
    [Theory]
    [InlineData("Nope", "unknown int preset 'Nope'")]
    [InlineData("Pitch", "'Pitch' is a float preset")]
    public void A_level_entry_naming_a_missing_or_wrong_kind_of_preset_is_reported(string name, string problem)
    {
        var lib = LoadText("""{ "presets": [ { "name": "Pitch", "type": "float", "min": 0.5, "max": 1.5 } ] }""");
        // With two dollar signs only {{name}} is filled in, and the single braces remain plain
        // JSON.
        var entry = ContentText.Parse($$"""{ "minQuantity": 1, "maxQuantity": 2, "preset": "{{name}}" }""", _file);
        var ex = Assert.Throws<ContentException>(() => lib.ReadQuantityEntry(entry));
        // The entry is the root of its text here, so the path is just "preset", with no list index
        // before it.
        Assert.Equal("preset", ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_folder_or_a_broken_file_is_named_in_the_error()
    {
        var dir = Directory.CreateTempSubdirectory("throng-presets-").FullName;
        try
        {
            var content = new ContentFolder(dir);
            // The temporary directory has no presets folder yet, so the error names the folder
            // itself.
            var ex = Assert.Throws<ContentException>(() => new RandomizationPresetLibrary().LoadFolder(content));
            Assert.Equal("presets", ex.File);

            Directory.CreateDirectory(Path.Combine(dir, "presets"));
            File.WriteAllText(Path.Combine(dir, "presets", "a.json"), """{ "presets": [ { "name": "ok", "type": "int", "min": 1, "max": 2 } ] }""");
            File.WriteAllText(Path.Combine(dir, "presets", "b.json"), """{ "presets": [ { "name": "ok", "type": "int", "min": 1, "max": 2 } ] }""");
            // A fresh library is used, so the clash comes from the two files alone. The error
            // points at b.json and mentions a.json, which relies on files being loaded in name
            // order.
            ex = Assert.Throws<ContentException>(() => new RandomizationPresetLibrary().LoadFolder(content));
            Assert.Equal((Path.Combine("presets", "b.json"), "presets[0].name"), (ex.File, ex.Field));
            Assert.Contains(Path.Combine("presets", "a.json"), ex.Problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
