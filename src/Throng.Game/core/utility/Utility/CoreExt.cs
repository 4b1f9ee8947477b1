namespace Utility;

/// <summary>Small text and counting helpers.</summary>
public static class CoreExt
{
    /// <summary>
    /// The first <paramref name="maxLength"/> characters of <paramref name="value"/>; the text
    /// itself when it is missing, empty or short enough. A negative length gives an empty text.
    /// </summary>
    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength)
            return value;
        return maxLength <= 0 ? string.Empty : value[..maxLength];
    }

    /// <summary>
    /// One more than <paramref name="count"/>, or <paramref name="count"/> itself at
    /// <see cref="int.MaxValue"/>: a counter kept in the profile or the statistics stops at its
    /// limit instead of wrapping around to a negative number.
    /// </summary>
    public static int PlusOne(this int count) => count == int.MaxValue ? count : count + 1;
}
