using Data.Levels;
using Profile;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// A profile the reader takes can always be saved again: a file at the reader's limits, loaded by
/// the game, a match started (which adds a level entry), saved and read back.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ProfileLimitsTests
{
    private static readonly PlayerDataSerializer _codec = new(new ColorSerializationSurrogate());

    /// <summary>A case: the file's bytes, the level entries the saved file must hold, one fragment of the one warning the save gives.</summary>
    public sealed record Limit(string Case, Func<byte[]> File, int Entries, string Warning)
    {
        public override string ToString() => Case;
    }

    public static TheoryData<Limit> Limits() => new()
    {
        new("as many level entries as a profile may hold, and the match adds one",
            () => _codec.Serialize(Tracks(PlayerDataSerializer.MaxTrackCount, i => $"Old{i}")),
            PlayerDataSerializer.MaxTrackCount, "the profile holds 100001 level entries, more than 100000; the 1 oldest give way"),
        new("a file a little below the size limit, and the match adds an entry that passes it",
            JustBelowTheSizeLimit, -1, "more than 4194304; the 1 oldest give way"),
        new("every level entry sharing one long id, as the stream format allows",
            () => SharedIds(Tracks(PlayerDataSerializer.MaxTrackCount, _ => "a")),
            -1, "more than 4194304; the "),
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_profile_at_the_readers_limits_is_saved_again_with_the_oldest_entries_giving_way(Limit limit)
    {
        using var tw = TestWorld.Create(4);
        var dir = Directory.CreateDirectory(Path.Combine(tw.DataFolder, PlayerProfile.DirName)).FullName;
        var file = Path.Combine(dir, PlayerProfile.FileName);
        File.WriteAllBytes(file, limit.File());
        var before = _codec.Deserialize(File.ReadAllBytes(file)).LevelTrackDatas!;
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 4));
        tw.Frames(2);
        Assert.Equal(before.Count, PlayerProfile.LevelTrackDatas.Count);

        Hub.GameStarted.Fire(); // counts a passage of Level01: a new entry
        PlayerProfile.SaveData();

        var saved = _codec.Deserialize(File.ReadAllBytes(file)).LevelTrackDatas!;
        var warnings = tw.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 1 && warnings[0].Contains(limit.Warning, StringComparison.Ordinal), string.Join(" | ", warnings));
        Assert.True(new FileInfo(file).Length <= PlayerDataSerializer.MaxFileBytes);
        Assert.Equal(new LevelTrackData("Level01", 1), saved[^1]);
        if (limit.Entries >= 0)
            Assert.Equal(limit.Entries, saved.Count);
        // The oldest gave way: what is left is the newest of the file, in order, and memory holds the same.
        Assert.Equal(before.Skip(before.Count - (saved.Count - 1)), saved.Take(saved.Count - 1));
        Assert.Equal(saved, PlayerProfile.LevelTrackDatas);

        // The next save has nothing to give up and says nothing more.
        tw.Step();
        PlayerProfile.SaveData();
        Assert.Single(tw.LogSink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(saved, _codec.Deserialize(File.ReadAllBytes(file)).LevelTrackDatas);
    }

    /// <summary>Each length field of the stream at its overflow value: the file is refused with a reason, nothing escapes and nothing huge is allocated.</summary>
    [Theory]
    [InlineData("name length", "NAME", 0x7fffffff)]
    [InlineData("name length past 32 bits", "NAME", -1)]
    [InlineData("list size", "SIZE", int.MaxValue)]
    [InlineData("list size negative", "SIZE", int.MinValue)]
    [InlineData("array length", "ARRAY", int.MaxValue)]
    [InlineData("array length negative", "ARRAY", -1)]
    public void A_length_field_at_its_overflow_value_is_refused_with_a_reason(string field, string where, int value)
    {
        var data = new PlayerData { Name = "NAME", Version = 1, LevelTrackDatas = [new("Level01", 1), new("Level02", 2)], MatchStatsData = new() };
        var bytes = _codec.Serialize(data);
        var store = new PlayerDataStore(Path.GetTempPath(), _codec);
        var patched = where switch
        {
            // The name's record: 0x06, its id, then the length as a 7-bit varint: five bytes make it any 32-bit value.
            "NAME" => Splice(bytes, IndexOf(bytes, "NAME"u8) - 1, 1, Varint(value)),
            // The list's _size follows the reference to its array (0x09, id); the array's length follows its rank.
            "SIZE" => Put(bytes, IndexOf(bytes, [0x09, 6, 0, 0, 0]) + 5, value),
            _ => Put(bytes, IndexOf(bytes, [0x07, 6, 0, 0, 0, 0, 1, 0, 0, 0]) + 10, value),
        };

        var read = store.Decode(patched, out var error);

        Assert.Null(read);
        Assert.False(string.IsNullOrWhiteSpace(error), field);
        Assert.NotNull(store.Decode(bytes, out _));
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what)
    {
        var at = bytes.AsSpan().IndexOf(what);
        Assert.True(at >= 0, "the stream has the record the case patches");
        return at;
    }

    private static byte[] Put(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Splice(byte[] bytes, int at, int remove, byte[] insert) => [.. bytes[..at], .. insert, .. bytes[(at + remove)..]];

    private static byte[] Varint(int value)
    {
        var v = (uint)value;
        var result = new List<byte>();
        for (var i = 0; i < 4; i++, v >>= 7)
            result.Add((byte)(v & 0x7f | 0x80));
        result.Add((byte)v);
        return [.. result];
    }

    /// <summary>A file 20 bytes short of the size limit: the next level entry (26 bytes) passes it.</summary>
    private static byte[] JustBelowTheSizeLimit()
    {
        var perEntry = _codec.Serialize(Tracks(2000, i => $"{i:D26}")).Length - _codec.Serialize(Tracks(1000, i => $"{i:D26}")).Length;
        var count = (PlayerDataSerializer.MaxFileBytes - _codec.Serialize(Tracks(1, i => $"{i:D26}")).Length) / (perEntry / 1000);
        var data = Tracks(count, i => $"{i:D26}");
        var slack = PlayerDataSerializer.MaxFileBytes - _codec.Serialize(data).Length;
        var last = data.LevelTrackDatas![^1];
        data.LevelTrackDatas[^1] = last with { LevelId = last.LevelId + new string('x', slack - 20) };
        var bytes = _codec.Serialize(data);
        Assert.Equal(PlayerDataSerializer.MaxFileBytes - 20, bytes.Length);
        return bytes;
    }

    private static PlayerData Tracks(int count, Func<int, string> id) => new()
    {
        Version = PlayerProfile.CurrentVersion,
        LevelTrackDatas = [.. Enumerable.Range(0, count).Select(i => new LevelTrackData(id(i), 1))],
    };

    /// <summary>
    /// The profile's stream with every level id a reference to the first one, made 4096 characters
    /// long: small on disk, far larger written out entry by entry.
    /// </summary>
    private static byte[] SharedIds(PlayerData data)
    {
        var bytes = _codec.Serialize(data);
        var output = new List<byte>(bytes.Length);
        var first = -1;
        for (var i = 0; i < bytes.Length; i++)
        {
            // A level id record: 0x06, its id, the length 1, "a".
            if (i + 7 <= bytes.Length && bytes[i] == 0x06 && bytes[i + 5] == 1 && bytes[i + 6] == (byte)'a')
            {
                var id = BitConverter.ToInt32(bytes, i + 1);
                if (first < 0)
                {
                    first = id;
                    output.Add(0x06);
                    output.AddRange(BitConverter.GetBytes(id));
                    output.AddRange([0x80, 0x20]); // 4096 as a 7-bit varint
                    output.AddRange(Enumerable.Repeat((byte)'L', PlayerDataSerializer.MaxTextLength));
                }
                else
                {
                    output.Add(0x09); // a member reference
                    output.AddRange(BitConverter.GetBytes(first));
                }
                i += 6;
                continue;
            }
            output.Add(bytes[i]);
        }
        return [.. output];
    }
}
