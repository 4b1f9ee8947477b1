/*
 * Checks the binary profile stream from both sides: what PlayerDataSerializer writes is decoded
 * with the platform's NrbfDecoder, and what it reads back is compared with the record that went
 * in. The tests share one static serializer and otherwise build their own data. Bad input is made
 * in two ways: by patching bytes of a serialized record at a computed offset, or by
 * ProfileFileFormatTestsStreams, which drives NrbfWriter by hand. Values out of range are expected
 * to be corrected on reading with a note, while a stream of the wrong shape must end in
 * InvalidDataException.
 */
using System.Formats.Nrbf;
using System.IO;
using Data.Levels;
using Profile;
using Throng.Engine.Mathematics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

public sealed class ProfileFileFormatTests
{
    private static readonly PlayerDataSerializer _codec = new(new ColorSerializationSurrogate());

    /// <summary>
    /// Expected member names in stream order. The comparison is by position, so a renamed, added or
    /// moved member in the written class record fails the test even when the serializer could still
    /// read its own output.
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
        // The third level entry has a null id and the total score is above the int range, so that
        // a dropped null or a value cut to 32 bits (1L << 40 would become 0) is noticed below.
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

        // Decoding with NrbfDecoder keeps the serializer's own reader out of this test; a mistake
        // made alike in writer and reader would pass a round trip but shows here.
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
        Assert.Equal(3, list.GetInt32("_size"));
        // The comparisons below expect exactly three elements, so the array must be written
        // without the spare empty slots that a List<T> may keep in memory.
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        var entries = items.Cast<ClassRecord>().ToArray();
        Assert.All(entries, e => Assert.Equal("Data.Levels.LevelTrackData", e.TypeName.FullName));
        Assert.Equal(["LevelId", "PassageCount"], entries[2].MemberNames);
        Assert.Equal(["Level_01", "Level_02", null], entries.Select(e => e.GetString("LevelId")));
        Assert.Equal([3, 1, 9], entries.Select(e => e.GetInt32("PassageCount")));
    }

    [Fact]
    public void A_save_buffer_written_again_holds_only_the_new_stream_and_takes_no_new_memory()
    {
        var buffer = new PlayerDataSerializer.SaveBuffer();
        var changes = new List<string>();
        var longer = new PlayerData { Name = "A much longer name", LevelTrackDatas = [new LevelTrackData("Level_01", 3), new LevelTrackData("Level_02", 1)] };
        // The first save leaves a longer stream in the buffer. If the second did not reset the
        // written length, the tail of this one would follow the new bytes and the comparison with
        // a plain Serialize would fail.
        _ = _codec.SerializeWithinLimits(longer, changes, buffer);
        var data = new PlayerData { Name = "Ann", LevelTrackDatas = [new LevelTrackData("Level_01", 4)], CurrentThemeId = "Desert", MatchStatsData = new MatchStatsData { BestScore = 2f } };

        var written = _codec.SerializeWithinLimits(data, changes, buffer).ToArray();

        Assert.Equal(_codec.Serialize(data), written);
        Assert.Empty(changes);
        Assert.Equal(0, Allocations.OfSteady(() => _codec.SerializeWithinLimits(data, changes, buffer)));
    }

    [Fact]
    public void Generated_records_survive_a_round_trip()
    {
        var rng = new Random(20240601);
        // The first six records take these entry counts, with 255 and 256 on either side of what
        // one byte can hold; the other 294 draw a count from -1 to 39, as the upper bound of Next
        // is exclusive.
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
            // The root's id goes into the header before the object is written, and the surrogate
            // must then write the colour under that same id, or the root would point at nothing.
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
    /// Each row changes two separate records that the theory creates with a MatchStatsData, which
    /// is why the rows may dereference it. Negative numbers and NaN become 0, positive infinity
    /// becomes float.MaxValue, and long text is cut. The emoji takes two UTF-16 units, so 4095
    /// letters and the emoji make 4097; a cut at 4096 would keep half of the pair, so the expected
    /// text has 4095.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Action<PlayerData>, string> OutOfRangeValues => new()
    {
        // case, the value an older build could write, the value read back, the correction noted
        { "negative soft currency", d => d.SoftCurrency = -1, d => d.SoftCurrency = 0, "SoftCurrency is -1; using 0" },
        { "negative visual level", d => d.VisualLevelIndex = int.MinValue, d => d.VisualLevelIndex = 0, "VisualLevelIndex is -2147483648; using 0" },
        { "negative level index", d => d.CurrentLevelIndex = -1, d => d.CurrentLevelIndex = 0, "CurrentLevelIndex is -1; using 0" },
        { "negative session count", d => d.TotalSessionsPlayed = -7, d => d.TotalSessionsPlayed = 0, "TotalSessionsPlayed is -7; using 0" },
        { "negative passage count", d => d.LevelTrackDatas = [new("Level_01", -1)], d => d.LevelTrackDatas = [new("Level_01", 0)], "LevelTrackDatas[0].PassageCount is -1; using 0" },
        { "name over the text limit", d => d.Name = new string('n', PlayerDataSerializer.MaxTextLength + 1), d => d.Name = new string('n', PlayerDataSerializer.MaxTextLength),
            "Name is 4097 characters long; using its first 4096" },
        { "a cut never splits a character pair", d => d.Name = new string('n', PlayerDataSerializer.MaxTextLength - 1) + "🙂", d => d.Name = new string('n', PlayerDataSerializer.MaxTextLength - 1),
            "Name is 4097 characters long; using its first 4095" },
        { "level id over the text limit", d => d.LevelTrackDatas = [new(new string('x', 5000), 1)], d => d.LevelTrackDatas = [new(new string('x', PlayerDataSerializer.MaxTextLength), 1)],
            "LevelTrackDatas[0].LevelId is 5000 characters long; using its first 4096" },
        { "score not a number", d => d.MatchStatsData!.BestScore = float.NaN, d => d.MatchStatsData!.BestScore = 0f, "MatchStatsData.BestScore is NaN; using 0" },
        { "infinite leaderboard time", d => d.MatchStatsData!.CurrentLeaderboardTime = float.PositiveInfinity, d => d.MatchStatsData!.CurrentLeaderboardTime = float.MaxValue,
            "MatchStatsData.CurrentLeaderboardTime is Infinity; using 3.4028235E+38" },
        { "negative leaderboard time", d => d.MatchStatsData!.BestLeaderboardTime = -1f, d => d.MatchStatsData!.BestLeaderboardTime = 0f, "MatchStatsData.BestLeaderboardTime is -1; using 0" },
        { "negative total", d => d.MatchStatsData!.TotalReviveCount = -1, d => d.MatchStatsData!.TotalReviveCount = 0, "MatchStatsData.TotalReviveCount is -1; using 0" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeValues))]
    public void Values_out_of_range_read_back_pulled_into_range_with_a_note_each(string caseName, Action<PlayerData> written, Action<PlayerData> read, string note)
    {
        var data = new PlayerData { Name = "Ann", MatchStatsData = new MatchStatsData() };
        written(data);
        var want = new PlayerData { Name = "Ann", MatchStatsData = new MatchStatsData() };
        read(want);
        var notes = new List<string>();

        // The expected notes quote the bad value, so Serialize has to write it unchanged and leave
        // the correction to Deserialize.
        var back = _codec.Deserialize(_codec.Serialize(data), notes);

        ProfileRecords.AssertEqual(want, back, caseName);
        Assert.Equal([note], notes);
    }

    [Fact]
    public void The_writer_refuses_only_what_the_reader_would_refuse()
    {
        // tooMany passes the count limit by one. tooLarge stays at the count limit and breaks the
        // size limit instead: its ids alone take 100000 * 40 = 4000000 bytes, and the record bytes
        // around each id carry it over 4194304. largest is at the count limit with null ids, which
        // keep it small enough to be accepted.
        var tooMany = new PlayerData { LevelTrackDatas = [.. Enumerable.Repeat(new LevelTrackData(null, 0), PlayerDataSerializer.MaxTrackCount + 1)] };
        var tooLarge = new PlayerData { LevelTrackDatas = [.. Enumerable.Range(0, PlayerDataSerializer.MaxTrackCount).Select(i => new LevelTrackData($"{i:D40}", i))] };
        var largest = new PlayerData { LevelTrackDatas = [.. Enumerable.Repeat(new LevelTrackData(null, 0), PlayerDataSerializer.MaxTrackCount)] };

        Assert.Contains("100001 level entries", Assert.Throws<InvalidDataException>(() => _codec.Serialize(tooMany)).Message, StringComparison.Ordinal);
        Assert.Contains("more than 4194304", Assert.Throws<InvalidDataException>(() => _codec.Serialize(tooLarge)).Message, StringComparison.Ordinal);
        Assert.Equal(PlayerDataSerializer.MaxTrackCount, _codec.Deserialize(_codec.Serialize(largest)).LevelTrackDatas!.Count);
    }

    [Fact]
    public void Streams_that_are_not_a_profile_are_refused()
    {
        // A well-formed stream of another class, a list whose size exceeds its array, and a
        // profile that lacks a member.
        var other = ProfileFileFormatTestsStreams.OtherClass();
        var oversized = _codec.Serialize(new PlayerData { LevelTrackDatas = [new LevelTrackData("a", 1)] });
        // After the list's member names: three type bytes, the array's class name and library id,
        // two primitive type bytes, the reference to _items (5 bytes), then _size.
        var itemsClass = PlayerDataSerializer.TrackClassName + "[]";
        // The lone 1 in the sum is the length prefix before the array's class name, which is one
        // byte only while the name is shorter than 128 bytes. The fixed parts come to 3 + 1 + 4 +
        // 2 + 5 = 15 bytes, to which the name's own length is added.
        var sizeAt = IndexOf(oversized, "_version"u8.ToArray()) + "_version".Length + 3 + 1 + itemsClass.Length + 4 + 2 + 5;
        // The list has one entry, so reading 1 here shows that the offset hits _size. If the
        // layout moves, the test stops at this line and does not go on to patch some other field.
        Assert.Equal(1, BitConverter.ToInt32(oversized, sizeAt));
        BitConverter.GetBytes(2).CopyTo(oversized, sizeAt);
        // The class and library names are the ones the serializer uses and only Name is present,
        // so the refusal has to come from the missing members.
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
    /// Returns the first match. A missing needle throws, because a -1 used as an offset would move
    /// the patch to a wrong place.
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
        // Stream has used up the first id, so this gives the library one that differs from the
        // root's 1.
        var lib = w.NextId();
        w.Library(lib, "Other");
        w.ClassWithMembersAndTypes(1, "Other.Thing", [NrbfMember.Of("Value", NrbfPrimitiveType.Int32)], lib);
        w.Int32(5);
    });

    /// <summary>A stream with root id 1: the header, what <paramref name="body"/> writes, the end record.</summary>
    public static byte[] Stream(Action<NrbfWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new NrbfWriter(stream))
        {
            // Takes id 1 from the writer's counter, so that a later NextId in the body does not
            // hand out the root's id again. The body must give its root object the id 1 that the
            // header names.
            w.NextId();
            w.Header(1);
            body(w);
            w.End();
        }
        return stream.ToArray();
    }
}
