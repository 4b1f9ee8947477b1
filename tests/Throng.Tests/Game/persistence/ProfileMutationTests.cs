/*
 * Damages serialized profiles in 120000 copies and checks that PlayerDataStore.Decode either
 * returns a record or refuses with null, without throwing, hanging or allocating out of
 * proportion. RealProfileFiles saves a few records and reads their bytes back; parallel lanes then
 * take one seed per copy, let Mutate damage one of those files, decode it, run the profile's
 * post-processing and versioning, and hand the result to Invalid. The lanes share counters, maxima
 * and the first fault, which they update through Interlocked, and the test body judges these after
 * the lanes have ended.
 */
using System.Diagnostics;
using Data.Levels;
using Profile;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// Damaged profile files: truncated and byte-mutated copies of real profile files must each load
/// as a valid record (the decoded one, or a new one) without an exception, in bounded memory and
/// without hanging.
/// </summary>
public sealed class ProfileMutationTests : IDisposable
{
    private const int _copies = 120_000;
    // A copy that sends the decoder into a loop never finishes; a loaded machine only makes all of them slower.
    private static readonly TimeSpan _allCopiesBound = TimeSpan.FromMinutes(5);

    private static readonly int[] _interestingInts = [0, -1, 1, 2, 255, 256, 65_536, int.MaxValue, int.MinValue, int.MaxValue - 1, 0x0FFFFFFF];
    private static readonly byte[] _interestingBytes = [0, 1, 2, 5, 6, 7, 9, 10, 11, 12, 13, 14, 0x7F, 0x80, 0xFF];

    private readonly string _dir = Directory.CreateTempSubdirectory("throng-mutation-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Damaged_copies_of_real_profiles_load_as_valid_records()
    {
        var store = new PlayerDataStore(_dir, new PlayerDataSerializer(new ColorSerializationSurrogate()));
        var originals = RealProfileFiles(store);
        // The bound depends on the largest undamaged file, not on each copy: with a largest file
        // of 2000 bytes it would be 64 * 2000 + 1048576 = 1176576 bytes.
        var maxInput = originals.Max(o => o.Length);
        // Decoding may allocate a small multiple of its input; anything near the size of a claimed
        // array length or string length in a damaged header would blow far past this.
        var maxAllocatedPerFile = 64L * maxInput + (1 << 20);

        var decoded = 0;
        var refused = 0;
        long worstMs = 0;
        long worstBytes = 0;
        string? firstFault = null;
        var total = Stopwatch.StartNew();
        var inProgress = new int[Environment.ProcessorCount];

        // Parallel.For blocks its caller, so it runs inside a task that can be raced against a
        // delay below.
        var decoding = Task.Run(() => Parallel.For(0, Environment.ProcessorCount, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, lane =>
        {
            // Rounded up so that no copy is left out: 7 lanes get 17143 each, 120001 in all, and
            // the Math.Min in the loop stops the last lane at 120000.
            var perLane = (_copies + Environment.ProcessorCount - 1) / Environment.ProcessorCount;
            var watch = new Stopwatch();
            for (var i = lane * perLane; i < Math.Min(_copies, (lane + 1) * perLane); i++)
            {
                Volatile.Write(ref inProgress[lane], i);
                // Seeding with the copy's number makes the damage independent of lanes and timing,
                // so one reported seed is enough to repeat it.
                var rng = new Random(i);
                var source = originals[rng.Next(originals.Length)];
                var bytes = Mutate(source, rng);
                string? fault;
                // This counter belongs to the current thread, so other lanes do not disturb it. It
                // is taken after Mutate and read again after Invalid, so it covers decoding,
                // post-processing and the check, while the clock stops right after Decode returns.
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                try
                {
                    var data = store.Decode(bytes, out _);
                    watch.Stop();
                    Interlocked.Increment(ref data == null ? ref refused : ref decoded);
                    // A refused file goes on as a new record, which must come out of the same
                    // steps just as valid.
                    var record = data ?? new PlayerData();
                    PlayerProfile.PostProcessRecord(record);
                    PlayerProfile.HandleVersioning(record);
                    fault = Invalid(record);
                }
                catch (Exception ex)
                {
                    fault = $"{ex.GetType().Name} escaped: {ex.Message}";
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                InterlockedMax(ref worstMs, watch.ElapsedMilliseconds);
                InterlockedMax(ref worstBytes, allocated);
                if (fault == null && allocated > maxAllocatedPerFile)
                    fault = $"allocated {allocated} bytes";
                // Stores only while firstFault is still null, so the first fault in time is kept,
                // which need not be the lowest copy number.
                if (fault != null)
                    Interlocked.CompareExchange(ref firstFault, $"copy {i} (seed {i}, {bytes.Length} bytes): {fault}", null);
            }
        }));
        Assert.True(await Task.WhenAny(decoding, Task.Delay(_allCopiesBound)) == decoding, $"still decoding after {_allCopiesBound.TotalMinutes} minutes; the lanes are at copies {string.Join(", ", inProgress)}");
        // Already finished at this point; awaiting it brings out an exception thrown outside the
        // lane's try, such as one from Mutate.
        await decoding;
        total.Stop();

        Assert.True(firstFault == null, firstFault);
        Assert.Equal(_copies, decoded + refused);
        // Both outcomes must occur, or the mutations are not reaching the range checks.
        Assert.True(decoded > _copies / 100 && refused > _copies / 100, $"{decoded} decoded, {refused} refused");
        Console.WriteLine($"[mutation] {_copies} copies in {total.ElapsedMilliseconds} ms: {decoded} decoded, {refused} refused; slowest {worstMs} ms, most allocated {worstBytes} bytes (bound {maxAllocatedPerFile})");
    }

    /// <summary>Profiles as the game writes them: saved through the store and read back from disk.</summary>
    private static byte[][] RealProfileFiles(PlayerDataStore store)
    {
        // The fixed seed keeps the originals the same from run to run; otherwise a copy's seed
        // would not be enough to repeat a fault.
        var rng = new Random(7);
        var fresh = new PlayerData { LevelTrackDatas = [] };
        PlayerProfile.PostProcessRecord(fresh);
        PlayerProfile.HandleVersioning(fresh);
        PlayerData[] records =
        [
            fresh,
            new PlayerData
            {
                Name = "Ann", VisualLevelIndex = 12, CurrentLevelIndex = 3, CurrentThemeId = "Desert", SoftCurrency = 4321,
                LeftLevelsToChangeTheme = 1, TotalSessionsPlayed = 40, VibrationDisabled = true, Version = 1,
                LevelTrackDatas = [new LevelTrackData("Level_01", 12), new LevelTrackData("Level_02", 9), new LevelTrackData("Level_03", 4)],
                MatchStatsData = new MatchStatsData { BestScore = 321f, BestLeaderboardTime = 120.5f, TotalScore = 99_999 },
            },
            new PlayerData { Version = 0 },
            ProfileRecords.Generate(rng, 30),
        ];
        var files = new byte[records.Length][];
        for (var i = 0; i < records.Length; i++)
        {
            // The records are saved one after another through the same store, so the bytes must be
            // read before the next record replaces them.
            store.Save(records[i]);
            files[i] = File.ReadAllBytes(store.FullPath);
        }
        return files;
    }

    private static byte[] Mutate(byte[] source, Random rng)
    {
        var bytes = source.ToList();
        // One copy in four on average gets two or three operations, the rest one.
        var operations = rng.Next(4) == 0 ? rng.Next(2, 4) : 1;
        // A truncation at offset 0 or a deletion can empty the list, and later operations index
        // into it, so an empty list ends the loop.
        for (var op = 0; op < operations && bytes.Count > 0; op++)
        {
            var at = rng.Next(bytes.Count);
            switch (rng.Next(7))
            {
                case 0: // truncate
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 1: // flip bits
                    for (var k = rng.Next(1, 5); k > 0; k--)
                    {
                        var p = rng.Next(bytes.Count);
                        bytes[p] ^= (byte)(1 << rng.Next(8));
                    }
                    break;
                case 2:
                    bytes[at] = _interestingBytes[rng.Next(_interestingBytes.Length)];
                    break;
                case 3: // an int32 with a boundary value, aligned or not
                {
                    var value = BitConverter.GetBytes(_interestingInts[rng.Next(_interestingInts.Length)]);
                    // Near the end only the bytes that fit are written: at offset 98 of 100, two
                    // of the four.
                    for (var k = 0; k < 4 && at + k < bytes.Count; k++)
                        bytes[at + k] = value[k];
                    break;
                }
                case 4: // insert random bytes
                {
                    var extra = new byte[rng.Next(1, 9)];
                    rng.NextBytes(extra);
                    bytes.InsertRange(at, extra);
                    break;
                }
                case 5: // delete a run
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, rng.Next(1, 17)));
                    break;
                default: // repeat a run
                {
                    var length = Math.Min(bytes.Count - at, rng.Next(1, 33));
                    // GetRange copies the run before the insertion shifts anything, and the copy
                    // lands at a random place, not necessarily beside the run.
                    bytes.InsertRange(rng.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                }
            }
        }
        return [.. bytes];
    }

    /// <summary>What is wrong with a record the game would use, or null when it is valid.</summary>
    private static string? Invalid(PlayerData d)
    {
        if (string.IsNullOrEmpty(d.Name) || d.Name.Length > PlayerProfile.MaxNameLength)
            return $"name \"{d.Name}\"";
        if (d.Version != PlayerProfile.CurrentVersion)
            return $"version {d.Version}";
        if (d.VisualLevelIndex < 0 || d.CurrentLevelIndex < 0 || d.SoftCurrency < 0 || d.RateUsSessionPlays < 0 || d.TotalSessionsPlayed < 0)
            return "a negative count";
        // A null theme id gives a null length, and comparing null with > is false, so null passes
        // here, as it does for LevelId below.
        if (d.CurrentThemeId?.Length > PlayerDataSerializer.MaxTextLength)
            return "an overlong theme id";
        if (d.LevelTrackDatas is { } tracks)
        {
            if (tracks.Count > PlayerDataSerializer.MaxTrackCount)
                return $"{tracks.Count} level entries";
            foreach (var t in tracks)
            {
                if (t.PassageCount < 0 || t.LevelId?.Length > PlayerDataSerializer.MaxTextLength)
                    return $"level entry {t}";
            }
        }
        var s = d.MatchStatsData;
        if (s == null)
            return "no statistics block";
        float[] amounts = [s.CurrentScore, s.BestScore, s.CurrentLeaderboardTime, s.BestLeaderboardTime, s.TotalTopFiveTime, s.TotalTopOneTime];
        // IsFinite is needed beside the sign test, because NaN < 0f is false.
        if (amounts.Any(a => !float.IsFinite(a) || a < 0f))
            return "a statistic that is negative or not a number";
        if (s.CurrentLeaderboardTime > PlayerProfile.MaxLeaderboardTime || s.BestLeaderboardTime > PlayerProfile.MaxLeaderboardTime)
            return "a leaderboard time above the limit";
        long[] counts = [s.OpponentsEaten, s.BestOpponentsEaten, s.TotalScore, s.TotalCrowdsConsumed, s.TotalAccelerationCount, s.TotalReviveCount, s.TotalStartBiggerCount];
        return counts.Any(c => c < 0) ? "a negative statistic count" : null;
    }

    /// <summary>
    /// Raises target to value without a lock. With 10 stored and 30 offered, a lane that stores 20
    /// in between makes the exchange return 20, and the loop tries again from there; had it stored
    /// 40, the loop would end with 40 kept.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var current = Interlocked.Read(ref target);
        while (value > current)
        {
            var seen = Interlocked.CompareExchange(ref target, value, current);
            if (seen == current)
                return;
            current = seen;
        }
    }
}
