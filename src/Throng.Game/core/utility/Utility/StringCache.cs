using System;
using System.Collections.Generic;
using System.Globalization;

namespace Utility;

/// <summary>
/// Number texts for labels that change every frame (leaderboard masses and ranks, counters): each
/// form of each value is built once and then served from its map without allocating. Texts do
/// not depend on the machine's culture: digits with a leading "-", and the grouped form with
/// commas between groups of three as "en-US" writes it. Main thread only.
/// <para>
/// The plain texts of the values <see cref="Reserve"/> made are kept for good; any other plain
/// text (a coin balance counting up, a session count: values that only grow) is kept among the
/// latest <see cref="RecentCapacity"/> others, so a long session holds a bounded number of them.
/// The other forms serve values that stay small (ranks, rewards, two-digit clocks) and are kept for good.
/// </para>
/// </summary>
public static class StringCache
{
    /// <summary>Plain texts kept beyond the reserved ones: the latest this many values asked for.</summary>
    public const int RecentCapacity = 256;

    private const string _dot = ".";

    private static readonly Dictionary<long, string> _cache = [];
    private static readonly Dictionary<long, string> _recent = new(RecentCapacity);
    // The recent values in the order they came, as a ring: the next slot holds the oldest once full.
    private static readonly long[] _recentOrder = new long[RecentCapacity];
    private static int _recentNext;
    private static readonly Dictionary<long, string> _dotCache = [];
    private static readonly Dictionary<long, string> _plusCache = [];
    private static readonly Dictionary<long, string> _doubleDigits = [];
    private static readonly Dictionary<long, string> _thousandDot = [];

    /// <summary>The decimal text of <paramref name="value"/> ("-" for negatives).</summary>
    public static string CachedString(int value) => CachedString((long)value);

    /// <inheritdoc cref="CachedString(int)"/>
    public static string CachedString(long value)
    {
        if (_cache.TryGetValue(value, out var text) || _recent.TryGetValue(value, out text))
            return text;
        text = value.ToString(CultureInfo.InvariantCulture);
        if (_recent.Count == RecentCapacity)
            _recent.Remove(_recentOrder[_recentNext]);
        _recent.Add(value, text);
        _recentOrder[_recentNext] = value;
        _recentNext = (_recentNext + 1) % RecentCapacity;
        return text;
    }

    /// <summary>The decimal text followed by "." ("3." for rank 3).</summary>
    public static string CachedDotString(int value)
    {
        if (!_dotCache.TryGetValue(value, out var text))
        {
            text = string.Concat(CachedString(value), _dot);
            _dotCache.Add(value, text);
        }
        return text;
    }

    /// <summary>The decimal text after a "+" ("+120" for a reward of 120).</summary>
    public static string CachedPlusString(int value)
    {
        if (!_plusCache.TryGetValue(value, out var text))
        {
            text = string.Concat("+", CachedString(value));
            _plusCache.Add(value, text);
        }
        return text;
    }

    /// <summary>A "0" in front of every value below 10 (7 gives "07"); other values plain.</summary>
    public static string CachedDoubleDigits(int value) => CachedDoubleDigits((long)value);

    /// <inheritdoc cref="CachedDoubleDigits(int)"/>
    public static string CachedDoubleDigits(long value)
    {
        if (!_doubleDigits.TryGetValue(value, out var text))
        {
            text = value < 10 ? string.Concat("0", CachedString(value)) : CachedString(value);
            _doubleDigits.Add(value, text);
        }
        return text;
    }

    /// <summary>Digits in groups of three separated by commas ("1,234,567"), whatever the machine's culture.</summary>
    public static string CachedThousandsString(int value) => CachedThousandsString((long)value);

    /// <inheritdoc cref="CachedThousandsString(int)"/>
    public static string CachedThousandsString(long value)
    {
        if (!_thousandDot.TryGetValue(value, out var text))
        {
            text = Grouped(value);
            _thousandDot.Add(value, text);
        }
        return text;
    }

    public static string CachedString(bool value) => value ? "true" : "false";

    /// <summary>"1" or "0", as the analytics services take flags.</summary>
    public static string CachedStringAnalytics(bool value) => value ? "1" : "0";

    /// <summary>
    /// Builds the plain texts of 0 to <paramref name="numbers"/> and the rank texts of 1 to
    /// <paramref name="ranks"/> ahead of play, so that neither the texts nor the maps' growth
    /// allocate while a match runs.
    /// </summary>
    public static void Reserve(int numbers, int ranks)
    {
        _cache.EnsureCapacity(_cache.Count + numbers + 1);
        _dotCache.EnsureCapacity(_dotCache.Count + ranks);
        for (var i = 0; i <= numbers; i++)
        {
            if (!_cache.ContainsKey(i))
                _cache.Add(i, i.ToString(CultureInfo.InvariantCulture));
        }
        for (var i = 1; i <= ranks; i++)
            CachedDotString(i);
    }

    /// <summary>Empties the plain, dot and two-digit maps; the grouped map stays.</summary>
    public static void PurgeCache()
    {
        _cache.Clear();
        _recent.Clear();
        _recentNext = 0;
        _dotCache.Clear();
        _plusCache.Clear();
        _doubleDigits.Clear();
    }

    /// <summary>Approximate bytes held by the plain texts: 4 per entry plus the UTF-16 size of each text.</summary>
    public static long CalculateMemory()
    {
        long bytes = 0;
        foreach (var text in _cache.Values)
            bytes += 4 + text.Length * sizeof(char);
        foreach (var text in _recent.Values)
            bytes += 4 + text.Length * sizeof(char);
        return bytes;
    }

    /// <summary>Texts held in all the maps (for the soak's figures).</summary>
    internal static int Count => _cache.Count + _recent.Count + _dotCache.Count + _plusCache.Count + _doubleDigits.Count + _thousandDot.Count;

    internal static void Reset()
    {
        PurgeCache();
        _thousandDot.Clear();
    }

    private static string Grouped(long value)
    {
        // 19 digits, 6 separators and a sign at most.
        Span<char> buffer = stackalloc char[32];
        var magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        var pos = buffer.Length;
        var digits = 0;
        do
        {
            if (digits > 0 && digits % 3 == 0)
                buffer[--pos] = ',';
            buffer[--pos] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
            digits++;
        }
        while (magnitude != 0);
        if (value < 0)
            buffer[--pos] = '-';
        return new string(buffer[pos..]);
    }
}
