/*
 * Builds PlayerData records for tests and compares two of them member by member. Generate fills a
 * record from the caller's Random through small drawing methods that mix boundary values with
 * ordinary ones, so the same seed and the same order of calls give the same record. AssertEqual
 * walks the public fields by reflection and passes the statistics block to a field walk of its
 * own. The class keeps no state that changes, so repeatability rests on the Random passed in.
 */
using System.Reflection;
using Data.Levels;
using Profile;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>Builds varied profile records from a seed and compares records member by member.</summary>
internal static class ProfileRecords
{
    /// <summary>
    /// The pool for names, themes and id suffixes. Accents, surrogate pairs, combining marks,
    /// control characters and an embedded NUL would come back altered from code that counts
    /// characters as bytes, normalises text or stops at a NUL.
    /// </summary>
    private static readonly string[] _texts =
    [
        "", "Player", "Ünïcødé", "名前テスト", "🙂🎉 crowd", "e\u0301\u0302", "line\nbreak\ttab", "\0nul",
    ];

    /// <summary>The longest text the file accepts, mixing one-, two-, three- and four-byte UTF-8 characters.</summary>
    public static readonly string LongText =
        string.Concat(Enumerable.Repeat("aé名🙂", PlayerDataSerializer.MaxTextLength / 5)).PadRight(PlayerDataSerializer.MaxTextLength, 'z');

    /// <summary>A record as a player who has played a while would have it.</summary>
    public static PlayerData Played(int softCurrency = 4321) => new()
    {
        Name = "Ann",
        VisualLevelIndex = 12,
        CurrentLevelIndex = 3,
        CurrentLevelIsRandom = true,
        LevelTrackDatas = [new LevelTrackData("Level_01", 4), new LevelTrackData("Level_02", 2)],
        CurrentThemeId = "Desert",
        LeftLevelsToChangeTheme = 1,
        SoftCurrency = softCurrency,
        RateUsSessionPlays = 3,
        LastCancelTime = 638_000_000_000_000_000L,
        TotalSessionsPlayed = 40,
        MatchStatsData = new MatchStatsData { BestScore = 321f, BestLeaderboardTime = 120.5f, TotalScore = 99_999 },
        ShouldStartBigger = true,
        Version = 1,
    };

    /// <summary>A record whose every member is drawn from <paramref name="rng"/>, with ranges the file accepts.</summary>
    public static PlayerData Generate(Random rng, int trackCount)
    {
        // The initialisers run from top to bottom and most of them draw from rng, so moving or
        // adding a line changes the later draws for the same seed. A negative trackCount gives a
        // null list and zero gives an empty one, which AssertEqual treats as different.
        return new PlayerData
        {
            Name = Text(rng),
            VisualLevelIndex = Count(rng),
            CurrentLevelIndex = Count(rng),
            CurrentLevelIsRandom = rng.Next(2) == 1,
            LevelTrackDatas = trackCount < 0 ? null : Tracks(rng, trackCount),
            CurrentThemeId = Text(rng),
            LeftLevelsToChangeTheme = Pick(rng, int.MinValue, -1, 0, 2, int.MaxValue),
            SoftCurrency = Count(rng),
            RateUsDeniedCompletely = rng.Next(2) == 1,
            RateUsFirstCancel = rng.Next(2) == 1,
            RateUsSecondCancel = rng.Next(2) == 1,
            RateUsSessionPlays = Count(rng),
            LastCancelTime = Pick(rng, long.MinValue, -1L, 0L, 638_000_000_000_000_000L, long.MaxValue),
            HasNoAds = rng.Next(2) == 1,
            TotalSessionsPlayed = Count(rng),
            SoundDisabled = rng.Next(2) == 1,
            VibrationDisabled = rng.Next(2) == 1,
            MatchStatsData = rng.Next(8) == 0 ? null : Stats(rng),
            ShouldStartBigger = rng.Next(2) == 1,
            Version = Pick(rng, int.MinValue, 0, 1, 2, int.MaxValue),
        };
    }

    /// <summary>
    /// The count must not be negative, because the list's constructor refuses a negative capacity;
    /// Generate turns such a count into null before it gets here.
    /// </summary>
    public static List<LevelTrackData> Tracks(Random rng, int count)
    {
        var list = new List<LevelTrackData>(count);
        for (var i = 0; i < count; i++)
        {
            // One id in 16 is null, and one in 200 of the rest is LongText. Otherwise the index is
            // padded to four digits, so i = 7 gives "Level_0007" followed by a text from the pool.
            var id = rng.Next(16) == 0 ? null : rng.Next(200) == 0 ? LongText : $"Level_{i:D4}{_texts[rng.Next(_texts.Length)]}";
            list.Add(new LevelTrackData(id, Count(rng)));
        }
        return list;
    }

    /// <summary>Asserts every member of the two records (and of their statistics blocks and lists) is equal.</summary>
    public static void AssertEqual(PlayerData expected, PlayerData actual, string context)
    {
        // Reading the fields by reflection means that a public field added to PlayerData is
        // compared without a change here. Properties and non-public fields are not looked at.
        foreach (var f in typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var e = f.GetValue(expected);
            var a = f.GetValue(actual);
            // The block and the list get their own comparisons because Equals on two lists
            // compares references, so equal copies would fail. The list's elements are compared in
            // order by their own equality.
            if (f.FieldType == typeof(MatchStatsData))
                AssertFieldsEqual((MatchStatsData?)e, (MatchStatsData?)a, $"{context}: {f.Name}");
            else if (f.FieldType == typeof(List<LevelTrackData>))
                Assert.True(e == null ? a == null : a != null && ((List<LevelTrackData>)e).SequenceEqual((List<LevelTrackData>)a), $"{context}: {f.Name} differs");
            else
                Assert.True(Equals(e, a), $"{context}: {f.Name} is {a}, expected {e}");
        }
    }

    private static void AssertFieldsEqual(MatchStatsData? expected, MatchStatsData? actual, string context)
    {
        // Once this passes, both blocks are null or neither is, so testing expected alone is
        // enough before reading actual.
        Assert.True((expected == null) == (actual == null), $"{context}: presence differs");
        if (expected == null)
            return;
        // The values are boxed and compared with Equals, so floats must match exactly, without a
        // tolerance.
        foreach (var f in typeof(MatchStatsData).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)), $"{context}.{f.Name} is {f.GetValue(actual)}, expected {f.GetValue(expected)}");
    }

    private static MatchStatsData Stats(Random rng) => new()
    {
        CurrentScore = Amount(rng),
        BestScore = Amount(rng),
        OpponentsEaten = Count(rng),
        BestOpponentsEaten = Count(rng),
        CurrentLeaderboardTime = Amount(rng),
        BestLeaderboardTime = Amount(rng),
        TotalScore = LongCount(rng),
        TotalCrowdsConsumed = LongCount(rng),
        TotalTopFiveTime = Amount(rng),
        TotalTopOneTime = Amount(rng),
        TotalAccelerationCount = LongCount(rng),
        TotalReviveCount = LongCount(rng),
        TotalStartBiggerCount = LongCount(rng),
    };

    /// <summary>
    /// One draw in ten is null, one is LongText and the other eight pick from the pool.
    /// </summary>
    private static string? Text(Random rng) => rng.Next(10) switch
    {
        0 => null,
        1 => LongText,
        _ => _texts[rng.Next(_texts.Length)],
    };

    /// <summary>
    /// Never negative. A quarter of the draws are 0 and a quarter int.MaxValue, which the last arm
    /// cannot give because Next() stays below it.
    /// </summary>
    private static int Count(Random rng) => rng.Next(4) switch
    {
        0 => 0,
        1 => int.MaxValue,
        _ => rng.Next(),
    };

    private static long LongCount(Random rng) => rng.Next(3) switch
    {
        0 => 0L,
        1 => long.MaxValue,
        _ => rng.NextInt64(),
    };

    /// <summary>
    /// The range runs from zero through the smallest positive float to the largest finite one; two
    /// draws in five are ordinary values from 0 to 1000.
    /// </summary>
    private static float Amount(Random rng) => rng.Next(5) switch
    {
        0 => 0f,
        1 => float.Epsilon,
        2 => float.MaxValue,
        _ => (float)(rng.NextDouble() * 1000),
    };

    /// <summary>
    /// At least one value is needed: with none, Next(0) returns 0 and the index is out of range.
    /// </summary>
    private static T Pick<T>(Random rng, params T[] values) => values[rng.Next(values.Length)];
}
