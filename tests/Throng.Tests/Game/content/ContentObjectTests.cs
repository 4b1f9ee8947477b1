/*
 * Writes small JSON files to a temporary folder and reads them back through `ContentFolder`, to
 * pin how `ContentObject` turns fields into typed values and how it reports bad ones. The private
 * `Read` helper does the write and the read for most tests. Errors are checked for file, field
 * path and wording, because content authors find their mistake from that text alone.
 */
using System.Numerics;
using Content;
using Throng.Engine.Mathematics;
using Xunit;

namespace Throng.Tests.Game.Content;

public sealed class ContentObjectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row has its own
    /// folder and `sample.json` is not shared between cases. `Dispose` removes the folder
    /// afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("throng-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private ContentObject Read(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "sample.json"), json);
        return new ContentFolder(_dir).ReadJson("sample.json");
    }

    [Fact]
    public void Well_formed_fields_are_read_with_their_types()
    {
        // The sample also pins the lenient syntax: a comment after the brace and a comma after the
        // last field are both accepted.
        var root = Read("""
            { // comments are allowed
              "name": "alpha", "speed": 2.5, "count": 3, "big": 5000000000, "on": true,
              "tint": "#FF000080", "rgb": [0, 0.5, 1], "at": [1, 2, 3],
              "items": [ { "id": "a" }, { "id": "b" } ], "tags": ["x", "y"], "cycle": [6, 7],
              "curve": [[0, 0], [10, 20]],
            }
            """);
        Assert.Equal("alpha", root.String("name"));
        Assert.Equal(2.5f, root.Float("speed"));
        Assert.Equal(3, root.Int("count"));
        // 5000000000 does not fit in 32 bits, so this value shows that `Long` does not go through
        // an int.
        Assert.Equal(5000000000L, root.Long("big"));
        Assert.True(root.Bool("on"));
        // The last two hex digits are alpha: 80 in hex is 128, hence 128 / 255. The list form
        // below has three parts and gets alpha 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), root.Color("tint"));
        Assert.Equal(new Color(0, 0.5f, 1, 1), root.Color("rgb"));
        Assert.Equal(new Vector3(1, 2, 3), root.Vector3("at"));
        Assert.Equal(["a", "b"], root.Objects("items").Select(o => o.String("id")));
        Assert.Equal(["x", "y"], root.Strings("tags"));
        Assert.Equal([6, 7], root.Ints("cycle"));
        // Time 5 lies halfway between the keys (0, 0) and (10, 20), so a straight line gives 10.
        // The 3 is the number of decimals compared.
        Assert.Equal(10f, root.Curve("curve").Evaluate(5), 3);
        Assert.Equal(9, root.Int("absent", 9));
    }

    /// <summary>
    /// A null counts as missing, just like an absent field, and 2.5 is refused as an int rather
    /// than rounded. In lists the path names the faulty entry: the 7 after one good object is
    /// `items[1]`.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": "three" }""", "count", "expected a whole number")]
    [InlineData("""{ "count": 2.5 }""", "count", "expected a whole number")]
    [InlineData("""{ }""", "count", "is missing")]
    [InlineData("""{ "count": null }""", "count", "is missing")]
    [InlineData("""{ "tint": "red" }""", "tint", "expected a colour")]
    [InlineData("""{ "items": [ { "id": "a" }, 7 ] }""", "items[1]", "expected an object")]
    [InlineData("""{ "items": [ { "id": "a" }, { "id": 5 } ] }""", "items[1].id", "expected a text")]
    [InlineData("""{ "curve": [[0, 0], [1]] }""", "curve[1]", "expected [time, value]")]
    public void A_malformed_field_is_reported_with_the_file_and_its_path(string json, string field, string problem)
    {
        var root = Read(json);
        var ex = Assert.Throws<ContentException>(() =>
        {
            // The reader has to match the field under test, since a field is only checked when it
            // is read. `ToList` is needed because `Select` is lazy: without it the id 5 in
            // `items[1].id` would never be read and nothing would be thrown.
            if (field.StartsWith("items", StringComparison.Ordinal))
                _ = root.Objects("items").Select(o => o.String("id")).ToList();
            else if (field.StartsWith("curve", StringComparison.Ordinal))
                root.Curve("curve");
            else if (field == "tint")
                root.Color("tint");
            else
                root.Int("count");
        });
        Assert.Equal("sample.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        // `File` is relative to the content folder, while the message puts "content/" in front of
        // it.
        Assert.StartsWith($"content/sample.json: field '{field}': ", ex.Message);
    }

    [Fact]
    public void Bounded_reads_check_the_written_value_at_the_boundary()
    {
        var root = Read("""{ "zero": 0, "small": 0.25, "below": -0.5, "blank": "", "id": "a" }""");
        Assert.Equal(0.25f, root.PositiveFloat("small"));
        Assert.Equal(0f, root.NonNegativeFloat("zero"));
        // An absent field gives the fallback passed by the caller.
        Assert.Equal(3f, root.PositiveFloat("absent", 3f));
        Assert.Equal(2f, root.NonNegativeFloat("absent", 2f));
        Assert.Equal("a", root.NonEmptyString("id"));

        // "zero" is present, so its written 0 is checked and refused. The fallback of 1 does not
        // stand in for a bad value.
        Assert.Contains("must be above 0, got 0", Assert.Throws<ContentException>(() => root.PositiveFloat("zero", 1f)).Message);
        Assert.Contains("must not be negative, got -0.5", Assert.Throws<ContentException>(() => root.NonNegativeFloat("below")).Message);
        var blank = Assert.Throws<ContentException>(() => root.NonEmptyString("blank"));
        // `Problem` holds only the bare reason, without the file and field that `Message` puts
        // before it.
        Assert.Equal(("blank", "must not be empty"), (blank.Field, blank.Problem));
    }

    [Fact]
    public void A_missing_or_broken_file_names_the_file()
    {
        var folder = new ContentFolder(_dir);
        var missing = Assert.Throws<ContentException>(() => folder.ReadJson("nope.json"));
        Assert.Equal("nope.json", missing.File);

        // The text stops after the colon, so the parser reaches the end while it still expects a
        // value. The failure belongs to the whole file, so the message starts with the file name.
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{ \"a\": ");
        var broken = Assert.Throws<ContentException>(() => folder.ReadJson("broken.json"));
        Assert.Contains("not valid JSON", broken.Message);
        Assert.StartsWith("content/broken.json: ", broken.Message);
    }
}
