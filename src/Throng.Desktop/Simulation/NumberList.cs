using System;
using System.Collections.Generic;
using System.Globalization;

namespace Throng.Desktop.Simulation;

/// <summary>
/// The level and seed lists of <c>simulate</c>: whole numbers from 0 and inclusive ranges, joined
/// by commas ("0-4", "1-200", "3,7,10-12"). A list that names a number twice is refused (it would
/// play the same match twice), and so is one longer than <see cref="MaxCount"/>.
/// </summary>
public static class NumberList
{
    /// <summary>The most numbers one list may hold.</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>The numbers of <paramref name="text"/> in the order given, or null and a message naming <paramref name="option"/>.</summary>
    public static IReadOnlyList<int>? Parse(string? text, string option, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"{option} needs a list such as 1-200 or 3,7,10-12.";
            return null;
        }
        var values = new List<int>();
        var seen = new HashSet<int>();
        foreach (var rawPart in text.Split(','))
        {
            var part = rawPart.Trim();
            var dash = part.IndexOf('-');
            var (first, last) = dash < 0 ? (part, part) : (part[..dash], part[(dash + 1)..]);
            if (!Number(first, out var from) || !Number(last, out var to))
            {
                error = $"{option}: '{part}' is not a whole number from 0 or a range like 1-200 (in '{text}').";
                return null;
            }
            if (to < from)
            {
                error = $"{option}: the range '{part}' runs backwards; write it as {to}-{from}.";
                return null;
            }
            if ((long)to - from + 1 + values.Count > MaxCount)
            {
                error = $"{option}: '{text}' holds more than {MaxCount:N0} numbers.";
                return null;
            }
            for (var n = from; ; n++)
            {
                if (!seen.Add(n))
                {
                    error = $"{option}: {n} is named twice in '{text}'.";
                    return null;
                }
                values.Add(n);
                if (n == to)
                    break;
            }
        }
        return values;
    }

    private static bool Number(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
