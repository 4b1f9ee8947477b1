/*
 * Pins the profile's binary format from both sides. What the shared codec writes is decoded with
 * the platform's NrbfDecoder, so type names, member names and member order are checked without the
 * codec's own reader. Generated profiles then go through Serialize and Deserialize, and values out
 * of range or streams of the wrong shape must end in InvalidDataException. Bad input is made in
 * three ways: spoiling a valid object before writing it, patching written bytes, or driving
 * NrbfWriter by hand through the helper class at the end.
 */
using System.Formats.Nrbf;
using System.IO;
using Data.Levels;
using Profile;
using Throng.Engine.Mathematics;
using Xunit;

namespace Throng.Tests.Game.Persistence;

public sealed class ProfileFileFormatTests
{
    private static readonly PlayerDataSerializer _codec = new(new ColorSerializationSurrogate());

    /// <summary>
    /// Compared as a sequence with the decoded member names, so a renamed, added, dropped or
    /// reordered member in the written class fails the test.
    /// </summary>
    private static readonly string[] _playerDataMembers =
    [
        "Name", "VisualLevelIndex", "CurrentLevelIndex", "CurrentLevelIsRandom", "LevelTrackDatas", "CurrentThemeId",
        "LeftLevelsToChangeTheme", "SoftCurrency", "RateUsDeniedCompletely", "RateUsFirstCancel", "RateUsSecondCancel",
        "RateUsSessionPlays", "LastCancelTime", "HasNoAds", "TotalSessionsPlayed", "SoundDisabled", "VibrationDisabled",
        "MatchStatsData", "ShouldStartBigger", "Version",
    ];

    private static readonly string[] _statsMembers =
    [
        "CurrentScore", "BestScore", "OpponentsEaten", "BestOpponentsEaten", "CurrentLeaderboardTime", "BestLeaderboardTime",
        "TotalScore", "TotalCrowdsConsumed", "TotalTopFiveTime", "TotalTopOneTime", "TotalAccelerationCount",
        "TotalReviveCount", "TotalStartBiggerCount",
    ];

    [Fact]
    public void The_written_stream_decodes_as_the_profile_classes_with_their_members_in_order()
    {
        // The values are picked to show mistakes: a null level id, a negative long, and 1L << 40,
        // which is lost if the total is written as 32 bits.
        var data = new PlayerData
        {
            Name = "Ann",
            VisualLevelIndex = 7,
            LevelTrackDatas = [new LevelTrackData("Level_01", 3), new LevelTrackData("Level_02", 1), new LevelTrackData(null, 9)],
            CurrentThemeId = "Desert",
            SoftCurrency = 1234,
            LastCancelTime = -5,
            MatchStatsData = new MatchStatsData { BestScore = 12.5f, TotalScore = 1L << 40 },
            Version = 1,
        };

        // Decoding without the codec's reader matters: a mistake made alike in Serialize and
        // Deserialize would pass a round trip but not this.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(_codec.Serialize(data)));

        Assert.Equal("Profile.PlayerData", root.TypeName.FullName);
        Assert.Equal(_playerDataMembers, root.MemberNames);
        Assert.Equal("Ann", root.GetString("Name"));
        Assert.Equal(7, root.GetInt32("VisualLevelIndex"));
        Assert.Equal("Desert", root.GetString("CurrentThemeId"));
        Assert.Equal(1234, root.GetInt32("SoftCurrency"));
        Assert.Equal(-5L, root.GetInt64("LastCancelTime"));

        var stats = root.GetClassRecord("MatchStatsData")!;
        Assert.Equal("Profile.MatchStatsData", stats.TypeName.FullName);
        Assert.Equal(_statsMembers, stats.MemberNames);
        Assert.Equal(12.5f, stats.GetSingle("BestScore"));
        Assert.Equal(1L << 40, stats.GetInt64("TotalScore"));

        var list = root.GetClassRecord("LevelTrackDatas")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("Data.Levels.LevelTrackData", Assert.Single(list.TypeName.GetGenericArguments()).FullName);
        // The list is written as its private fields, with _size as the count and _items as the
        // backing array. The id and count checks below run over the whole array, so they also
        // require it to hold exactly three elements, with no spare capacity.
        Assert.Equal(3, list.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        var entries = items.Cast<ClassRecord>().ToArray();
        Assert.All(entries, e => Assert.Equal("Data.Levels.LevelTrackData", e.TypeName.FullName));
        Assert.Equal(["LevelId", "PassageCount"], entries[2].MemberNames);
        Assert.Equal(["Level_01", "Level_02", null], entries.Select(e => e.GetString("LevelId")));
        Assert.Equal([3, 1, 9], entries.Select(e => e.GetInt32("PassageCount")));
    }

    [Fact]
    public void Generated_records_survive_a_round_trip()
    {
        // The fixed seed makes a failing record come back on the next run; the message gives its
        // index and entry count.
        var rng = new Random(20240601);
        // The first six records take these counts in turn, and the other 294 draw one from -1 to
        // 39. 255 and 256 lie on either side of what one byte can count.
        int[] trackCounts = [-1, 0, 1, 255, 256, 10_000];
        for (var i = 0; i < 300; i++)
        {
            var count = i < trackCounts.Length ? trackCounts[i] : rng.Next(-1, 40);
            var data = ProfileRecords.Generate(rng, count);
            var back = _codec.Deserialize(_codec.Serialize(data));
            ProfileRecords.AssertEqual(data, back, $"record {i} with {count} level entries");
        }
    }

    [Fact]
    public void A_colour_is_four_float_members_r_g_b_a_and_reads_back()
    {
        var surrogate = new ColorSerializationSurrogate();
        var colour = new Color(0.25f, 0.5f, 1f, 0.125f);
        using var stream = new MemoryStream();
        using (var w = new NrbfWriter(stream))
        {
            // The root's id is taken first because the header names it, and the library is written
            // before the class that refers to it. The inner block disposes the writer before the
            // stream's bytes are taken.
            var id = w.NextId();
            w.Header(id);
            var library = w.NextId();
            w.Library(library, ColorSerializationSurrogate.ColorLibraryName);
            surrogate.Write(w, id, library, colour);
            w.End();
        }

        var record = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(stream.ToArray()));

        Assert.Equal(ColorSerializationSurrogate.ColorClassName, record.TypeName.FullName);
        Assert.Equal(["r", "g", "b", "a"], record.MemberNames);
        Assert.Equal(0.125f, record.GetSingle("a"));
        Assert.Equal(colour, surrogate.Read(record));
    }

    /// <summary>
    /// Each row names a case and spoils one thing in an otherwise valid profile. The text and entry
    /// limits are passed by exactly one. NaN has its own row because comparisons such as "less than
    /// zero" are false for it, so a plain range check lets it through.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>> OutOfRangeValues => new()
    {
        { "negative soft currency", d => d.SoftCurrency = -1 },
        { "negative visual level", d => d.VisualLevelIndex = int.MinValue },
        { "negative level index", d => d.CurrentLevelIndex = -1 },
        { "negative session count", d => d.TotalSessionsPlayed = -7 },
        { "negative passage count", d => d.LevelTrackDatas = [new LevelTrackData("Level_01", -1)] },
        { "name over the text limit", d => d.Name = new string('n', PlayerDataSerializer.MaxTextLength + 1) },
        { "level id over the text limit", d => d.LevelTrackDatas = [new LevelTrackData(new string('x', PlayerDataSerializer.MaxTextLength + 1), 1)] },
        { "score not a number", d => d.MatchStatsData = new MatchStatsData { BestScore = float.NaN } },
        { "infinite leaderboard time", d => d.MatchStatsData = new MatchStatsData { CurrentLeaderboardTime = float.PositiveInfinity } },
        { "negative leaderboard time", d => d.MatchStatsData = new MatchStatsData { BestLeaderboardTime = -1f } },
        { "negative total", d => d.MatchStatsData = new MatchStatsData { TotalReviveCount = -1 } },
        { "too many level entries", d => d.LevelTrackDatas = [.. Enumerable.Repeat(new LevelTrackData(null, 0), PlayerDataSerializer.MaxTrackCount + 1)] },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeValues))]
    public void Decoded_values_out_of_range_are_refused(string caseName, Action<PlayerData> spoil)
    {
        var data = new PlayerData { Name = "Ann", MatchStatsData = new MatchStatsData() };
        spoil(data);
        // Serialize stands outside Record.Exception, so it has to write the spoiled values without
        // complaint; only the reader's refusal counts.
        var bytes = _codec.Serialize(data);
        // Keeps the case honest: a file over the size limit could be refused for its length, and
        // the value check would go untested.
        Assert.True(bytes.Length <= PlayerDataSerializer.MaxFileBytes, caseName);

        var ex = Record.Exception(() => _codec.Deserialize(bytes));

        Assert.True(ex is InvalidDataException, $"{caseName}: {ex?.GetType().Name ?? "no error"} {ex?.Message}");
    }

    [Fact]
    public void Streams_that_are_not_a_profile_are_refused()
    {
        // A well-formed stream of another class, a list whose size exceeds its array, and a
        // profile that lacks a member.
        var other = ProfileFileFormatTestsStreams.OtherClass();
        // One entry, so _size is written as 1; raising it to 2 makes the list claim an element its
        // array does not have.
        var oversized = _codec.Serialize(new PlayerData { LevelTrackDatas = [new LevelTrackData("a", 1)] });
        // After the list's member names: three type bytes, the array's class name and library id,
        // two primitive type bytes, the reference to _items (5 bytes), then _size.
        var itemsClass = PlayerDataSerializer.TrackClassName + "[]";
        // The search is case-sensitive, so the profile's own "Version" member does not match. The
        // lone 1 is the length prefix of the array's class name, which stays one byte only while
        // that name is shorter than 128 bytes.
        var sizeAt = IndexOf(oversized, "_version"u8.ToArray()) + "_version".Length + 3 + 1 + itemsClass.Length + 4 + 2 + 5;
        // Proves the computed offset lands on _size before it is overwritten. If the layout
        // shifts, the test stops here and does not corrupt some other field.
        Assert.Equal(1, BitConverter.ToInt32(oversized, sizeAt));
        BitConverter.GetBytes(2).CopyTo(oversized, sizeAt);
        // The class name and library are the right ones, but Name is the only member, so the
        // refusal has to come from the missing members.
        var missing = ProfileFileFormatTestsStreams.Stream(w =>
        {
            var lib = w.NextId();
            w.Library(lib, PlayerDataSerializer.LibraryName);
            w.ClassWithMembersAndTypes(1, PlayerDataSerializer.PlayerDataClassName, [NrbfMember.Text("Name")], lib);
            w.StringOrNull("Ann");
        });

        foreach (var (name, bytes) in new[] { ("other class", other), ("size beyond array", oversized), ("missing members", missing) })
        {
            var ex = Record.Exception(() => _codec.Deserialize(bytes));
            Assert.True(ex is InvalidDataException, $"{name}: {ex?.GetType().Name ?? "no error"} {ex?.Message}");
        }
    }


    /// <summary>
    /// Returns the first match, including one that ends on the last byte. A missing needle throws,
    /// so no caller computes an offset from a -1.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        throw new InvalidOperationException("not found");
    }
}

/// <summary>Hand-made streams for the tests that feed the reader what the game never writes.</summary>
internal static class ProfileFileFormatTestsStreams
{
    /// <summary>A well-formed stream whose root is some other class.</summary>
    public static byte[] OtherClass() => Stream(w =>
    {
        var lib = w.NextId();
        w.Library(lib, "Other");
        // The object id 1 must equal the root id that Stream puts in the header. The member's
        // value follows the class record directly, in declared order.
        w.ClassWithMembersAndTypes(1, "Other.Thing", [NrbfMember.Of("Value", NrbfPrimitiveType.Int32)], lib);
        w.Int32(5);
    });

    /// <summary>A stream with root id 1: the header, what <paramref name="body"/> writes, the end record.</summary>
    public static byte[] Stream(Action<NrbfWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new NrbfWriter(stream))
        {
            // Uses up the first id, which belongs to the root, so that a body asking for a library
            // id does not get the root's.
            w.NextId();
            w.Header(1);
            body(w);
            w.End();
        }
        return stream.ToArray();
    }
}
