/*
 * Checks a static cache that turns numbers into display text, so that repeated requests return the
 * same string object without allocating. The tests cover the text of each form under an unusual
 * culture, what a purge drops or keeps, and how many strings stay cached. Reference equality tells
 * a cached string from a newly made one with the same text. Because the cache is shared by the
 * process, the counting tests depend on starting from a known state.
 */
using System.Globalization;
using Throng.Tests.Support;
using Utility;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class StringCacheTests
{
    /// <summary>
    /// The two-digit form puts a 0 before values below 10, negatives included, which gives
    /// "0-1234567". long.MinValue is listed because its positive counterpart does not fit in a
    /// long.
    /// </summary>
    public static TheoryData<long, string, string, string> Forms => new()
    {
        // value, plain, two-digit, grouped
        { 0, "0", "00", "0" },
        { 7, "7", "07", "7" },
        { 10, "10", "10", "10" },
        { 12, "12", "12", "12" },
        { 999, "999", "999", "999" },
        { 1000, "1000", "1000", "1,000" },
        { 1234567, "1234567", "1234567", "1,234,567" },
        { -1234567, "-1234567", "0-1234567", "-1,234,567" },
        { int.MaxValue, "2147483647", "2147483647", "2,147,483,647" },
        { long.MinValue, "-9223372036854775808", "0-9223372036854775808", "-9,223,372,036,854,775,808" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_reads_the_same_whatever_the_machine_culture(long value, string plain, string twoDigits, string grouped)
    {
        using var tw = TestWorld.Create();
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise a failed assertion would leak it into later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A device language that groups with dots and writes another minus sign.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            odd.NumberFormat.NumberGroupSeparator = ".";
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;

            Assert.Equal(plain, StringCache.CachedString(value));
            Assert.Equal(twoDigits, StringCache.CachedDoubleDigits(value));
            Assert.Equal(grouped, StringCache.CachedThousandsString(value));
            // The int overloads, and the dotted form tested only there, can take just the rows
            // that fit in an int.
            if (value is >= int.MinValue and <= int.MaxValue)
            {
                var i = (int)value;
                Assert.Equal(plain, StringCache.CachedString(i));
                Assert.Equal(plain + ".", StringCache.CachedDotString(i));
                Assert.Equal(twoDigits, StringCache.CachedDoubleDigits(i));
                Assert.Equal(grouped, StringCache.CachedThousandsString(i));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_second_request_serves_the_same_text_without_allocating()
    {
        using var tw = TestWorld.Create();
        // These first requests fill the cache, so the measured lambda only repeats known values.
        // The tuple is a value type and adds no allocation of its own.
        var first = (StringCache.CachedString(42), StringCache.CachedDotString(3), StringCache.CachedDoubleDigits(5), StringCache.CachedThousandsString(12345));
        var again = first;
        var allocated = Allocations.OfSteady(() =>
            again = (StringCache.CachedString(42), StringCache.CachedDotString(3), StringCache.CachedDoubleDigits(5), StringCache.CachedThousandsString(12345)));
        Assert.Equal(0, allocated);
        Assert.Same(first.Item1, again.Item1);
        Assert.Same(first.Item2, again.Item2);
        Assert.Same(first.Item3, again.Item3);
        Assert.Same(first.Item4, again.Item4);
        Assert.Equal(("true", "false", "1", "0"), (StringCache.CachedString(true), StringCache.CachedString(false), StringCache.CachedStringAnalytics(true), StringCache.CachedStringAnalytics(false)));
    }

    [Fact]
    public void Purging_drops_the_plain_maps_but_keeps_the_grouped_one_and_memory_counts_the_plain_map()
    {
        using var tw = TestWorld.Create();
        var plain = StringCache.CachedString(1234);
        var grouped = StringCache.CachedThousandsString(1234);
        StringCache.CachedString(-12);
        // Each entry counts 4 plus 2 per character: "1234" gives 12 and "-12" gives 10, 22 in
        // total. The grouped "1,234" is left out, and any other plain entry in the cache would
        // break the sum.
        Assert.Equal(4 + 4 * 2 + 4 + 3 * 2, StringCache.CalculateMemory());

        StringCache.PurgeCache();
        Assert.Equal(0, StringCache.CalculateMemory());
        // The text is equal but the object is new, which proves the old entry was dropped and not
        // just left out of the count.
        Assert.NotSame(plain, StringCache.CachedString(1234));
        Assert.Same(grouped, StringCache.CachedThousandsString(1234));
    }

    [Fact]
    public void Reserved_texts_are_kept_for_good_and_other_values_only_among_the_latest_few_hundred()
    {
        using var tw = TestWorld.Create();
        StringCache.Reserve(10, 2);
        var seven = StringCache.CachedString(7);
        var first = StringCache.CachedString(100_000);
        Assert.Same(first, StringCache.CachedString(100_000));
        // Taken while 100000 is the one unreserved text in the cache, which is why the later count
        // subtracts one.
        var held = StringCache.Count;

        // A coin balance counting up for a long session: every value new.
        for (var v = 100_001; v <= 100_000 + 3 * StringCache.RecentCapacity; v++)
            StringCache.CachedString(v);

        // Of the 768 new values only the last 256 remain, and 100000 has been pushed out: held - 1
        // + 256.
        Assert.Equal(held - 1 + StringCache.RecentCapacity, StringCache.Count);
        Assert.Same(seven, StringCache.CachedString(7));
        Assert.NotSame(first, StringCache.CachedString(100_000)); // long gone, made again
        // Asking for 100000 again pushed out only the oldest recent text, so the newest value is
        // still cached and costs no allocation.
        var latest = StringCache.CachedString(100_000 + 3 * StringCache.RecentCapacity);
        Assert.Equal(0, Allocations.OfSteady(() => GC.KeepAlive(StringCache.CachedString(100_000 + 3 * StringCache.RecentCapacity))));
        // 100000 + 3 * 256 = 100768, so this literal must change if RecentCapacity does.
        Assert.Equal("100768", latest);
    }
}
