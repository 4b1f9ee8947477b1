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
